using Morrowveil.Engine;
using Morrowveil.Game;
using Morrowveil.Tests.Engine;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The cellar heard through a sound device from its first frames: a floor stone stepped on before the
/// stone's sound is made is heard whole once it is, or left out when that comes too late for it.
/// </summary>
[Collection("Game")]
public sealed class CellarSoundStartTests() : SceneTests(new SceneHarness(gameMode: 0))
{
    /// <summary>The floor stone's sound, "Sounds/RicariSound", as the asset store keeps it.</summary>
    private const string StoneSoundKey = "synth:stone_plate:1:0:1:1";

    public override void Dispose()
    {
        SS_MainTrigger._CODE = 0;
        base.Dispose();
    }

    [Theory]
    [InlineData(-1f, true)]   // the engine's own making, first asked for by the step
    [InlineData(0.1f, true)]
    [InlineData(0.8f, true)]  // the stone's sound (1.8 s) still belongs to the step nearly a second late
    [InlineData(1.2f, false)]
    public void A_floor_stone_stepped_on_as_the_cellar_starts_is_heard_from_its_first_sample(float late, bool heard)
    {
        SS_MainTrigger._CODE = 0;
        var backend = new ListeningBackend(Host.FrameTime);
        Rt.Audio.Backend = backend;
        using var release = new ManualResetEventSlim();
        AudioClip? gated = null;
        if (late >= 0)
        {
            // the same sound, made on a worker that waits for the test
            var made = SoundSynth.Create("stone_plate", 1);
            gated = Rt.Assets.GetOrLoad<AudioClip>(StoneSoundKey, () => ListeningBackend.Gated("stone_plate#1", made.Pcm.ToArray().Select(s => s / 32767f).ToArray(), release));
        }

        // in the cellar's first frames the player stands on stone I, before its sound is made
        Game.Load("Sklep", 1);
        Game.StepInto("Trigger1");
        var sound = Rt.Scene.AllObjects().Single(o => o.Name == "RicariSound");
        var clip = sound.GetComponent<AudioSource>()!.Clip!;
        backend.Listen = clip;
        if (gated != null)
        {
            Assert.Same(gated, clip);
            Game.StepSeconds(late);
            Assert.False(clip.IsReady);
            release.Set();
        }
        ListeningBackend.WaitMade(clip);
        Game.StepSeconds(clip.Length + 0.3f);

        Assert.True(sound.IsRemoved);
        if (heard)
        {
            var first = backend.Of(clip).First();
            Assert.Equal(0f, first.Time);
            Assert.True(first.Gain > 0.5f, $"heard at {first.Gain}");
            backend.AssertHeardWhole(first.Gain);
        }
        else
        {
            Assert.Empty(backend.Of(clip));
            Assert.Contains(Log.Recent, l => l.Contains("sound 'stone_plate#1' left out"));
        }
        Assert.Equal(0, Log.ErrorCount);
    }
}
