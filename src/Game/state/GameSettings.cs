using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The player's options that belong to this machine rather than to a saved game: sound, look, window,
/// picture, language, captions and keys. Kept in the data folder's settings file; applied at once.
/// </summary>
public sealed class GameSettings
{
    public static readonly int[] FrameCaps = [0, 30, 60, 90, 120, 144, 240];
    public static readonly (int W, int H)[] Resolutions = [(1024, 576), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];
    public const int MinFov = 60, MaxFov = 110;

    /// <summary>The options in force for this run (defaults until the settings file is read).</summary>
    public static GameSettings Current { get; set; } = new();

    /// <summary>Where <see cref="Save"/> writes; null in tests that never touch the disk.</summary>
    public static string? FilePath { get; set; }

    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;
    public bool InvertY { get; set; }
    public int FieldOfView { get; set; } = 62;
    public WindowMode WindowMode { get; set; } = WindowMode.Windowed;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }
    public bool VSync { get; set; } = true;
    public int FrameCap { get; set; }
    public float Brightness { get; set; } = 1f;
    /// <summary>A language of the text table, or empty for the system's.</summary>
    public string Language { get; set; } = "";
    public bool Captions { get; set; }
    /// <summary>No heartbeat, breathing, jolt or vignette of fear.</summary>
    public bool Calm { get; set; }
    /// <summary>P, T and H also close the panels they opened (off: a second press does nothing, as always).</summary>
    public bool KeysClosePanels { get; set; }
    public KeyBindings Keys { get; } = new();

    /// <summary>Brings every value into its range (a hand-edited file may hold anything).</summary>
    public void Clamp()
    {
        MasterVolume = Clamp01(MasterVolume);
        MusicVolume = Clamp01(MusicVolume);
        EffectsVolume = Clamp01(EffectsVolume);
        FieldOfView = Math.Clamp(FieldOfView, MinFov, MaxFov);
        Width = Math.Clamp(Width, 320, 7680);
        Height = Math.Clamp(Height, 200, 4320);
        if (!FrameCaps.Contains(FrameCap)) FrameCap = 0;
        Brightness = float.IsFinite(Brightness) ? Math.Clamp(Brightness, 0.5f, 2f) : 1f;
        if (Language != "" && GlobalText.FindTable(Language) == null && Language != "English") Language = "";
        if (!Enum.IsDefined(WindowMode)) WindowMode = WindowMode.Windowed;
        if (!Keys.IsConsistent()) Keys.ResetToDefaults();
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Puts the options in force: sound, look, window, keys, language.</summary>
    public void Apply(Runtime runtime)
    {
        runtime.Audio.Volume = MasterVolume;
        runtime.Audio.MusicVolume = MusicVolume;
        runtime.Audio.EffectsVolume = EffectsVolume;
        runtime.Input.InvertY = InvertY;
        var d = runtime.Display;
        d.Mode = WindowMode;
        d.Width = Width;
        d.Height = Height;
        d.X = WindowX;
        d.Y = WindowY;
        d.VSync = VSync;
        d.FrameCap = FrameCap;
        d.Brightness = Brightness;
        Keys.ApplyTo(runtime);
    }

    /// <summary>Takes back what the host reports of the window (the player moved or resized it).</summary>
    public void ReadWindow(DisplaySettings d)
    {
        WindowMode = d.Mode;
        Width = d.Width;
        Height = d.Height;
        WindowX = d.X;
        WindowY = d.Y;
    }

    /// <summary>Writes the options to the settings file, if there is one; a failure is logged, never thrown.</summary>
    public void Save(Log? log = null)
    {
        if (FilePath == null) return;
        try
        {
            SettingsFile.Write(FilePath, this);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"cannot write the settings to {FilePath}: {ex.Message}");
        }
    }
}
