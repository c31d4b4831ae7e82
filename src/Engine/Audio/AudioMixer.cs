namespace Morrowveil.Engine;

/// <summary>
/// Mixes the audio system's voices into interleaved stereo float samples: volume and pan ramp smoothly
/// from block to block, pitch resamples (linear), stopped voices fade out in a few milliseconds, and
/// loud sums are bent softly below full scale. A sound backend feeds <see cref="Submit"/> each frame and
/// pulls blocks with <see cref="Mix"/>, which may run on the sound device's own thread: the two take
/// turns, and a frame that comes late leaves the voices playing as they were. A voice that played to its
/// end here is not started again by a frame that still lists it (the game's clock, held back on a slow
/// frame, may not have reached the end yet); a voice given a pitch of 0 fades out and stands still until
/// it is given one again (the game is paused).
/// </summary>
public sealed class AudioMixer(int sampleRate = 44100)
{
    private const float FadeSeconds = 0.006f;
    /// <summary>A clip's 16-bit sample to -1 … 1.</summary>
    private const float FromPcm = 1f / 32767f;

    private sealed class Playing(AudioClip clip, double position, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public double Position = position; // in the clip's frames
        public bool Loop = loop;
        public float Gain, Pan, Pitch = 1f;
        public float TargetGain, TargetPan;
        public bool Stopping;
        public bool Started;
        /// <summary>Standing still (a pitch of 0 was given); <see cref="Pitch"/> keeps the last moving one.</summary>
        public bool Held;
    }

    private readonly Dictionary<int, Playing> _voices = new();
    private readonly List<int> _done = new();
    /// <summary>Voices that played to their end, for as long as the frames still list them.</summary>
    private HashSet<int> _ended = new(), _endedListed = new();
    private readonly object _gate = new();

    public int SampleRate { get; } = sampleRate;
    /// <summary>Voices still sounding (including those playing out their end).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (_gate) return _voices.Count;
        }
    }

    public void Submit(ReadOnlySpan<AudioVoice> voices, ReadOnlySpan<int> stopped)
    {
        lock (_gate) SubmitLocked(voices, stopped);
    }

    private void SubmitLocked(ReadOnlySpan<AudioVoice> voices, ReadOnlySpan<int> stopped)
    {
        foreach (var id in stopped)
            if (_voices.TryGetValue(id, out var p)) p.Stopping = true;
        _endedListed.Clear();
        foreach (ref readonly var v in voices)
        {
            if (_ended.Contains(v.Id))
            {
                _endedListed.Add(v.Id); // heard to its end already: not once more from where the frame has it
                continue;
            }
            if (!_voices.TryGetValue(v.Id, out var p))
            {
                p = new Playing(v.Clip, (double)Math.Max(0, v.Time) * v.Clip.SampleRate, v.Loop);
                _voices[v.Id] = p;
                p.Gain = Safe(v.Gain, 0, 4);
                p.Pan = Safe(v.Pan, -1, 1);
            }
            p.TargetGain = Safe(v.Gain, 0, 4);
            p.TargetPan = Safe(v.Pan, -1, 1);
            float pitch = Safe(v.Pitch, 0f, 4f, 1f);
            p.Held = pitch <= 0f;
            if (!p.Held) p.Pitch = Math.Max(pitch, 0.05f);
            p.Loop = v.Loop;
        }
        // an ended voice the frame no longer lists is gone on both sides
        (_ended, _endedListed) = (_endedListed, _ended);
    }

    public void Clear()
    {
        lock (_gate)
        {
            _voices.Clear();
            _ended.Clear();
        }
    }

    private static float Safe(float v, float lo, float hi, float fallback = 0f) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : fallback;

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right …) with the next block.</summary>
    public void Mix(Span<float> stereo)
    {
        lock (_gate) MixLocked(stereo);
    }

    private void MixLocked(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        int fade = Math.Max(1, (int)(FadeSeconds * SampleRate));
        foreach (var (id, p) in _voices)
        {
            var clip = p.Clip;
            var data = clip.Data;
            int length = clip.Frames, ch = clip.Channels;
            if (length == 0)
            {
                _done.Add(id);
                continue;
            }
            double step = p.Pitch * clip.SampleRate / SampleRate;
            float g0 = p.Gain, g1 = p.Stopping ? 0f : p.TargetGain;
            int ramp = p.Stopping ? Math.Min(fade, frames) : frames;
            int count = frames;
            if (p.Held && !p.Stopping)
            {
                // paused: once faded out it stands where it is, silent, and goes on from there when let go
                if (!p.Started || g0 <= 0f)
                {
                    p.Gain = 0f;
                    continue;
                }
                g1 = 0f;
                ramp = count = Math.Min(fade, frames);
            }
            else if (!p.Started)
            {
                // from its start a sound begins at once; joining part-way it fades in
                if (p.Position < 1) { g0 = g1; ramp = 1; }
                else { g0 = 0; ramp = Math.Min(fade, frames); }
            }
            float pan0 = p.Pan, pan1 = p.TargetPan;
            bool ended = false;
            double pos = p.Position;
            for (int i = 0; i < count; i++)
            {
                if (pos >= length - 1)
                {
                    if (p.Loop) pos %= length;
                    else if (pos >= length)
                    {
                        ended = true;
                        break;
                    }
                }
                float u = i >= ramp ? 1f : (float)i / ramp;
                float gain = g0 + (g1 - g0) * u;
                float pan = pan0 + (pan1 - pan0) * ((float)i / frames);
                int a = (int)pos;
                float frac = (float)(pos - a);
                int b = a + 1 >= length ? (p.Loop ? 0 : a) : a + 1;
                float l, r;
                if (ch == 1)
                {
                    l = r = (data[a] + (data[b] - data[a]) * frac) * FromPcm;
                }
                else
                {
                    l = (data[a * ch] + (data[b * ch] - data[a * ch]) * frac) * FromPcm;
                    r = (data[a * ch + 1] + (data[b * ch + 1] - data[a * ch + 1]) * frac) * FromPcm;
                }
                stereo[i * 2] += l * gain * (pan <= 0 ? 1f : 1f - pan);
                stereo[i * 2 + 1] += r * gain * (pan >= 0 ? 1f : 1f + pan);
                pos += step;
            }
            p.Position = pos;
            p.Gain = g1;
            p.Pan = pan1;
            p.Started = true;
            if (ended && !p.Stopping) _ended.Add(id);
            if (ended || p.Stopping) _done.Add(id);
        }
        foreach (var id in _done) _voices.Remove(id);
        _done.Clear();
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Limit(stereo[i]);
    }

    /// <summary>Leaves sound up to 0.8 alone and bends louder peaks smoothly below full scale.</summary>
    private static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        return MathF.CopySign(0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f), x);
    }
}
