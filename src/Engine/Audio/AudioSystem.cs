namespace Morrowveil.Engine;

/// <summary>
/// The audio sources of the running scene. Each frame (after LateUpdate) it advances their play
/// positions by the real frame time, removes finished one-shot sound objects, and hands the voices to
/// the host's <see cref="Backend"/>; without one (headless, or no sound device) nothing is heard but
/// everything else runs the same.
/// </summary>
public sealed class AudioSystem
{
    private static int _nextId;
    private readonly Runtime _runtime;
    private readonly LiveList<AudioSource> _sources = new();
    private readonly LiveList<AudioListener> _listeners = new();
    private readonly LiveList<DestroyAfterPlay> _reapers = new();
    private readonly List<AudioVoice> _voices = new();
    private readonly List<int> _stopped = new();
    private readonly Action<AudioSource> _advanceOne;
    private readonly Action<DestroyAfterPlay> _checkOne;
    private Transform? _listener;
    private float _dt;

    internal AudioSystem(Runtime runtime)
    {
        _runtime = runtime;
        _advanceOne = AdvanceOne;
        _checkOne = CheckOne;
    }

    /// <summary>Plays the voices; set by a host with a sound device.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>Master volume, 0..1.</summary>
    public float Volume { get; set; } = 1f;
    /// <summary>Volume of the sources marked as music (drones, the battle music), 0..1, under the master volume.</summary>
    public float MusicVolume { get; set; } = 1f;
    /// <summary>Volume of every other source, 0..1, under the master volume.</summary>
    public float EffectsVolume { get; set; } = 1f;
    /// <summary>While set, nothing is heard and play positions stand still (the game is paused).</summary>
    public bool Paused { get; set; }

    /// <summary>Where sounds are heard from when the scene has no live <see cref="AudioListener"/> (the renderer's camera).</summary>
    public Func<Transform?>? ListenerFallback { get; set; }

    /// <summary>The voices handed out in the last frame.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;
    public int SourceCount => _sources.Count;

    /// <summary>The live listener added last, else the fallback; null plays spatial sounds as flat ones.</summary>
    public Transform? Listener
    {
        get
        {
            if (_listeners.Count > 0)
            {
                AudioListener? last = null;
                foreach (var l in _listeners.Items) last = l;
                if (last != null) return last.Transform;
            }
            return ListenerFallback?.Invoke();
        }
    }

    internal static int NextId() => Interlocked.Increment(ref _nextId);

    internal void AddSource(AudioSource s) => _sources.Add(s);
    internal void RemoveSource(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) => _listeners.Add(l);
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);
    internal void AddReaper(DestroyAfterPlay d) => _reapers.Add(d);
    internal void RemoveReaper(DestroyAfterPlay d) => _reapers.Remove(d);
    internal void NoteStopped(int id) => _stopped.Add(id);
    internal void Add(in AudioVoice v) => _voices.Add(v);

    internal void Update()
    {
        _dt = Paused ? 0f : _runtime.Time.UnscaledDeltaTime;
        _listener = Listener;
        _voices.Clear();
        _sources.ForEach(_advanceOne);
        _reapers.ForEach(_checkOne);
        var backend = Backend;
        if (backend != null)
        {
            try
            {
                backend.Submit(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_voices),
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_stopped));
            }
            catch (Exception ex)
            {
                _runtime.Log.Exception(ex, "audio backend");
                Backend = null;
            }
        }
        _stopped.Clear();
    }

    private void AdvanceOne(AudioSource s)
    {
        try
        {
            s.Advance(_dt, this, _listener);
        }
        catch (Exception ex)
        {
            _runtime.Log.Exception(ex, s.ToString());
        }
    }

    private void CheckOne(DestroyAfterPlay d)
    {
        try
        {
            d.Check(_dt, _runtime);
        }
        catch (Exception ex)
        {
            _runtime.Log.Exception(ex, d.ToString());
        }
    }
}
