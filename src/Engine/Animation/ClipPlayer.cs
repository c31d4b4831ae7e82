using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The play head of one clip on one object: advances time, fires the events passed (each once per pass,
/// also when a long frame skips over them), puts the pose on the transforms, and blends in from the
/// pose that was there when it started.
/// </summary>
internal sealed class ClipPlayer
{
    private Transform?[] _targets = Array.Empty<Transform?>();
    private Vector4[] _from = Array.Empty<Vector4>();
    private float _fade;
    private float _fadeElapsed;
    private bool _atPassStart;
    private readonly List<AnimationEvent> _due = new();

    public AnimationClip? Clip { get; private set; }
    /// <summary>Seconds into the current pass.</summary>
    public float Time { get; private set; }
    /// <summary>A clip that plays once has reached its end (its last pose holds).</summary>
    public bool Finished { get; private set; }
    /// <summary>Passes completed (loops).</summary>
    public int Passes { get; private set; }

    public void Start(AnimationClip clip, Transform root, float fadeSeconds)
    {
        Clip = clip;
        Time = 0;
        Passes = 0;
        Finished = false;
        _atPassStart = true;
        Bind(root);
        _fade = MathF.Max(0, fadeSeconds);
        _fadeElapsed = 0;
        if (_fade > 0)
        {
            if (_from.Length != _targets.Length) _from = new Vector4[_targets.Length];
            for (int i = 0; i < _targets.Length; i++)
                if (_targets[i] is { } t) _from[i] = clip.Tracks[i].Read(t);
        }
    }

    /// <summary>Puts the play head at the clip's end at once and the last pose on, firing none of its events (a looping clip keeps its time).</summary>
    public void Finish()
    {
        var clip = Clip;
        if (clip == null) return;
        if (!clip.Loop)
        {
            Time = MathF.Max(0, clip.Length);
            Finished = true;
            Passes = Math.Max(Passes, 1);
        }
        _atPassStart = false;
        _fade = 0;
        Apply();
    }

    public void Clear()
    {
        Clip = null;
        _targets = Array.Empty<Transform?>();
    }

    public void Bind(Transform root)
    {
        if (Clip == null) return;
        var tracks = Clip.Tracks;
        if (_targets.Length != tracks.Count) _targets = new Transform?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
            _targets[i] = tracks[i].Path.Length == 0 ? root : root.Find(tracks[i].Path);
    }

    /// <summary>
    /// Moves the play head by <paramref name="delta"/> seconds, puts the pose on, then calls the events
    /// passed on <paramref name="owner"/>'s object. Stops calling when the owner stops being live.
    /// </summary>
    public void Advance(float delta, Component owner, AnimationSystem system)
    {
        var clip = Clip;
        if (clip == null || (Finished && _fade <= 0)) return; // the last pose holds without being rewritten
        _due.Clear();
        float len = clip.Length;
        var events = clip.Events;
        if (!Finished)
        {
            float from = Time;
            float to = Time + MathF.Max(0, delta);
            if (len <= 0)
            {
                // a clip without duration is a pose: its events fire once
                if (_atPassStart) Collect(events, 0, 0, true);
                Time = 0;
                Finished = !clip.Loop;
                _atPassStart = false;
            }
            else if (!clip.Loop)
            {
                if (to >= len)
                {
                    to = len;
                    Finished = true;
                    Passes = 1;
                }
                Collect(events, from, to, _atPassStart);
                _atPassStart = false;
                Time = to;
            }
            else
            {
                int guard = 0;
                while (to >= len && guard++ < 64)
                {
                    Collect(events, from, len, _atPassStart);
                    _atPassStart = true;
                    from = 0;
                    to -= len;
                    Passes++;
                }
                if (to >= len) to %= len; // absurdly long frame: skip the passes in between
                Collect(events, from, to, _atPassStart);
                _atPassStart = false;
                Time = to;
            }
        }
        if (_fade > 0) _fadeElapsed += MathF.Max(0, delta);
        Apply();
        foreach (var e in _due)
        {
            if (!owner.Live || owner.GameObject.IsRemoved) break;
            system.Fire(owner, clip, e);
        }
        _due.Clear();
    }

    private void Collect(IReadOnlyList<AnimationEvent> events, float from, float to, bool includeFrom)
    {
        foreach (var e in events)
            if ((e.Time > from || (includeFrom && e.Time >= from)) && e.Time <= to)
                _due.Add(e);
    }

    /// <summary>Puts the pose at the current time on the bound transforms.</summary>
    public void Apply()
    {
        var clip = Clip;
        if (clip == null) return;
        float t = clip.Loop ? clip.LocalTime(Time) : Math.Clamp(Time, 0, clip.Length);
        float w = _fade > 0 ? Math.Clamp(_fadeElapsed / _fade, 0, 1) : 1;
        if (w >= 1) _fade = 0;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count && i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (target == null || target.GameObject.IsRemoved) continue;
            var track = tracks[i];
            track.Write(target, track.ToStored(track.Evaluate(t)), w < 1 ? _from[i] : default, w);
        }
    }
}
