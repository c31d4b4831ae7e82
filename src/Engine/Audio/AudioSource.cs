using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// Plays a clip, once or looping, and one-shot clips over it. Spatial sounds (<see cref="SpatialBlend"/>
/// above 0) fade with distance from the listener between <see cref="MinDistance"/> (full volume) and
/// <see cref="MaxDistance"/> (silent) and pan to its side. Play positions advance in real time, so sounds go
/// on while the game's time scale is 0. A source stops when it is disabled or its object goes.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private Voice? _main;
    private List<Voice> _shots = new();
    private bool _wantPlay;

    internal sealed class Voice(int id, AudioClip clip, float time, float volumeScale)
    {
        public readonly int Id = id;
        public readonly AudioClip Clip = clip;
        public float Time = time;
        public readonly float VolumeScale = volumeScale;
        public bool Fresh = true;
    }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            StopMain();
        }
    }

    public float Volume { get; set; } = 1f;
    /// <summary>Playback rate: 2 plays an octave higher in half the time. Kept within 0.05..4.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Heard at the music volume rather than the effects volume.</summary>
    public bool Music { get; set; }
    /// <summary>Plays the clip each time the source becomes active (a spawned sound starts at once).</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>0: heard the same everywhere; 1: fully placed in the world.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 50f;

    /// <summary>The clip or a one-shot is playing.</summary>
    public bool IsPlaying => _main != null || _shots.Count > 0 || (_wantPlay && _clip != null);

    /// <summary>Seconds into the clip; setting it while playing jumps there.</summary>
    public float Time
    {
        get => _main?.Time ?? 0f;
        set
        {
            if (_main == null || _clip == null) return;
            float t = Math.Clamp(value, 0f, _clip.Length);
            StopMain();
            _main = new Voice(AudioSystem.NextId(), _clip, t, 1f);
        }
    }

    internal float EffectivePitch => float.IsFinite(Pitch) ? Math.Clamp(Pitch, 0.05f, 4f) : 1f;

    public void Play()
    {
        if (_clip == null) return;
        StopMain();
        if (!Live)
        {
            _wantPlay = true; // starts when the source becomes active
            return;
        }
        _main = new Voice(AudioSystem.NextId(), _clip, 0f, 1f);
    }

    /// <summary>Plays a clip over whatever plays, at this source's place, volume and pitch.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !Live) return;
        _shots.Add(new Voice(AudioSystem.NextId(), clip, 0f, volumeScale));
    }

    /// <summary>Stops the clip and the one-shots.</summary>
    public void Stop()
    {
        _wantPlay = false;
        StopMain();
        foreach (var s in _shots) Cut(s);
        _shots.Clear();
    }

    private void StopMain()
    {
        if (_main != null) Cut(_main);
        _main = null;
    }

    private void Cut(Voice v)
    {
        if (!v.Fresh) GameObject?.Runtime?.Audio.NoteStopped(v.Id);
    }

    /// <summary>Moves the play positions by <paramref name="dt"/> real seconds and lists what plays.</summary>
    internal void Advance(float dt, AudioSystem system, Transform? listener)
    {
        float pitch = EffectivePitch;
        if (_main != null && !Step(_main, dt * pitch, Loop)) _main = null;
        for (int i = _shots.Count - 1; i >= 0; i--)
            if (!Step(_shots[i], dt * pitch, false)) _shots.RemoveAt(i);
        if (_main == null && _shots.Count == 0) return;

        float gain = Mute || system.Paused ? 0f : MathF.Max(0, Volume) * system.Volume * (Music ? system.MusicVolume : system.EffectsVolume);
        float pan = 0f;
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend > 0 && listener != null)
        {
            var d = Transform.Position - listener.Position;
            float dist = d.Length();
            gain *= 1f + (Attenuation(dist, MinDistance, MaxDistance) - 1f) * blend;
            if (dist > 1e-4f) pan = Vector3.Dot(d / dist, listener.Right) * blend * 0.85f;
        }
        // a clip still being made plays on unheard, and is heard from where it has got to once it is there
        if (_main != null && _main.Clip.IsReady) system.Add(new AudioVoice(_main.Id, _main.Clip, _main.Time, gain, pan, pitch, Loop));
        foreach (var s in _shots)
            if (s.Clip.IsReady) system.Add(new AudioVoice(s.Id, s.Clip, s.Time, gain * s.VolumeScale, pan, pitch, false));
    }

    /// <summary>False when the voice ended.</summary>
    private static bool Step(Voice v, float delta, bool loop)
    {
        if (v.Fresh)
        {
            v.Fresh = false; // heard from its start this frame
            return v.Clip.Frames > 0;
        }
        float len = v.Clip.Length;
        v.Time += delta;
        if (v.Time < len) return true;
        if (!loop || len <= 0) return false;
        v.Time %= len;
        return true;
    }

    /// <summary>1 up to the near distance, falling as near/distance and reaching 0 at the far distance.</summary>
    public static float Attenuation(float distance, float min, float max)
    {
        min = MathF.Max(min, 0.01f);
        if (distance <= min) return 1f;
        if (max <= min || distance >= max) return 0f;
        float inv = min / distance, floor = min / max;
        return (inv - floor) / (1f - floor);
    }

    internal override void Attach(Runtime runtime)
    {
        runtime.Audio.AddSource(this);
        if (PlayOnAwake || _wantPlay)
        {
            _wantPlay = false;
            Play();
        }
    }

    internal override void Detach(Runtime runtime)
    {
        Stop();
        runtime.Audio.RemoveSource(this);
    }

    protected internal override void OnCloned()
    {
        _main = null;
        _shots = new List<Voice>();
        _wantPlay = false;
    }
}
