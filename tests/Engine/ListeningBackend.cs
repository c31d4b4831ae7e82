using Morrowveil.Engine;

namespace Morrowveil.Tests.Engine;

/// <summary>
/// A sound device for the headless host: like the desktop's backend it feeds the engine's mixer with each
/// frame's voices, and after every frame it pulls one frame's worth of samples from it, as the device's
/// thread would. Only the voices of <see cref="Listen"/> are mixed, so that what it heard is that clip
/// alone; every voice and stop is recorded.
/// </summary>
public sealed class ListeningBackend(float frameTime = 1f / 60f) : IAudioBackend
{
    public const int Rate = 44100;
    private readonly AudioMixer _mixer = new(Rate);
    private readonly float[] _block = new float[(int)MathF.Round(frameTime * Rate) * 2];

    /// <summary>The clip whose voices are mixed.</summary>
    public AudioClip? Listen { get; set; }
    /// <summary>The left channel of everything mixed, one frame after the other.</summary>
    public List<float> Heard { get; } = new();
    /// <summary>Where in <see cref="Heard"/> the first voice of <see cref="Listen"/> came in, or -1.</summary>
    public int HeardFrom { get; private set; } = -1;
    /// <summary>Every voice handed over, frame after frame.</summary>
    public List<AudioVoice> Voices { get; } = new();
    public List<int> Stopped { get; } = new();

    /// <summary>After the next frame the device asks for this many seconds at once, as after a frame that stalled.</summary>
    public float StallAfterNextFrame { get; set; }

    public IEnumerable<AudioVoice> Of(AudioClip clip) => Voices.Where(v => ReferenceEquals(v.Clip, clip));

    public void Submit(ReadOnlySpan<AudioVoice> voices, ReadOnlySpan<int> stopped)
    {
        var mine = new List<AudioVoice>();
        foreach (var v in voices)
        {
            Voices.Add(v);
            if (ReferenceEquals(v.Clip, Listen)) mine.Add(v);
        }
        Stopped.AddRange(stopped.ToArray());
        if (mine.Count > 0 && HeardFrom < 0) HeardFrom = Heard.Count;
        _mixer.Submit(mine.ToArray(), stopped);
        int blocks = Math.Max(1, (int)MathF.Ceiling(StallAfterNextFrame * Rate * 2 / _block.Length));
        StallAfterNextFrame = 0;
        for (int n = 0; n < blocks; n++)
        {
            _mixer.Mix(_block);
            for (int i = 0; i < _block.Length; i += 2) Heard.Add(_block[i]);
        }
    }

    /// <summary>The index in <see cref="Heard"/> after the last sound heard, or 0.</summary>
    public int HeardUntil()
    {
        for (int i = Heard.Count - 1; i >= 0; i--)
            if (Heard[i] != 0f) return i + 1;
        return 0;
    }

    /// <summary>
    /// Fails unless <see cref="Listen"/> was heard from its first sample to its last, at this gain (the
    /// peaks the mixer bends softly, above 0.8, are left out of the comparison).
    /// </summary>
    public void AssertHeardWhole(float gain)
    {
        var clip = Listen!;
        Assert.True(HeardFrom >= 0, $"'{clip.Name}' was never heard");
        Assert.True(Heard.Count >= HeardFrom + clip.Frames, $"'{clip.Name}' was heard for {Heard.Count - HeardFrom} of its {clip.Frames} samples");
        for (int i = 0; i < clip.Frames; i++)
        {
            float expected = clip.Sample(i) * gain, got = Heard[HeardFrom + i];
            if (MathF.Abs(expected) > 0.79f) continue;
            if (MathF.Abs(expected - got) > 1e-3f)
                Assert.Fail($"'{clip.Name}' is not heard as made from sample {i} on ({got:0.0000} heard, {expected:0.0000} made): its start is cut");
        }
    }

    public void Dispose() { }

    /// <summary>
    /// A clip made on a worker that waits until <paramref name="release"/> is set (at most half a minute, so
    /// that a frame waiting for it would show as a clip made before it was released).
    /// </summary>
    public static AudioClip Gated(string name, float[] samples, ManualResetEventSlim release, int rate = Rate) =>
        new(name, 1, rate, () =>
        {
            release.Wait(TimeSpan.FromSeconds(30));
            return samples;
        }, samples.Length);

    /// <summary>A sound that tells its every sample apart from its neighbours' (a rising sweep within ±0.5).</summary>
    public static float[] Sweep(float seconds, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(0.0004f * i * i / rate * 60f + 0.3f);
        return s;
    }

    /// <summary>Waits (on the test's thread, between frames) until the clip's samples are made.</summary>
    public static void WaitMade(AudioClip clip) =>
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, 10_000), $"'{clip.Name}' was not made");
}
