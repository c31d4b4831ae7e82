/*
 * Turns a GameSettings object into commented JSON and back. Read starts from the defaults, lets
 * Fill overwrite what the file gives, then clamps the result; Write takes the bytes from ToText
 * and swaps them in with a rename. The key names are spelled out once in Fill and once in ToText,
 * so a setting that is added or renamed must change in both, or its value is lost between runs.
 * The class holds no settings itself; callers pass the path and own the object.
 */
using System.Text;
using System.Text.Json;
using Morrowveil.Engine;
using Morrowveil.Engine.Save;

namespace Morrowveil.Game;

/// <summary>
/// The settings file, <c>settings.json</c> in the data folder: plain JSON with a comment before each value,
/// so that a player can read and edit it. Written whole to a temporary file of its own and moved into
/// place. A file that cannot be read is kept aside (<c>settings.json.damaged-TIME</c>) and the defaults are
/// used; a value out of range is brought into range; an unknown key is ignored.
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// Read and Write take a complete path and do not add this name themselves.
    /// </summary>
    public const string FileName = "settings.json";

    /// <summary>
    /// Comments must be skipped here because ToText writes them and the parser's default is to
    /// reject them, which would send a freshly written file aside as damaged. The file itself nests
    /// two levels, the root and "keys"; anything deeper than 8 raises JsonException.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
    };

    /// <summary>Reads the file; a missing one gives the defaults, a damaged one is kept aside with a warning.</summary>
    public static GameSettings Read(string path, Log? log = null)
    {
        var settings = new GameSettings();
        // File.Exists is also false for a directory, so that case gives the defaults without a
        // warning too.
        if (!File.Exists(path)) return settings;
        try
        {
            // a named pipe would hold the start until someone writes to it
            if (FileKinds.Of(path) == FileKind.Other) throw new InvalidDataException("it is no regular file");
            var info = new FileInfo(path);
            // Checked before the text is loaded, so a huge file never reaches memory. Exactly
            // 262144 bytes still passes.
            if (info.Length > 256 * 1024) throw new InvalidDataException("the file is far larger than any settings file");
            using var doc = JsonDocument.Parse(File.ReadAllText(path), ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file does not hold an object");
            // Only keys present in the file are assigned, so a missing key keeps its default. Fill
            // stores numbers as they come, which is why Clamp has to follow it.
            Fill(settings, doc.RootElement);
            settings.Clamp();
            return settings;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException or DecoderFallbackException)
        {
            var aside = $"{path}.damaged-{DateTime.Now:yyyyMMdd-HHmmss}";
            try
            {
                // Moving the file frees the path, so the next start does not meet the same damage
                // and a later Write cannot overwrite the player's edits.
                File.Move(path, aside, overwrite: true);
                log?.Warning($"the settings file {path} could not be read ({ex.Message}); it was kept as {aside} and the defaults are used");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"the settings file {path} could not be read ({ex.Message}) nor moved aside ({moveEx.Message}); the defaults are used");
            }
            // A new object, because Fill may have assigned some fields of the first one before it
            // threw.
            return new GameSettings();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Here the disk or the permissions failed, which says nothing about the content, so
            // the file stays where it is.
            log?.Warning($"cannot read the settings file {path}: {ex.Message}; the defaults are used");
            return settings;
        }
    }

    /// <summary>
    /// Names match case-sensitively, and when a key appears twice the later value wins.
    /// </summary>
    private static void Fill(GameSettings s, JsonElement root)
    {
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "masterVolume": s.MasterVolume = v.GetSingle(); break;
                case "musicVolume": s.MusicVolume = v.GetSingle(); break;
                case "effectsVolume": s.EffectsVolume = v.GetSingle(); break;
                case "invertY": s.InvertY = v.GetBoolean(); break;
                case "fieldOfView": s.FieldOfView = v.GetInt32(); break;
                // Case is ignored because ToText writes the mode in lower case.
                case "windowMode": s.WindowMode = Enum.Parse<WindowMode>(v.GetString() ?? "", ignoreCase: true); break;
                case "width": s.Width = v.GetInt32(); break;
                case "height": s.Height = v.GetInt32(); break;
                // Null is a real value here, no remembered position, and GetInt32 would throw on
                // it.
                case "windowX": s.WindowX = v.ValueKind == JsonValueKind.Null ? null : v.GetInt32(); break;
                case "windowY": s.WindowY = v.ValueKind == JsonValueKind.Null ? null : v.GetInt32(); break;
                case "vsync": s.VSync = v.GetBoolean(); break;
                case "frameCap": s.FrameCap = v.GetInt32(); break;
                case "brightness": s.Brightness = v.GetSingle(); break;
                case "language": s.Language = v.GetString() ?? ""; break;
                case "captions": s.Captions = v.GetBoolean(); break;
                case "calm": s.Calm = v.GetBoolean(); break;
                case "keysClosePanels": s.KeysClosePanels = v.GetBoolean(); break;
                case "keys":
                    // Unlike the other settings, an unknown action or key name skips just that
                    // pair and leaves its default binding. A key given as a number still throws in
                    // GetString.
                    foreach (var k in v.EnumerateObject())
                        if (Enum.TryParse<GameAction>(k.Name, true, out var action) && Enum.TryParse<Key>(k.Value.GetString(), true, out var key))
                            s.Keys.SetRaw(action, key);
                    break;
            }
        }
    }

    /// <summary>Writes the file: a temporary file of this process next to it, flushed, then moved over it.</summary>
    public static void Write(string path, GameSettings s)
    {
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // The temporary file shares the target's folder so the move is a rename within one volume;
        // the process id and GUID keep simultaneous writers apart.
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            // The stream has to be closed before the move, hence the inner block. Until that move
            // the old settings file is untouched.
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                var bytes = ToText(s);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left to delete; after a failure this removes the
            // partial file while the exception goes on to the caller.
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>The file's text for these settings.</summary>
    public static byte[] ToText(GameSettings s)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its pending output into the buffer, so ToArray must stay
        // after this block or the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteCommentValue(" Morrowveil settings. Edit with care; a value out of range is brought back into range. ");
            Comment(w, "Volumes from 0 (silent) to 1 (full).");
            w.WriteNumber("masterVolume", Round(s.MasterVolume));
            w.WriteNumber("musicVolume", Round(s.MusicVolume));
            w.WriteNumber("effectsVolume", Round(s.EffectsVolume));
            Comment(w, "Mouse and right stick: true turns the view down when pushed up.");
            w.WriteBoolean("invertY", s.InvertY);
            Comment(w, $"Field of view in degrees, {GameSettings.MinFov} to {GameSettings.MaxFov}.");
            w.WriteNumber("fieldOfView", s.FieldOfView);
            Comment(w, "windowed, borderless or fullscreen; the size is the window's, or the full-screen resolution.");
            w.WriteString("windowMode", s.WindowMode.ToString().ToLowerInvariant());
            w.WriteNumber("width", s.Width);
            w.WriteNumber("height", s.Height);
            Comment(w, "Where the window was last (null: let the desktop choose).");
            if (s.WindowX is int x) w.WriteNumber("windowX", x); else w.WriteNull("windowX");
            if (s.WindowY is int y) w.WriteNumber("windowY", y); else w.WriteNull("windowY");
            w.WriteBoolean("vsync", s.VSync);
            Comment(w, "Most frames a second: 0 (no cap), 30, 60, 90, 120, 144 or 240.");
            w.WriteNumber("frameCap", s.FrameCap);
            Comment(w, "Picture brightness, 0.5 to 2 (1 as the scenes are lit).");
            w.WriteNumber("brightness", Round(s.Brightness));
            Comment(w, "Language of the texts: empty for the system's, or English, German, Russian, French, Japanese, Polish, Korean, Spanish, Turkish, Indonesian, Portuguese, Italian.");
            w.WriteString("language", s.Language);
            Comment(w, "Captions of the sounds that matter (the nun, footsteps behind you, grates, skeletons).");
            w.WriteBoolean("captions", s.Captions);
            Comment(w, "Calm: no heartbeat, breathing, jolt of the view or vignette when the nun is near.");
            w.WriteBoolean("calm", s.Calm);
            Comment(w, "true: the keys that open help, the backpack and the settings close them too.");
            w.WriteBoolean("keysClosePanels", s.KeysClosePanels);
            Comment(w, "Keys by action (letters, Alpha0..Alpha9, Space, Enter, Escape, Tab, Up, Down, Left, Right, F1..F12, LeftShift, ...).");
            w.WriteStartObject("keys");
            // Sorted by action so that the order of lines stays the same from one write to the
            // next.
            foreach (var (action, key) in s.Keys.All.OrderBy(p => p.Key))
                w.WriteString(char.ToLowerInvariant(action.ToString()[0]) + action.ToString()[1..], key.ToString());
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The text must not contain the comment's closing mark, or WriteCommentValue throws.
    /// </summary>
    private static void Comment(Utf8JsonWriter w, string text) => w.WriteCommentValue(" " + text + " ");

    /// <summary>
    /// Widening a float exposes its error: 0.8f becomes 0.800000011920929, and rounding writes 0.8.
    /// Differences finer than 0.001 are not kept.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 3);
}
