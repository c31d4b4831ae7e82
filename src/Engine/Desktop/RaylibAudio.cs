using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The desktop sound backend: the engine's <see cref="AudioMixer"/> mixes the audio system's voices
/// (volume, pitch by resampling, pan) into one 44.1 kHz stereo float stream. The sound device's own
/// thread asks for the samples as it needs them and the mixer fills them there; each frame the game only
/// hands over what changed. A slow frame therefore never leaves the device without sound: what plays
/// plays on, and only a sound started in that frame waits for it. Create it with <see cref="TryCreate"/>
/// after the window opened the sound device; on a machine without one there is no backend and the game
/// plays silently.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private const int Rate = 44100;
    private const int BufferFrames = 1024; // about 23 ms a block asked for by the device's thread

    /// <summary>The backend whose stream the device's callback fills (one at a time: one stream per game).</summary>
    private static RaylibAudio? _playing;

    private readonly AudioMixer _mixer = new(Rate);
    private AudioStream _stream;
    private bool _disposed;

    /// <summary>Samples mixed on the device's thread so far (for tests and diagnostics).</summary>
    public long FramesMixed => Interlocked.Read(ref _framesMixed);
    private long _framesMixed;

    private RaylibAudio()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(Rate, 32, 2);
        _playing = this;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Called on the sound device's thread for the next <paramref name="frames"/> stereo frames.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        var audio = _playing;
        if (audio == null || audio._disposed)
        {
            samples.Clear();
            return;
        }
        try
        {
            audio._mixer.Mix(samples);
            Interlocked.Add(ref audio._framesMixed, frames);
        }
        catch (Exception)
        {
            // an exception must not cross into the device's native thread: this block stays silent
            samples.Clear();
        }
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
    }

    public void Dispose()
    {
        if (_disposed) return;
        Raylib.StopAudioStream(_stream);
        _disposed = true;
        _mixer.Clear();
        if (ReferenceEquals(_playing, this)) _playing = null;
        Raylib.UnloadAudioStream(_stream);
    }
}
