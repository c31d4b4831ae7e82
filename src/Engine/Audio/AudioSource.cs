using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// Plays a clip, once or looping, and one-shot clips over it. Spatial sounds (<see cref="SpatialBlend"/>
/// above 0) fade with distance from the listener between <see cref="MinDistance"/> (full volume) and
/// <see cref="MaxDistance"/> (silent) and pan to its side. Play positions advance in real time, so sounds go
/// on while the game's time scale is 0. A source stops when it is disabled or its object goes.
/// <para>
/// A clip may still be being made when it is played (see <see cref="AudioClip"/>); the frame never waits
/// for it. Where a backend listens, a sound played once (<see cref="Play"/> without <see cref="Loop"/>, or
/// <see cref="PlayOneShot"/>) then waits at its start and begins whole as soon as its samples are there;
/// one whose samples are still missing after <see cref="LateStartLimit"/> is left out, since by then it
/// would be heard too long after what caused it. A loop plays on unheard and joins where it has got to,
/// fading in. Without a backend nothing is heard and every sound keeps to the game's clock alone, so that
/// the frames of a headless run never depend on how fast the workers make the samples.
/// </para>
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
        /// <summary>Handed to the backend at least once: it knows the voice and keeps its own play position.</summary>
        public bool Heard;
        /// <summary>Real seconds it has waited at its start for the clip's samples.</summary>
        public float Waited;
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
            float t = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (_clip.TryGetFrames(out int frames)) t = Math.Min(t, (float)frames / _clip.SampleRate);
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
        // a voice the backend never had (one still waiting for its samples) leaves nothing to stop
        if (v.Heard) GameObject?.Runtime?.Audio.NoteStopped(v.Id);
    }

    /// <summary>
    /// How long a sound played once may wait for its samples before it is left out: half of its own
    /// playing time, at least 0.1 s and at most 1 s. A step or a click is about its moment and goes
    /// after a sixth of a second; a door's boom or a scream outlasts the wait many times over and is
    /// still heard whole, up to a second late.
    /// </summary>
    public static float LateStartLimit(AudioClip clip, float pitch = 1f)
    {
        if (!clip.TryGetFrames(out int frames)) return 1f;
        float seconds = (float)frames / clip.SampleRate / (float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 4f) : 1f);
        return Math.Clamp(0.5f * seconds, 0.1f, 1f);
    }

    /// <summary>Moves the play positions by <paramref name="dt"/> real seconds and lists what plays.</summary>
    internal void Advance(float dt, AudioSystem system, Transform? listener)
    {
        float pitch = EffectivePitch;
        bool listening = system.Backend != null;
        if (_main != null && !Step(_main, dt, pitch, Loop, listening)) _main = null;
        for (int i = _shots.Count - 1; i >= 0; i--)
            if (!Step(_shots[i], dt, pitch, false, listening)) _shots.RemoveAt(i);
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
        // while the game is paused the backend holds every voice where it is, as the play positions here stand still
        if (system.Paused) pitch = 0f;
        // a clip still being made reaches the backend once its samples are there (see Step for where it starts)
        if (_main != null && _main.Clip.IsReady)
        {
            system.Add(new AudioVoice(_main.Id, _main.Clip, _main.Time, gain, pan, pitch, Loop));
            _main.Heard = true;
        }
        foreach (var s in _shots)
        {
            if (!s.Clip.IsReady) continue;
            system.Add(new AudioVoice(s.Id, s.Clip, s.Time, gain * s.VolumeScale, pan, pitch, false));
            s.Heard = true;
        }
    }

    /// <summary>Moves a voice on by <paramref name="dt"/> real seconds; false when it ended or was left out.</summary>
    private bool Step(Voice v, float dt, float pitch, bool loop, bool listening)
    {
        if (v.Fresh)
        {
            v.Fresh = false; // heard from its start this frame
            return !v.Clip.TryGetFrames(out int n) || n > 0;
        }
        if (!v.Heard && !v.Clip.IsReady)
        {
            if (listening && !loop)
            {
                // played once: it waits at its start for its samples, which a later frame hands over whole
                v.Waited += dt;
                if (v.Waited <= LateStartLimit(v.Clip, pitch)) return true;
                GameObject?.Runtime?.Log.Info($"sound '{v.Clip.Name}' left out: its samples were not made {v.Waited:0.00} s after it was played");
                return false;
            }
            // a loop plays on unheard (or, its length unknown, waits where it is); nothing to time without a listener
            if (!v.Clip.TryGetFrames(out _)) return true;
        }
        else if (listening && !v.Heard && !loop)
        {
            return true; // its samples came: it starts this frame from where it waited
        }
        float len = v.Clip.Length;
        v.Time += dt * pitch;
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
