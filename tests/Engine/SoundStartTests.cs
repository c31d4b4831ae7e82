using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Engine;

/// <summary>
/// Sounds played before their samples are made (they are made on workers while the game goes on): heard
/// whole from their first sample once they are there, or left out when they would come too late; never
/// a frame that waits for them, never a sound of a source that went meanwhile.
/// </summary>
public class SoundStartTests
{
    private static HeadlessHost Host(ListeningBackend backend)
    {
        var host = new HeadlessHost(GameModule.Assembly);
        host.Runtime.NewScene();
        host.Runtime.Audio.Backend = backend;
        return host;
    }

    private static AudioSource Source(HeadlessHost host, AudioClip? clip, bool loop = false)
    {
        var o = new GameObject("Voice");
        var s = new AudioSource { Clip = clip, Loop = loop, PlayOnAwake = clip != null };
        o.AddComponent(s);
        o.AddComponent<DestroyAfterPlay>();
        host.Runtime.AddToScene(o);
        return s;
    }

    public static TheoryData<bool, float, float, bool> LateStarts => new()
    {
        // played as a one-shot (else as the source's clip), seconds long, made this late, heard
        { false, 0.3f, 0.05f, true },   // a step three frames late: heard whole
        { true, 0.3f, 0.12f, true },
        { false, 0.3f, 0.25f, false },  // a step a quarter of a second late belongs to nothing any more
        { true, 0.3f, 0.5f, false },
        { false, 2f, 0.8f, true },      // a door's boom still heard whole nearly a second late
        { true, 2f, 0.95f, true },
        { false, 2f, 1.2f, false },
    };

    [Theory]
    [MemberData(nameof(LateStarts))]
    public void A_sound_played_before_it_is_made_starts_whole_when_it_comes_or_is_left_out_when_too_late(bool oneShot, float seconds, float late, bool heard)
    {
        var backend = new ListeningBackend();
        var host = Host(backend);
        using var release = new ManualResetEventSlim();
        var clip = ListeningBackend.Gated("boom", ListeningBackend.Sweep(seconds), release);
        backend.Listen = clip;
        var source = Source(host, oneShot ? null : clip);
        if (oneShot) source.PlayOneShot(clip);

        // the frames run on without it: none waits for the samples, none hands the sound over
        host.StepSeconds(late);
        Assert.False(clip.IsReady);
        Assert.Empty(backend.Of(clip));
        Assert.Equal(!heard, !source.IsPlaying);
        Assert.Equal(0f, source.Time);

        release.Set();
        ListeningBackend.WaitMade(clip);
        host.StepSeconds(seconds + 0.2f);
        if (heard)
        {
            Assert.Equal(0f, backend.Of(clip).First().Time);
            backend.AssertHeardWhole(1f);
        }
        else
        {
            Assert.Empty(backend.Of(clip));
            Assert.Contains(host.Runtime.Log.Recent, l => l.Contains("sound 'boom' left out"));
        }
        // ended, and its object went with it
        Assert.False(source.IsPlaying);
        Assert.True(source.GameObject.IsRemoved);
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }

    public static TheoryData<string, bool> Goings => new()
    {
        { "stopped", false }, { "stopped", true },
        { "destroyed", false }, { "destroyed", true },
        { "disabled", false }, { "disabled", true },
        { "clip changed", false },
    };

    [Theory]
    [MemberData(nameof(Goings))]
    public void A_sound_whose_source_goes_before_it_is_made_is_never_heard(string how, bool loop)
    {
        var backend = new ListeningBackend();
        var host = Host(backend);
        using var release = new ManualResetEventSlim();
        var clip = ListeningBackend.Gated("grind", ListeningBackend.Sweep(1f), release);
        backend.Listen = clip;
        var source = Source(host, clip, loop);
        source.PlayOneShot(clip);
        host.StepSeconds(0.1f);
        Assert.True(source.IsPlaying);

        switch (how)
        {
            case "stopped": source.Stop(); break;
            case "destroyed": host.Runtime.Destroy(source.GameObject); break;
            case "disabled": source.Enabled = false; break;
            case "clip changed":
                source.Stop();
                source.Clip = new AudioClip("click", new float[4410], 1, 44100);
                source.Play();
                break;
        }
        host.Step();
        release.Set();
        ListeningBackend.WaitMade(clip);
        host.StepSeconds(1.5f);

        Assert.Empty(backend.Of(clip));
        Assert.All(backend.Heard, s => Assert.Equal(0f, s));
        // nothing is stopped that the device was never given
        Assert.All(backend.Stopped, id => Assert.Contains(backend.Voices, v => v.Id == id));
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void A_loop_made_late_joins_where_it_has_got_to_and_fades_in()
    {
        var backend = new ListeningBackend();
        var host = Host(backend);
        using var release = new ManualResetEventSlim();
        var clip = ListeningBackend.Gated("grind", ListeningBackend.Sweep(1f), release);
        backend.Listen = clip;
        var source = Source(host, clip, loop: true);
        host.StepSeconds(0.4f);
        Assert.Empty(backend.Of(clip));
        Assert.InRange(source.Time, 0.37f, 0.41f);

        release.Set();
        ListeningBackend.WaitMade(clip);
        host.Step();
        var first = backend.Of(clip).First();
        Assert.InRange(first.Time, 0.38f, 0.43f);
        // from silence to its full level within a few milliseconds, not at once; then the clip from there on
        int from = backend.HeardFrom;
        Assert.Equal(0f, backend.Heard[from]);
        double at = (double)first.Time * ListeningBackend.Rate + 400;
        int a = (int)at;
        float expected = clip.Sample(a) + (clip.Sample(a + 1) - clip.Sample(a)) * (float)(at - a);
        Assert.Equal(expected, backend.Heard[from + 400], 3);
        host.StepSeconds(2f);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Without_a_device_a_sound_keeps_to_the_game_clock_whether_made_or_not()
    {
        var host = new HeadlessHost(GameModule.Assembly);
        host.Runtime.NewScene();
        using var release = new ManualResetEventSlim();
        var clip = ListeningBackend.Gated("boom", ListeningBackend.Sweep(0.5f), release);
        var source = Source(host, clip);
        host.StepSeconds(0.3f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.27f, 0.31f);
        host.StepSeconds(0.25f);
        Assert.True(source.GameObject.IsRemoved); // ended on time, as a run with the samples made would
        Assert.False(clip.IsReady);
        release.Set();
        ListeningBackend.WaitMade(clip);
    }

    [Fact]
    public void A_clip_whose_making_failed_never_reaches_the_device()
    {
        var backend = new ListeningBackend();
        var host = Host(backend);
        var broken = new AudioClip("broken", 1, 44100, () => throw new InvalidOperationException("no samples"), 44100);
        Assert.Throws<InvalidOperationException>(() => { _ = broken.Pcm.Length; });
        Assert.False(broken.IsReady);
        var source = Source(host, broken);
        host.StepSeconds(1.5f);
        Assert.Empty(backend.Voices);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }
}
