namespace Morrowveil.Engine;

/// <summary>How the window fills the screen.</summary>
public enum WindowMode
{
    Windowed,
    /// <summary>A window without a frame, as large as the monitor.</summary>
    Borderless,
    /// <summary>The monitor switched to the chosen resolution.</summary>
    FullScreen,
}

/// <summary>
/// The window and the picture the game asks for. The game writes it (from its options); the desktop host
/// applies what changed at the start of the next frame and writes back where the window now is. The
/// headless host leaves it alone.
/// </summary>
public sealed class DisplaySettings
{
    public WindowMode Mode { get; set; } = WindowMode.Windowed;
    /// <summary>The window's size in windowed mode, and the resolution in full screen.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The window's position on the desktop; null lets the system choose.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>Most frames a second to draw; 0 draws as fast as it can (or as vertical sync allows).</summary>
    public int FrameCap { get; set; }
    /// <summary>Picture brightness: multiplies the scene's exposure (1 as the scene was lit).</summary>
    public float Brightness { get; set; } = 1f;

    /// <summary>The host's own keys.</summary>
    public Key ScreenshotKey { get; set; } = Key.F12;
    public Key OverlayKey { get; set; } = Key.F3;
    public Key FullScreenKey { get; set; } = Key.F11;

    /// <summary>Raised by the host when the player moved or resized the window (or left full screen).</summary>
    public event Action? WindowChanged;

    internal void RaiseWindowChanged() => WindowChanged?.Invoke();

    /// <summary>For hosts outside the engine assembly.</summary>
    public void NotifyWindowChanged() => RaiseWindowChanged();
}
