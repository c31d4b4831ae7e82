namespace Morrowveil.Engine;

/// <summary>
/// Plays one of several clips chosen by boolean parameters. Whenever a parameter changes, the first
/// state whose conditions all hold plays (from its start, blended in over <see cref="CrossFade"/>
/// seconds); when none holds, the default state plays. A state that is already playing goes on.
/// Disabling the animator holds the pose where it is; enabling it again starts over from the chosen
/// state (or, with <see cref="ResetOnEnable"/> off, goes on where it stopped).
/// <code>
/// - type: Animator
///   defaultState: idle
///   states:
///     - {name: idle, clip: Animations/NunIdle}
///     - {name: walk, clip: Animations/NunWalk, when: {walk: true}}
/// </code>
/// </summary>
public sealed class Animator : Component, IAnimated
{
    private Dictionary<string, bool> _parameters = new();
    private ClipPlayer _player = new();
    private AnimatorState? _current;
    private bool _dirty = true;

    public List<AnimatorState> States { get; set; } = new();
    /// <summary>The state that plays when no conditions hold; empty: the first state without conditions, else the first.</summary>
    public string DefaultState { get; set; } = "";
    /// <summary>Playback rate; 0 stands still, negative counts as 0.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds over which a new state blends in from the pose before it.</summary>
    public float CrossFade { get; set; } = 0.15f;
    /// <summary>Counts real time, so the animator runs while the game's time scale is 0.</summary>
    public bool UnscaledTime { get; set; }
    public bool ResetOnEnable { get; set; } = true;

    /// <summary>The playing state's name, or null before the first frame.</summary>
    public string? CurrentState => _current?.Name;
    /// <summary>Seconds into the playing state's clip (within the pass for a loop).</summary>
    public float StateTime => _player.Time;
    /// <summary>The playing state's clip plays once and has reached its end.</summary>
    public bool StateFinished => _player.Finished;

    bool IAnimated.UsesUnscaledTime => UnscaledTime;

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        var s = new AnimatorState { Name = name, Clip = clip };
        States.Add(s);
        _dirty = true;
        return s;
    }

    public void SetBool(string name, bool value)
    {
        if (_parameters.TryGetValue(name, out var old) && old == value) return;
        _parameters[name] = value;
        _dirty = true;
    }

    public bool GetBool(string name) => _parameters.TryGetValue(name, out var v) && v;

    /// <summary>Plays a state by name from its start, now; it holds until a parameter changes.</summary>
    public void Play(string stateName)
    {
        var s = States.Find(x => x.Name == stateName);
        if (s == null)
        {
            GameObject.Runtime?.Log.Warning($"animator on '{Name}': no state '{stateName}'");
            return;
        }
        Enter(s, 0);
        _dirty = false;
        _player.Apply();
    }

    /// <summary>
    /// Enters the state the parameters choose (or keeps the one playing) and puts it at its end at once:
    /// its last pose, none of its events. For what a returning player should find already done, like a
    /// door that stands open.
    /// </summary>
    public void JumpToEnd()
    {
        var s = _current ?? Choose();
        if (s == null) return;
        if (s != _current) Enter(s, 0);
        _dirty = false;
        _player.Finish();
    }

    private AnimatorState? Choose()
    {
        foreach (var s in States)
            if (s.Holds(_parameters)) return s;
        if (DefaultState.Length > 0)
        {
            var d = States.Find(x => x.Name == DefaultState);
            if (d != null) return d;
        }
        return States.Find(x => x.Conditions.Count == 0) ?? (States.Count > 0 ? States[0] : null);
    }

    private void Enter(AnimatorState s, float fade)
    {
        _current = s;
        if (s.Clip != null) _player.Start(s.Clip, Transform, fade);
        else _player.Clear();
    }

    void IAnimated.Tick(float delta)
    {
        if (_dirty)
        {
            _dirty = false;
            var next = Choose();
            if (next != null && next != _current) Enter(next, _current == null ? 0 : CrossFade);
        }
        if (_current == null) return;
        float rate = MathF.Max(0, Speed * _current.Speed);
        if (rate <= 0) return;
        _player.Advance(delta * rate, this, Engine.Animation);
    }

    internal override void Attach(Runtime runtime)
    {
        if (ResetOnEnable)
        {
            _current = null;
            _player.Clear();
        }
        else if (_current != null)
        {
            _player.Bind(Transform);
        }
        _dirty = true;
        runtime.Animation.Register(this);
    }

    internal override void Detach(Runtime runtime) => runtime.Animation.Unregister(this);

    protected internal override void OnCloned()
    {
        _parameters = new Dictionary<string, bool>(_parameters);
        _player = new ClipPlayer();
        _current = null;
        _dirty = true;
    }
}
