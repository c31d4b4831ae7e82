using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The desktop sound backend: the engine's <see cref="AudioMixer"/> mixes the audio system's voices
/// (volume, pitch by resampling, pan) into one 44.1 kHz stereo float stream that is refilled each frame.
/// Create it with <see cref="TryCreate"/> after the window opened the sound device; on a machine without
/// one there is no backend and the game plays silently.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private const int Rate = 44100;
    private const int BufferFrames = 2048; // about 46 ms a block; two blocks queued

    private readonly AudioMixer _mixer = new(Rate);
    private readonly float[] _block = new float[BufferFrames * 2];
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
        _mixer.Submit(voices, stopped);
        int guard = 0;
        while (guard++ < 4 && Raylib.IsAudioStreamProcessed(_stream))
        {
            _mixer.Mix(_block);
            fixed (float* ptr = _block) Raylib.UpdateAudioStream(_stream, ptr, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _mixer.Clear();
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
