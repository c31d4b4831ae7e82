namespace Morrowveil.Engine.Desktop;

public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Morrowveil";
    /// <summary>The phone-style mode: the mouse acts as one finger.</summary>
    public bool MouseAsTouch { get; init; }
    /// <summary>Stop after this many frames (0 runs until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>Save the window to this PNG after the last frame.</summary>
    public string? ScreenshotPath { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Start with the physics and navigation overlay shown (F3 toggles it).</summary>
    public bool DebugView { get; init; }
    /// <summary>Ask for 4× multisampling. Off by default: on a software renderer it costs more than the whole scene.</summary>
    public bool Antialiasing { get; init; }
    /// <summary>Share of the window's size the 3D scene is drawn at at high quality (stretched to fill it).</summary>
    public float RenderScale { get; init; } = 1f;
    /// <summary>Sees and may replace each frame's input and frame time (recording, replay, an automatic player).</summary>
    public IFrameHook? Hook { get; init; }
    /// <summary>Draw as fast as the machine can: no vertical sync and no frame cap (a timed demo).</summary>
    public bool Unthrottled { get; init; }
}
