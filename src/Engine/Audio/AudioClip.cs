using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>
/// Sound as 16-bit PCM samples (interleaved when there are two channels), half the memory of float
/// samples and as fine as a sound file holds them. Data files give a clip as
/// a synthesised sound <c>{synth: footstep_stone, seed: 3, length: 0.3}</c> (see <see cref="SoundSynth"/>),
/// a sound file's path ending in .wav (or .ogg where the host can decode it), or the path of a clip file
/// such as "Sounds/Footsteps/Stone1" whose top-level <c>sound:</c> node holds one of those.
/// </summary>
public sealed class AudioClip : IDataValue<AudioClip>
{
    private static readonly Dictionary<string, Func<string, AudioClip>> Decoders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Full scale: a sample of 1 is held as this.</summary>
    private const float Scale = 32767f;

    private short[]? _data;
    private readonly Task<short[]>? _making;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        _data = ToPcm(samples);
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made on a worker thread, starting now: loading goes on meanwhile, and the
    /// first use of the samples waits only for what is not done yet. A source may play it before it is
    /// made and the game never waits for it: a sound played once starts from its beginning as soon as the
    /// samples are there (see <see cref="AudioSource"/>), a loop joins where it has got to. With
    /// <paramref name="frames"/> (the samples per channel it will have) its length is known at once.
    /// </summary>
    public AudioClip(string name, int channels, int sampleRate, Func<float[]> make, int frames = 0)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        _frames = Math.Max(0, frames);
        _making = Task.Run(() => ToPcm(make()));
    }

    private readonly int _frames;

    /// <summary>
    /// True once the samples are made (always for a clip given its samples). A clip whose making failed
    /// never is: it is never handed to the mixer, which would fail on it block after block.
    /// </summary>
    public bool IsReady => _data != null || _making!.IsCompletedSuccessfully;

    /// <summary>
    /// The samples per channel when they are known without waiting: always once the clip is made, before
    /// that only when it was given them.
    /// </summary>
    internal bool TryGetFrames(out int frames)
    {
        if (IsReady)
        {
            frames = Data.Length / Channels;
            return true;
        }
        frames = _frames;
        return _frames > 0;
    }

    public string Name { get; set; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Samples per channel (known before the samples are made when the clip was given it).</summary>
    public int Frames => _frames > 0 && !IsReady ? _frames : Data.Length / Channels;
    /// <summary>Seconds at a pitch of 1.</summary>
    public float Length => (float)Frames / SampleRate;
    /// <summary>The samples as stored (full scale ±32767).</summary>
    public ReadOnlySpan<short> Pcm => Data;
    /// <summary>One sample, -1 to 1.</summary>
    public float Sample(int index) => Data[index] * (1f / Scale);
    internal short[] Data => _data ??= Wait();

    private static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            pcm[i] = float.IsFinite(v) ? (short)Math.Clamp(MathF.Round(v * Scale), -Scale, Scale) : (short)0;
        }
        return pcm;
    }

    /// <summary>Milliseconds the game's threads have waited for clips still being made, in all (diagnostics).</summary>
    public static double WaitedMilliseconds => Interlocked.Read(ref _waitedTicks) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    private static long _waitedTicks;

    private short[] Wait()
    {
        if (_making!.IsCompleted) return _making.GetAwaiter().GetResult();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var data = _making.GetAwaiter().GetResult();
        Interlocked.Add(ref _waitedTicks, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        return data;
    }

    /// <summary>Lets a host read more sound formats (".ogg" …) from files.</summary>
    public static void RegisterDecoder(string extension, Func<string, AudioClip> decoder)
    {
        lock (Decoders) Decoders[extension.StartsWith('.') ? extension : "." + extension] = decoder;
    }

    /// <summary>Reads a sound file: .wav here, other formats through a decoder the host registered.</summary>
    public static AudioClip Load(string fullPath)
    {
        var ext = Path.GetExtension(fullPath);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return WaveFile.Read(fullPath);
        Func<string, AudioClip>? decoder;
        lock (Decoders) Decoders.TryGetValue(ext, out decoder);
        if (decoder == null) throw new InvalidDataException($"no decoder for {ext} sound files on this host");
        return decoder(fullPath);
    }

    private static bool IsSoundFile(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".wav" or ".ogg" or ".mp3" or ".flac";

    public static AudioClip FromData(YamlNode node, DataContext context)
    {
        if (node is YamlScalarNode)
        {
            var path = context.Scalar(node);
            if (IsSoundFile(path))
            {
                return context.Assets.GetOrLoad("soundfile:" + path, () =>
                {
                    var full = context.Assets.FullPath(path);
                    if (!File.Exists(full)) throw context.Fail(node, $"no sound file '{path}'");
                    try
                    {
                        return Load(full);
                    }
                    catch (Exception ex) when (ex is InvalidDataException or IOException)
                    {
                        throw context.Fail(node, $"cannot read '{path}': {ex.Message}");
                    }
                });
            }
            return context.Assets.GetOrLoad("sound:" + path, () =>
            {
                YamlNode soundNode;
                DataContext soundContext;
                try
                {
                    (soundNode, soundContext) = context.Assets.LoadValueNode(path, "sound");
                }
                catch (FileNotFoundException)
                {
                    throw context.Fail(node, $"no sound '{path}'");
                }
                if (soundNode is YamlScalarNode) return FromData(soundNode, soundContext);
                var clip = FromMapping(soundNode, soundContext);
                clip.Name = Path.GetFileName(path);
                return clip;
            });
        }
        return FromMapping(node, context);
    }

    private static AudioClip FromMapping(YamlNode node, DataContext ctx)
    {
        if (node is not YamlMappingNode map) throw ctx.Fail(node, "a sound is {synth: KIND, seed: N, length: S}, a sound file or a sound asset's path");
        if (DataLoader.Get(map, "file") is { } file)
        {
            if (map.Children.Count != 1) throw ctx.Fail(node, "a sound file entry takes only 'file'");
            return FromData(file, ctx);
        }
        var kindNode = DataLoader.Get(map, "synth") ?? throw ctx.Fail(node, "a sound needs 'synth' (or 'file')");
        var kind = ctx.Scalar(kindNode);
        int seed = 1;
        float length = 0, pitch = 1, gain = 1;
        foreach (var (k, v) in map.Children)
        {
            var key = ctx.Scalar(k);
            switch (key)
            {
                case "synth": break;
                case "seed":
                    if (!int.TryParse(ctx.Scalar(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                        throw ctx.Fail(v, "a seed is a whole number");
                    break;
                case "length": length = ctx.Float(v); break;
                case "pitch": pitch = ctx.Float(v); break;
                case "gain": gain = ctx.Float(v); break;
                default: throw ctx.Fail(k, $"unknown sound key '{key}' (expected synth, seed, length, pitch, gain)");
            }
        }
        if (!SoundSynth.Kinds.Contains(kind))
            throw ctx.Fail(kindNode, $"unknown synthesised sound '{kind}' (known: {string.Join(", ", SoundSynth.Kinds)})");
        if (length < 0 || length > 60) throw ctx.Fail(node, "a synthesised sound lasts 0 to 60 seconds (0: its usual length)");
        if (pitch <= 0 || pitch > 8) throw ctx.Fail(node, "pitch must be above 0 and at most 8");
        var key2 = string.Create(CultureInfo.InvariantCulture, $"synth:{kind}:{seed}:{length}:{pitch}:{gain}");
        // made on a worker while the scene goes on loading; kept for the rest of the run like every asset
        return ctx.Assets.GetOrLoad(key2, () => SoundSynth.CreateInBackground(kind, seed, length, pitch, gain));
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
