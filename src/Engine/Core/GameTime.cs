namespace Morrowveil.Engine;

/// <summary>Frame and physics time. A time scale of 0 freezes scaled waits and the physics step.</summary>
public sealed class GameTime
{
    internal bool InFixedStep;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame (the physics step inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDelta;
    public float FrameDelta { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Frames longer than this count as this long (a stall does not explode the physics).</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Scaled seconds since the game started.</summary>
    public float Time => (float)ScaledClock;
    public float UnscaledTime => (float)UnscaledClock;
    public float RealtimeSinceStartup => (float)UnscaledClock;
    public int FrameCount { get; internal set; }

    /// <summary>Requested frame rate; -1 means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>0 off, 1 wait for every vertical blank.</summary>
    public int VSyncCount { get; set; } = 1;

    internal double ScaledClock;
    internal double UnscaledClock;
    internal double FixedAccumulator;
}
