/*
 * Checks animation clips, the Animator, audio sources, the mixer, synthesised sounds and wave
 * files without a window or a sound device. The scene tests get an empty scene from Host, put an
 * object into it, often through Animated, then step the host by frames or seconds and read back
 * transforms, an EventRecorder or a RecordingBackend. Nothing moves between steps, so a change
 * made by a test mostly shows after the next Step. The mixer tests leave the host out and hand
 * AudioVoice lists straight to an AudioMixer, one of them from two threads at once.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Engine;

/// <summary>Counts the animation events it receives.</summary>
public sealed class EventRecorder : Behaviour
{
    /// <summary>
    /// Kept in the order the calls arrive, which the tests compare as well as the count.
    /// </summary>
    public readonly List<(string Name, float Time)> Calls = new();
    public int Sum;

    /// <summary>
    /// Clips refer to these methods by the strings given to Event, so renaming one here still
    /// compiles but breaks the match.
    /// </summary>
    public void _Tick() => Calls.Add(("_Tick", Engine.Time.Time));
    public void _End() => Calls.Add(("_End", Engine.Time.Time));
    /// <summary>
    /// Takes an int although the clip's event carries the float 3f, so a call gets here only if the
    /// number is converted on the way.
    /// </summary>
    public void _Add(int n) => Sum += n;
    /// <summary>
    /// Switches the animator off from inside its own event, in the middle of the update that called
    /// it.
    /// </summary>
    public void _Stop() => GetComponent<Animator>()!.Enabled = false;
}

/// <summary>
/// Values read while something moves are checked against a range or few decimals, because time
/// advances in whole frames; held poses are compared exactly.
/// </summary>
public class AnimationAudioTests
{
    /// <summary>
    /// EventRecorder is declared in the test assembly, so that assembly is passed beside the
    /// game's. The new scene starts without roots, which the sound tests rely on when they expect
    /// Roots to be empty again.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(GameModule.Assembly, typeof(AnimationAudioTests).Assembly);
        host.Runtime.NewScene();
        return host;
    }

    /// <summary>
    /// X runs from 0 to 1 over the length, so it reads as the share of the clip played: with length
    /// 2, one second gives 0.5. The empty path means the animated object itself.
    /// </summary>
    private static AnimationClip Slide(bool loop, float length = 1f) =>
        new AnimationClip { Name = "slide", Loop = loop }.Position("", (0f, Vector3.Zero), (length, new Vector3(1, 0, 0)));

    /// <summary>
    /// States are added in the order given, and that order decides which wins when several
    /// conditions hold. A null When leaves a state without a condition.
    /// </summary>
    private static (GameObject Obj, Animator Anim) Animated(HeadlessHost host, params (string Name, AnimationClip Clip, string? When)[] states)
    {
        var o = new GameObject("Animated");
        // Without a cross-fade a new state's pose applies in full on its first frame, so tests can
        // compare positions right after a switch.
        var a = new Animator { CrossFade = 0 };
        foreach (var (name, clip, when) in states)
        {
            var s = a.AddState(name, clip);
            if (when != null) s.When(when);
        }
        o.AddComponent(a);
        o.AddComponent<EventRecorder>();
        host.Runtime.AddToScene(o);
        return (o, a);
    }

    [Fact]
    public void Clip_samples_keys_and_blends_between_them()
    {
        var root = new GameObject("Root");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(arm.Transform, false);
        var q90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Paths are child names joined from the object given to SampleInto. The Hand track uses
        // Euler keys because 0 and 360 degrees are the same quaternion: blended as rotations they
        // would not turn at all.
        var clip = new AnimationClip()
            .Position("", (0f, Vector3.Zero), (1f, new Vector3(2, 0, 0)), (2f, new Vector3(2, 4, 0)))
            .Rotation("Arm", (0f, Quaternion.Identity), (2f, q90))
            .Euler("Arm/Hand", (0f, Vector3.Zero), (2f, new Vector3(0, 0, 360)));

        clip.SampleInto(root.Transform, 1f);
        Assert.Equal(new Vector3(2, 0, 0), root.Transform.LocalPosition);
        clip.SampleInto(root.Transform, 1.5f);
        // Halfway between the keys at 1 s, (2, 0, 0), and 2 s, (2, 4, 0).
        AssertNear(new Vector3(2, 2, 0), root.Transform.LocalPosition);
        // spherical: halfway between 0 and 90 degrees is 45 degrees, not a shortened normalised lerp
        clip.SampleInto(root.Transform, 1f);
        Assert.Equal(45f, MathX.Angle(Vector3.UnitZ, arm.Transform.Forward), 2);
        // A plain lerp halfway between these two quaternions would have length cos 22.5°, about
        // 0.92, so unit length rules it out.
        Assert.Equal(1f, arm.Transform.LocalRotation.Length(), 4);
        // Euler keys turn per angle: halfway from 0 to 360 is upside down
        Assert.Equal(180f, MathX.Angle(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, hand.Transform.LocalRotation)), 2);
        // outside the keys the ends hold
        clip.SampleInto(root.Transform, 5f);
        Assert.Equal(new Vector3(2, 4, 0), root.Transform.LocalPosition);
        // No length was set on this clip; it comes from the last key.
        Assert.Equal(2f, clip.Length);
    }

    /// <summary>
    /// With a one-second slide X equals the time within the pass: 3.25 s is three full passes and a
    /// quarter, hence 0.25.
    /// </summary>
    [Theory]
    [InlineData(false, 1.5f, 1f)]   // played once: holds the last pose
    [InlineData(true, 1.5f, 0.5f)]  // looped: half way through the second pass
    [InlineData(true, 3.25f, 0.25f)]
    public void Once_holds_its_last_pose_and_a_loop_wraps(bool loop, float seconds, float expectedX)
    {
        var host = Host();
        var (o, a) = Animated(host, ("slide", Slide(loop), null));
        host.StepSeconds(seconds);
        // One decimal leaves room for the last frame falling slightly off the asked time.
        Assert.Equal(expectedX, o.Transform.LocalPosition.X, 1);
        Assert.Equal(!loop, a.StateFinished);
    }

    [Fact]
    public void Events_fire_once_per_pass_even_when_frames_skip_over_them()
    {
        var host = Host();
        // Ten frames of 0.1 s make one second, and each covers 0.1 / 0.04 = 2.5 passes of the
        // clip.
        host.FrameTime = 0.1f;
        // a loop shorter than a frame: two and a half passes go by in each frame
        var clip = new AnimationClip { Loop = true, Length = 0.04f }.Event(0.01f, "_Tick").Event(0.02f, "_Add", 3f);
        var (o, _) = Animated(host, ("spin", clip, null));
        host.Step(10);
        var rec = o.GetComponent<EventRecorder>()!;
        Assert.Equal(25, rec.Calls.Count); // 0.01 + 0.04 k for k = 0..24 within the second
        Assert.Equal(25 * 3, rec.Sum);      // the number reaches an int parameter

        // a clip played once calls its events once, the one at its very end too
        var host2 = Host();
        host2.FrameTime = 0.1f;
        // The first 0.1 s frame runs past the whole clip, so the events at 0, 0.03 and 0.05 must
        // all come from that step and in time order. The four steps after it must add none.
        var once = new AnimationClip { Length = 0.05f }.Event(0f, "_Tick").Event(0.03f, "_Tick").Event(0.05f, "_End");
        var (o2, _) = Animated(host2, ("once", once, null));
        host2.Step(5);
        Assert.Equal(new[] { "_Tick", "_Tick", "_End" }, o2.GetComponent<EventRecorder>()!.Calls.Select(c => c.Name));
    }

    [Fact]
    public void Jumping_to_the_end_puts_the_last_pose_on_at_once_calls_no_event_and_holds_it()
    {
        var host = Host();
        var clip = Slide(loop: false, length: 2f).Event(0f, "_Tick").Event(1f, "_Tick").Event(2f, "_End");
        var (o, a) = Animated(host, ("open", clip, null));
        // Called before any step, and the pose is read before one too, so the call itself has to
        // apply it.
        a.JumpToEnd();
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.LocalPosition);
        Assert.True(a.StateFinished);
        // Gives the skipped events at 0, 1 and 2 s a chance to fire late; the empty list below
        // shows that they don't.
        host.Step(30);
        Assert.Equal(new Vector3(1, 0, 0), o.Transform.LocalPosition);
        Assert.Empty(o.GetComponent<EventRecorder>()!.Calls);
    }

    [Fact]
    public void Animator_plays_the_first_state_whose_booleans_hold_else_the_default()
    {
        var host = Host();
        // One key makes a constant pose, so X tells which state's clip is really applied, apart
        // from the name the animator reports.
        AnimationClip Pose(float x) => new AnimationClip { Loop = true, Length = 1 }.Position("", (0f, new Vector3(x, 0, 0)));
        // The idle state stands first but has no condition, so it must not beat the states whose
        // booleans hold; it is reached through DefaultState.
        var (o, a) = Animated(host, ("idle", Pose(0), null), ("walk", Pose(1), "walk"), ("kill", Pose(2), "kill"), ("bomb", Pose(3), "bomb"));
        a.DefaultState = "idle";

        void Expect(string state, float x)
        {
            // One frame has to be enough for both the state's name and its pose to change.
            host.Step();
            Assert.Equal(state, a.CurrentState);
            Assert.Equal(x, o.Transform.LocalPosition.X);
        }

        Expect("idle", 0);
        a.SetBool("walk", true);
        Expect("walk", 1);
        a.SetBool("kill", true);
        Expect("walk", 1); // the earlier state wins while both hold
        a.SetBool("walk", false);
        Expect("kill", 2);
        Assert.True(a.GetBool("kill"));
        a.SetBool("kill", false);
        Expect("idle", 0);
        // The bomb boolean is still false here, so only the direct Play can bring this state up.
        a.Play("bomb");
        Expect("bomb", 3); // held until a parameter changes
        a.SetBool("walk", true);
        Expect("walk", 1);
    }

    [Fact]
    public void A_disabled_animator_holds_still_and_starts_over_when_enabled()
    {
        var host = Host();
        var (o, a) = Animated(host, ("slide", Slide(false, 2f), null));
        host.StepSeconds(1f);
        float x = o.Transform.LocalPosition.X;
        // One second of a two-second slide is X = 0.5, with room for frame rounding.
        Assert.InRange(x, 0.45f, 0.55f);
        a.Enabled = false;
        host.StepSeconds(1f);
        Assert.Equal(x, o.Transform.LocalPosition.X);
        a.Enabled = true;
        host.Step();
        // X below 0.05 is less than 0.1 s into the clip: a single frame from the start, where
        // resuming would have given about 0.5.
        Assert.True(o.Transform.LocalPosition.X < 0.05f);

        // an event that disables its own animator stops it where it stands
        var stop = new AnimationClip { Length = 1 }.Position("", (0f, Vector3.Zero), (1f, Vector3.One)).Event(0.5f, "_Stop");
        var (o2, a2) = Animated(host, ("stop", stop, null));
        host.StepSeconds(1f);
        Assert.False(a2.Enabled);
        // X equals the clip time here. The event at 0.5 s can only be noticed by the frame that
        // reaches it, so the object may stand up to a frame beyond.
        Assert.InRange(o2.Transform.LocalPosition.X, 0.5f, 0.55f);
    }

    [Fact]
    public void Time_scale_zero_freezes_animators_but_not_those_on_real_time()
    {
        var host = Host();
        var (o, _) = Animated(host, ("slide", Slide(false, 2f).Event(0.5f, "_Tick"), null));
        var (ui, uiAnim) = Animated(host, ("slide", Slide(false, 2f), null));
        uiAnim.UnscaledTime = true;
        // These few frames stay short of the event at 0.5 s but give both objects a head start
        // that the later checks need.
        host.Step(6);
        var before = o.Transform.LocalPosition;
        host.Runtime.Time.TimeScale = 0;
        host.StepSeconds(1f);
        Assert.Equal(before, o.Transform.LocalPosition);
        Assert.Empty(o.GetComponent<EventRecorder>()!.Calls);
        // X is half the time played, so passing 0.5 takes more than a second: the six early frames
        // and the whole frozen second must both have counted.
        Assert.True(ui.Transform.LocalPosition.X > 0.5f);
        host.Runtime.Time.TimeScale = 1;
        // Half a second on top of the six early frames carries the clip past its event at 0.5 s,
        // once.
        host.StepSeconds(0.5f);
        Assert.Single(o.GetComponent<EventRecorder>()!.Calls);
    }

    [Fact]
    public void Data_clips_with_child_tracks_and_events_drive_the_demo_bell()
    {
        var host = Host();
        var bell = host.Runtime.Spawn("Props/DemoAnimated", new Vector3(0, 2, 0));
        var clapper = bell.Transform.Find("Clapper")!;
        var start = clapper.LocalRotation;
        host.StepSeconds(2.05f);
        // The rings come from the clip's events and the clapper's turn from its child track, so
        // each part of the data is checked on its own.
        Assert.Equal(2, bell.GetComponent<DemoBell>()!._Rings);
        Assert.NotEqual(start, clapper.LocalRotation);
        // The spawned object carries its own name, not the last part of the asset path.
        Assert.Contains(host.Runtime.Scene.Roots, r => r.Name == "Bell");
    }

    /// <summary>
    /// Asset paths, spelled exactly as the assets are. Looping and one-shot sounds may both be
    /// listed, as the test branches on the source's Loop.
    /// </summary>
    public static TheoryData<string> SpawnedSounds => new()
    {
        "Sounds/SoundInvetory", "Sounds/SoundButton", "Sounds/SoundMagik", "Sounds/SoundTeleport", "Sounds/KickWood",
        "Sounds/KickStone", "Sounds/SoundBreakWood", "Sounds/SoundOpenReshetka", "Sounds/SoundDoorFinish", "Sounds/RicariSound",
        "Sounds/Krik", "Sounds/SoundFemale", "Sounds/NunScream1", "Sounds/NunScream2", "Sounds/BreakZelieSound",
    };

    [Theory]
    [MemberData(nameof(SpawnedSounds))]
    public void A_sound_asset_plays_and_removes_itself_without_a_sound_device(string path)
    {
        var host = Host();
        host.Runtime.Time.TimeScale = 0; // a paused game still hears its sounds end
        var sound = host.Runtime.Spawn(path);
        var source = sound.GetComponent<AudioSource>()!;
        Assert.NotNull(source.Clip);
        host.Step();
        Assert.True(source.IsPlaying);
        if (source.Loop)
        {
            // the grate's grinding runs until the mechanism removes it
            host.StepSeconds(source.Clip!.Length * 2);
            Assert.False(sound.IsRemoved);
            host.Runtime.Destroy(sound);
            host.Step();
            Assert.Empty(host.Runtime.Scene.Roots);
            return;
        }
        float length = source.Clip!.Length;
        // The earlier Step has already played one frame, so the 0.05 s margin must stay longer
        // than a frame or the sound would end too soon. The next 0.1 s then crosses the end.
        host.StepSeconds(length - 0.05f);
        Assert.False(sound.IsRemoved);
        host.StepSeconds(0.1f);
        Assert.True(sound.IsRemoved);
        Assert.Empty(host.Runtime.Scene.Roots);
    }

    /// <summary>
    /// The clip is 44100 samples at 44100 Hz, one second: pitch 2 ends it at 0.5 s and pitch 0.5 at
    /// 2 s. Both times count from the start and lie 0.05 s either side of the end.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.45f, 0.55f)]
    [InlineData(0.5f, 1.95f, 2.05f)]
    public void Pitch_changes_how_long_a_sound_plays(float pitch, float stillPlaying, float done)
    {
        var host = Host();
        var o = new GameObject("Voice");
        var clip = new AudioClip("tone", new float[44100], 1, 44100);
        var s = new AudioSource { Clip = clip, Pitch = pitch };
        o.AddComponent(s);
        host.Runtime.AddToScene(o);
        host.StepSeconds(stillPlaying);
        Assert.True(s.IsPlaying);
        host.StepSeconds(done - stillPlaying);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Keeps one entry in Frames per Submit, so the last entry is the latest frame, while Stopped
    /// gathers ids over the whole run.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<AudioVoice[]> Frames = new();
        public readonly List<int> Stopped = new();
        public void Submit(ReadOnlySpan<AudioVoice> voices, ReadOnlySpan<int> stopped)
        {
            // Spans can't be stored in a list and are only good during the call, so their contents
            // are copied.
            Frames.Add(voices.ToArray());
            Stopped.AddRange(stopped.ToArray());
        }
        public void Dispose() { }
    }

    [Fact]
    public void The_backend_hears_distance_side_and_stops()
    {
        var host = Host();
        var backend = new RecordingBackend();
        host.Runtime.Audio.Backend = backend;
        var ears = host.Runtime.Create("Ears");
        ears.AddComponent<AudioListener>();
        var clip = SoundSynth.Create("wind", 1, 2f);
        // Fully spatial and looping, so gain and pan depend on position alone and no voice ends by
        // itself during the test.
        AudioSource Place(string name, Vector3 at)
        {
            var o = new GameObject(name);
            o.Transform.Position = at;
            var s = new AudioSource { Clip = clip, SpatialBlend = 1, MinDistance = 2, MaxDistance = 40, Loop = true };
            o.AddComponent(s);
            host.Runtime.AddToScene(o);
            return s;
        }
        var near = Place("Near", new Vector3(-1, 0, 0));
        var far = Place("Far", new Vector3(20, 0, 0));
        var gone = Place("Gone", new Vector3(0, 0, 100));
        host.Step();
        var v = backend.Frames[^1];
        // The source out of earshot is still submitted, with gain 0. The indices below follow the
        // order in which the sources were placed.
        Assert.Equal(3, v.Length);
        Assert.Equal(1f, v[0].Gain, 3);   // within the near distance
        Assert.True(v[0].Pan < 0);        // on the left
        Assert.InRange(v[1].Gain, 0.01f, 0.2f);
        Assert.True(v[1].Pan > 0);
        Assert.Equal(0f, v[2].Gain);      // beyond the far distance

        far.Stop();
        host.Runtime.Destroy(gone.GameObject);
        host.Step(2);
        Assert.Single(backend.Frames[^1]);
        // Two frames have gone by and the list holds exactly two ids, so each stop was reported
        // once and not repeated. Sorting makes the order of reporting irrelevant.
        Assert.Equal(new[] { v[1].Id, v[2].Id }, backend.Stopped.Order());
        Assert.True(near.IsPlaying);
    }

    [Fact]
    public void A_sound_still_being_made_plays_on_unheard_and_is_heard_from_where_it_got_to()
    {
        var host = Host();
        var backend = new RecordingBackend();
        host.Runtime.Audio.Backend = backend;
        // Holds back both clips' samples until Set. Were the stepping thread to ask for them
        // itself, it would wait here and the test would hang.
        using var gate = new ManualResetEventSlim();
        var samples = Enumerable.Repeat(0.25f, 44100).ToArray(); // a second
        // The frame count is given ahead of the samples, so the clip's length is known while they
        // are still being made.
        var slow = new AudioClip("slow", 1, 44100, () => { gate.Wait(); return samples; }, frames: 44100);
        // 4410 frames are 0.1 s, over well within the 0.3 s stepped before the gate opens.
        var quick = new AudioClip("quick", 1, 44100, () => { gate.Wait(); return samples[..4410]; }, frames: 4410);
        var o = new GameObject("Loud");
        var source = new AudioSource { Clip = slow, Loop = true };
        o.AddComponent(source);
        host.Runtime.AddToScene(o);
        source.PlayOneShot(quick);

        // the frames go on without waiting for the samples, and nothing reaches the device meanwhile
        host.StepSeconds(0.3f);
        Assert.False(slow.IsReady);
        Assert.True(source.IsPlaying);
        Assert.All(backend.Frames, f => Assert.Empty(f));
        Assert.Equal(0.3f, source.Time, 1);

        // made at last: heard from where it has got to; the short one ended unheard, on time
        gate.Set();
        // The samples arrive from other threads, so the test waits for them, up to five seconds,
        // before taking the frame it checks.
        SpinWait.SpinUntil(() => slow.IsReady && quick.IsReady, 5000);
        host.Step();
        var voice = Assert.Single(backend.Frames[^1]);
        Assert.Same(slow, voice.Clip);
        // The 0.3 s already played plus one frame; a voice started afresh would be near 0.
        Assert.InRange(voice.Time, 0.29f, 0.35f);
    }

    [Fact]
    public void The_mixer_resamples_pans_and_fades_out_stopped_voices()
    {
        var mixer = new AudioMixer(1000);
        var flat = new AudioClip("flat", Enumerable.Repeat(0.5f, 1000).ToArray(), 1, 1000);
        var block = new float[200]; // 100 stereo frames
        // Voice 1 is centred at pitch 2 and plays once; voice 2 is fully right at pitch 1 and
        // loops. The mixer and the clip share a rate of 1000 Hz, so pitch alone sets the reading
        // speed.
        mixer.Submit(new[] { new AudioVoice(1, flat, 0, 1f, 0f, 2f, false), new AudioVoice(2, flat, 0, 1f, 1f, 1f, true) }, default);
        mixer.Mix(block);
        Assert.Equal(0.5f, block[0], 4);             // left: only the centred voice
        Assert.InRange(block[1], 0.9f, 0.96f);       // right: both, their sum of 1 bent below full scale
        // at pitch 2 the centred voice gets through its 1000 frames in five blocks of 100
        for (int i = 0; i < 5; i++) mixer.Mix(block);
        // With the first Mix this was the sixth block. Voice 1 used 200 source frames in each and
        // ended after five, so the block holds only the right-hand voice.
        Assert.Equal(1, mixer.ActiveVoices);
        Assert.Equal(0f, block[0]);
        Assert.Equal(0.5f, block[1], 4);
        mixer.Submit(default, new[] { 2 });
        mixer.Mix(block);
        Assert.Equal(0f, block[^1]);      // faded out within the block
        Assert.Equal(0, mixer.ActiveVoices);
    }

    /// <summary>
    /// Built from the synthesiser's own list, so a newly added kind is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> SynthKinds()
    {
        var d = new TheoryData<string>();
        foreach (var k in SoundSynth.Kinds) d.Add(k);
        return d;
    }

    [Theory]
    [MemberData(nameof(SynthKinds))]
    public void Synthesised_sounds_repeat_exactly_per_seed_and_stay_in_range(string kind)
    {
        var a = SoundSynth.Create(kind, 5);
        var b = SoundSynth.Create(kind, 5);
        var c = SoundSynth.Create(kind, 6);
        Assert.True(a.Pcm.SequenceEqual(b.Pcm));
        Assert.False(a.Pcm.SequenceEqual(c.Pcm));
        float peak = 0;
        for (int i = 0; i < a.Pcm.Length; i++) peak = MathF.Max(peak, MathF.Abs(a.Sample(i)));
        // The lower bound catches a sound that is too faint, the upper one a peak above 0.9, with
        // a little room for rounding.
        Assert.InRange(peak, 0.5f, 0.9001f);
        Assert.Equal(0.5f, SoundSynth.Create(kind, 5, 0.5f).Length, 2);
        // as long as said before it is made, so that it can play before it is there
        Assert.Equal(SoundSynth.Frames(kind), a.Frames);
        Assert.Equal(SoundSynth.Frames(kind, 0.5f), SoundSynth.Create(kind, 5, 0.5f).Frames);
        // made on a worker thread, the same sound
        var later = SoundSynth.CreateInBackground(kind, 5);
        // Reading Pcm comes before the IsReady check because the worker may still be busy; only
        // once the samples have been had is readiness certain.
        Assert.True(later.Pcm.SequenceEqual(a.Pcm));
        Assert.True(later.IsReady);
    }

    [Fact]
    public void The_mixer_plays_on_from_the_device_thread_while_a_frame_stalls()
    {
        var mixer = new AudioMixer(44100);
        var drone = SoundSynth.Create("church_drone", 1, 1f);
        var scream = SoundSynth.Create("nun_scream1", 1);
        // Filled by the device thread and read by the test, so both take the lock on it.
        var loud = new List<float>();
        using var stop = new CancellationTokenSource();
        // the device's thread: a block of 512 frames (about 12 ms) whenever it asks
        var device = new Thread(() =>
        {
            // Two channels, so 1024 floats are 512 frames: 512 / 44100 is about 11.6 ms.
            var block = new float[1024];
            while (!stop.IsCancellationRequested)
            {
                mixer.Mix(block);
                float peak = 0;
                foreach (var v in block) peak = MathF.Max(peak, MathF.Abs(v));
                lock (loud) loud.Add(peak);
                Thread.Sleep(11);
            }
        });
        // Submitted before the thread starts; otherwise its first block could be silent and fail
        // the test.
        mixer.Submit(new[] { new AudioVoice(1, drone, 0, 1f, 0f, 1f, true), new AudioVoice(2, scream, 0, 1f, 0f, 1f, false) }, default);
        device.Start();
        // the game's frames: a few quick ones, then one that stalls for 150 ms, then quick ones again
        for (int f = 0; f < 20; f++)
        {
            // The stall spans about a dozen device blocks with no Submit between them, so the
            // mixer has to carry the voices on alone. All twenty frames sleep 19 × 8 + 150 = 302
            // ms, room for some 27 blocks at most, of which more than 15 are required.
            Thread.Sleep(f == 5 ? 150 : 8);
            mixer.Submit(new[] { new AudioVoice(1, drone, 0, 1f, 0f, 1f, true), new AudioVoice(2, scream, 0, 1f, 0f, 1f, false) }, default);
        }
        stop.Cancel();
        // Waits for the last block to be recorded before the list is judged.
        device.Join();
        lock (loud)
        {
            Assert.True(loud.Count > 15, $"the device asked {loud.Count} times");
            // not one block of silence, the stalled frame's included
            Assert.All(loud, peak => Assert.True(peak > 0.01f, $"a silent block among {string.Join(", ", loud.Select(p => p.ToString("0.00")))}"));
        }
    }

    [Fact]
    public void Wave_files_read_back_what_was_written()
    {
        var clip = SoundSynth.Create("button_click", 2);
        // The random name keeps test runs side by side from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"morrowveil-{Guid.NewGuid():N}.wav");
        try
        {
            WaveFile.Write(path, clip);
            var back = AudioClip.Load(path);
            Assert.Equal(clip.Frames, back.Frames);
            Assert.Equal(clip.SampleRate, back.SampleRate);
            // Every 97th frame is compared, which samples the whole length cheaply; the tolerance
            // lets the file round the values.
            for (int i = 0; i < clip.Frames; i += 97) Assert.InRange(back.Sample(i) - clip.Sample(i), -1e-4f, 1e-4f);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Bounds the distance between the points, not each component, for blended values that float
    /// rounding keeps from being exact.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
