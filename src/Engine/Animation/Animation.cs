namespace Morrowveil.Engine;

/// <summary>
/// Plays a single clip, by default from the start each time the object becomes active (a death
/// camera's move, a door's swing). A clip that plays once holds its last pose.
/// </summary>
public sealed class Animation : Component, IAnimated
{
    private ClipPlayer _player = new();
    private bool _playing;

    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; } = true;
    public float Speed { get; set; } = 1f;
    public bool UnscaledTime { get; set; }

    /// <summary>True until a clip that plays once reaches its end, or <see cref="Stop"/>.</summary>
    public bool IsPlaying => _playing && !_player.Finished;
    public float Time => _player.Time;

    bool IAnimated.UsesUnscaledTime => UnscaledTime;

    public void Play()
    {
        if (Clip == null) return;
        _player.Start(Clip, Transform, 0);
        _playing = true;
    }

    public void Play(AnimationClip clip)
    {
        Clip = clip;
        Play();
    }

    /// <summary>Stops; the pose stays where it is.</summary>
    public void Stop() => _playing = false;

    void IAnimated.Tick(float delta)
    {
        if (!_playing || _player.Finished) return;
        float rate = MathF.Max(0, Speed);
        if (rate > 0) _player.Advance(delta * rate, this, Engine.Animation);
    }

    internal override void Attach(Runtime runtime)
    {
        runtime.Animation.Register(this);
        if (PlayAutomatically) Play();
    }

    internal override void Detach(Runtime runtime) => runtime.Animation.Unregister(this);

    protected internal override void OnCloned()
    {
        _player = new ClipPlayer();
        _playing = false;
    }
}
