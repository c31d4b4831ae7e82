using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Engine;

/// <summary>
/// The sound device keeps its own clock beside the game's: a frame that stalls (the game's clock is held
/// to a tenth of a second per frame) or a pause must not make a sound heard twice, eaten or cut.
/// </summary>
public class DeviceClockTests
{
    private static (HeadlessHost Host, ListeningBackend Backend, AudioSource Source, AudioClip Clip) Play(float seconds)
    {
        var backend = new ListeningBackend();
        var host = new HeadlessHost(GameModule.Assembly);
        host.Runtime.NewScene();
        host.Runtime.Audio.Backend = backend;
        var clip = new AudioClip("scream", ListeningBackend.Sweep(seconds), 1, ListeningBackend.Rate);
        backend.Listen = clip;
        var o = new GameObject("Voice");
        var source = new AudioSource { Clip = clip };
        o.AddComponent(source);
        o.AddComponent<DestroyAfterPlay>();
        host.Runtime.AddToScene(o);
        return (host, backend, source, clip);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.5f)]
    public void A_sound_the_device_played_out_during_a_stalled_first_frame_is_not_heard_again(float stall)
    {
        var (host, backend, source, clip) = Play(0.4f);
        backend.StallAfterNextFrame = stall;
        host.Step();
        host.StepSeconds(1f);
        backend.AssertHeardWhole(1f);
        Assert.Equal(backend.HeardFrom + clip.Frames, backend.HeardUntil());
        Assert.True(source.GameObject.IsRemoved);
    }

    [Fact]
    public void A_pause_holds_a_sound_where_it_was_and_it_goes_on_from_there_afterwards()
    {
        var (host, backend, source, clip) = Play(1f);
        host.StepSeconds(0.3f);
        int pausedAt = backend.Heard.Count;
        int played = pausedAt - backend.HeardFrom;
        host.Runtime.Audio.Paused = true;
        host.StepSeconds(1.5f);
        Assert.True(source.IsPlaying);
        int fade = (int)(0.006f * ListeningBackend.Rate);
        // faded out within a few milliseconds, then silent for the whole pause
        Assert.All(backend.Heard.Skip(pausedAt + fade), s => Assert.Equal(0f, s));

        host.Runtime.Audio.Paused = false;
        int resumedAt = backend.Heard.Count;
        host.StepSeconds(1.2f);
        // the rest of it, no more and no less: what the pause held back was neither eaten nor heard twice
        int rest = clip.Frames - played - fade;
        Assert.InRange(backend.HeardUntil() - resumedAt, rest - 800, rest + 10);
        // and it is the clip's own continuation, not a new start
        int at = resumedAt + 2000;
        int inClip = played + fade + 2000;
        Assert.Equal(clip.Sample(inClip), backend.Heard[at], 2);
        Assert.True(source.GameObject.IsRemoved);
    }
}
