using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The desktop sound backend: mixes the audio system's voices itself (volume, pitch by resampling, pan)
/// into one 44.1 kHz stereo float stream that is refilled each frame. Create it with <see cref="TryCreate"/>
/// after the window opened the sound device; on a machine without one there is no backend and the game
/// plays silently.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private const int Rate = 44100;
    private const int BufferFrames = 2048; // about 46 ms a block; two blocks queued
    private const float FadeSeconds = 0.006f;

    private sealed class Playing(AudioClip clip, double position, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public double Position = position; // in the clip's frames
        public bool Loop = loop;
        public float Gain, Pan, Pitch = 1f;
        public float TargetGain, TargetPan;
        public bool Stopping;
        public bool Started;
    }

    private readonly Dictionary<int, Playing> _voices = new();
    private readonly List<int> _done = new();
    private readonly float[] _mix = new float[BufferFrames * 2];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudio()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>A backend on the opened sound device, or null when there is none.</summary>
    public static RaylibAudio? TryCreate(Log log)
    {
        RegisterDecoders();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no sound device: playing without sound");
            return null;
        }
        var audio = new RaylibAudio();
        if (!Raylib.IsAudioStreamValid(audio._stream))
        {
            log.Warning("cannot open a sound stream: playing without sound");
            audio.Dispose();
            return null;
        }
        return audio;
    }

    /// <summary>Lets data files name .ogg, .mp3 and .flac sounds (read through the library's decoders).</summary>
    public static void RegisterDecoders()
    {
        foreach (var ext in new[] { ".ogg", ".mp3", ".flac" }) AudioClip.RegisterDecoder(ext, Decode);
    }

    private static AudioClip Decode(string path)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException("not a readable sound file");
        try
        {
            int channels = (int)wave.Channels;
            int frames = (int)wave.SampleCount; // raylib counts frames here (samples per channel)
            float* src = Raylib.LoadWaveSamples(wave);
            try
            {
                int keep = Math.Min(channels, 2);
                var data = new float[frames * keep];
                for (int f = 0; f < frames; f++)
                    for (int c = 0; c < keep; c++)
                    {
                        float v = src[f * channels + c];
                        data[f * keep + c] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
                    }
                return new AudioClip(Path.GetFileNameWithoutExtension(path), data, keep, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(src);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public void Submit(ReadOnlySpan<AudioVoice> voices, ReadOnlySpan<int> stopped)
    {
        if (_disposed) return;
        foreach (var id in stopped)
            if (_voices.TryGetValue(id, out var p)) p.Stopping = true;
        foreach (ref readonly var v in voices)
        {
            if (!_voices.TryGetValue(v.Id, out var p))
            {
                p = new Playing(v.Clip, (double)v.Time * v.Clip.SampleRate, v.Loop) { Gain = v.Gain, Pan = v.Pan };
                _voices[v.Id] = p;
            }
            p.TargetGain = float.IsFinite(v.Gain) ? Math.Clamp(v.Gain, 0f, 4f) : 0f;
            p.TargetPan = float.IsFinite(v.Pan) ? Math.Clamp(v.Pan, -1f, 1f) : 0f;
            p.Pitch = v.Pitch;
            p.Loop = v.Loop;
        }
        int guard = 0;
        while (guard++ < 4 && Raylib.IsAudioStreamProcessed(_stream))
        {
            Mix();
            fixed (float* ptr = _mix) Raylib.UpdateAudioStream(_stream, ptr, BufferFrames);
        }
    }

    private void Mix()
    {
        Array.Clear(_mix);
        int fade = (int)(FadeSeconds * Rate);
        foreach (var (id, p) in _voices)
        {
            var clip = p.Clip;
            var data = clip.Data;
            int frames = clip.Frames, ch = clip.Channels;
            if (frames == 0) { _done.Add(id); continue; }
            double step = p.Pitch * clip.SampleRate / Rate;
            float g0 = p.Started ? p.Gain : 0f;
            float g1 = p.Stopping ? 0f : p.TargetGain;
            int ramp = p.Started && !p.Stopping ? BufferFrames : Math.Min(fade, BufferFrames);
            if (!p.Started && p.Position < 1) { g0 = g1; ramp = 1; } // a sound from its start begins at once
            float pan0 = p.Pan, pan1 = p.TargetPan;
            bool ended = false;
            double pos = p.Position;
            for (int i = 0; i < BufferFrames; i++)
            {
                if (pos >= frames - 1)
                {
                    if (p.Loop) pos %= frames;
                    else if (pos >= frames) { ended = true; break; }
                }
                float u = i >= ramp ? 1f : (float)i / ramp;
                float gain = g0 + (g1 - g0) * u;
                float pan = pan0 + (pan1 - pan0) * ((float)i / BufferFrames);
                int a = (int)pos;
                float frac = (float)(pos - a);
                int b = a + 1 >= frames ? (p.Loop ? 0 : a) : a + 1;
                float l, r;
                if (ch == 1)
                {
                    l = r = data[a] + (data[b] - data[a]) * frac;
                }
                else
                {
                    l = data[a * ch] + (data[b * ch] - data[a * ch]) * frac;
                    r = data[a * ch + 1] + (data[b * ch + 1] - data[a * ch + 1]) * frac;
                }
                _mix[i * 2] += l * gain * (pan <= 0 ? 1f : 1f - pan);
                _mix[i * 2 + 1] += r * gain * (pan >= 0 ? 1f : 1f + pan);
                pos += step;
            }
            p.Position = pos;
            p.Gain = g1;
            p.Pan = pan1;
            p.Started = true;
            if (ended || p.Stopping) _done.Add(id);
        }
        foreach (var id in _done) _voices.Remove(id);
        _done.Clear();
        for (int i = 0; i < _mix.Length; i++) _mix[i] = Limit(_mix[i]);
    }

    /// <summary>Leaves quiet sound alone and bends loud peaks smoothly below full scale.</summary>
    private static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        return MathF.CopySign(0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f), x);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _voices.Clear();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
