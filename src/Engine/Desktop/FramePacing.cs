namespace Morrowveil.Engine.Desktop;

/// <summary>How fast the window draws.</summary>
public static class FramePacing
{
    /// <summary>The refresh rate assumed when the display does not tell its own.</summary>
    public const int FallbackRefreshRate = 60;

    /// <summary>
    /// The frame rate to hold, 0 for as fast as possible. A run of a fixed number of frames (tests,
    /// screenshots) is never held back. A screen that asks for no rate of its own (consent, menus) and a
    /// game standing still under a panel draw at most as often as the display refreshes, so that a
    /// picture that does not change does not keep the processor busy; play keeps the rate it asks for.
    /// </summary>
    public static int Target(int requested, float timeScale, int displayRefreshRate, bool fixedFrameCount)
    {
        if (fixedFrameCount) return 0;
        int refresh = displayRefreshRate > 0 ? displayRefreshRate : FallbackRefreshRate;
        if (requested <= 0) return refresh;
        return timeScale <= 0 ? Math.Min(requested, refresh) : requested;
    }
}
