/*
 * Drives the engine runtime one frame at a time and checks its rules for callback order, time,
 * sequences, removal, scenes, queries, parenting, copies and input. A test takes a host, reaches
 * the runtime through it, sets objects up between frames, and then moves time on with Step or
 * StepSeconds, so frame numbers and elapsed seconds can be predicted exactly. Probe behaviours
 * count their callbacks or write them to a journal kept per runtime, and the assertions read that
 * record back by object name. Work the engine puts off, such as Start, removal and a requested
 * scene load, becomes visible after the next step, so the place of each Step call between
 * assertions matters.
 */
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Engine;

/// <summary>
/// Journal.About gives the whole history for a name, not just what is new since the last check.
/// Tests therefore slice it: [5..] skips entries already checked, and [^2..] takes the last two.
/// Adding a callback to a probe or a Step to a test shifts these positions.
/// </summary>
public class CoreTests
{
    // ------------------------------------------------------------ lifecycle

    [Fact]
    public void Callbacks_run_in_order_from_creation_to_removal()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var a = rt.Add<ProbeBehaviour>("A");
        // Fixed steps are journalled on request. Tests that leave this unset expect lists without
        // FixedUpdate, even where enough time has passed for physics steps to run.
        a.JournalFixedSteps = true;
        Assert.Equal(["Awake", "OnEnable"], Journal.About(rt, "A"));

        host.Step(); // 1/60 s: no physics step is due yet
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Journal.About(rt, "A"));

        host.Step(); // 2/60 s: the first 0.02 s step comes before the frame step
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate"], Journal.About(rt, "A")[5..]);

        // The third frame ends at 0.05 s, so the step due at 0.04 s falls while the behaviour is
        // disabled and leaves no entry. The fourth frame ends at 0.067 s and brings the step at
        // 0.06 s. OnEnable comes a second time, but Awake and Start do not.
        a.Enabled = false;
        host.Step();
        a.Enabled = true;
        host.Step();
        Assert.Equal(["OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate"], Journal.About(rt, "A")[8..]);

        rt.Destroy(a.GameObject);
        // The count is 5 entries from the first frame, 3 from the second, then OnDisable, OnEnable
        // and 3 more. Destroy itself has added nothing yet.
        Assert.Equal(13, Journal.About(rt, "A").Count); // removal waits for the end of the frame
        host.Step();
        // The doomed object still gets its full last frame before it is disabled and destroyed.
        // The last four entries are compared because this frame, ending at 0.083 s, also has a
        // physics step due ahead of Update.
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], Journal.About(rt, "A")[^4..]);
        int updates = a.Updates;
        host.Step(3);
        Assert.Equal(updates, a.Updates);
        Assert.Single(Journal.About(rt, "A"), "Start");
    }

    [Fact]
    public void An_object_created_during_a_frame_starts_before_that_frame_is_drawn_and_updates_from_the_next()
    {
        var host = TestHosts.WithEmptyScene();
        var spawner = host.Runtime.Add<SpawnerProbe>("Spawner");
        spawner.AtFrame = 3;
        // The flag is combined with &= on each draw, so one bad frame keeps it false to the end.
        // Behaviours that are disabled or sit on an inactive object are excused, since they are
        // not due to start.
        bool startedWhenDrawn = true;
        host.Runtime.Draw = () => startedWhenDrawn &= host.Runtime.Scene.AllObjects()
            .SelectMany(o => o.GetComponents<Behaviour>()).All(b => b.Started || !b.Enabled || !b.GameObject.ActiveInHierarchy);
        host.Step(5);

        var spawned = spawner.Spawned!;
        // Awake and Start share frame 3, the frame of creation, while the first Update falls in
        // frame 4. Start therefore runs after the spawner's Update but ahead of drawing, and the
        // new object misses that frame's Update.
        Assert.Equal(3, spawned.AwakeFrame);
        Assert.Equal(3, spawned.StartFrame);
        Assert.Equal(4, spawned.FirstUpdateFrame);
        Assert.True(startedWhenDrawn, "a frame was drawn with a behaviour that had not started");
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Journal.About(host.Runtime, "Spawned")[..5]);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_wakes_and_starts_only_once_it_is_activated()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var parent = rt.Create("Parent");
        parent.SetActive(false);
        // The child's own active flag is not touched here. It is asleep because its parent is
        // inactive, which shows that waking depends on the whole chain above an object.
        var child = rt.Create("Sleeper", parent.Transform);
        var probe = child.AddComponent<ProbeBehaviour>();
        host.Step(2);
        Assert.Empty(Journal.About(rt, "Sleeper"));

        parent.SetActive(true);
        // Activation runs Awake and OnEnable at once, inside SetActive, without a frame step.
        // Start waits for the next frame.
        Assert.Equal(["Awake", "OnEnable"], Journal.About(rt, "Sleeper"));
        host.Step();
        // Switching off and on between two frames yields one OnDisable and one OnEnable, with no
        // second Awake or Start.
        parent.SetActive(false);
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnEnable", "Update", "LateUpdate"],
            Journal.About(rt, "Sleeper"));
        Assert.Equal(2, probe.Updates);
    }

    /// <summary>
    /// Each row adds up to one second of scaled time: 60 × 1/60, 20 × 0.05, and 120 × 1/60 × 0.5.
    /// At 0.02 s a step that is 50 steps, whether a frame holds less than one step or, at 0.05 s,
    /// two or three.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 1f)]
    [InlineData(0.05f, 20, 1f)]
    [InlineData(1f / 60f, 120, 0.5f)]
    public void Fixed_steps_of_a_fiftieth_of_a_second_follow_scaled_time(float frameTime, int frames, float timeScale)
    {
        var host = TestHosts.WithEmptyScene();
        host.FrameTime = frameTime;
        var p = host.Runtime.Add<ProbeBehaviour>("Body");
        host.Runtime.Time.TimeScale = timeScale;
        // This frame also moves the measured second off a step boundary. With frames of 1/60 s the
        // window runs from 0.0167 to 1.0167 s and holds the steps from 0.02 to 1.00. Starting at
        // zero, it would end exactly on the fiftieth step, where float rounding could decide the
        // count.
        host.Step(); // starts the probe
        p.FixedSteps = 0;

        host.Step(frames); // one second of scaled time
        Assert.Equal(50, p.FixedSteps);
        Assert.Equal(0.02f, p.FixedDelta);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_physics_step_and_scaled_time_but_not_frames()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var p = rt.Add<ProbeBehaviour>("Body");
        host.Step();
        rt.Time.TimeScale = 0;
        float scaledBefore = rt.Time.Time, unscaledBefore = rt.Time.UnscaledTime;
        int fixedBefore = p.FixedSteps;

        host.Step(30);
        Assert.Equal(fixedBefore, p.FixedSteps);
        // One frame before the freeze and 30 during it make 31 updates and 31 frames. The same 30
        // frames add 30/60 = 0.5 s of unscaled time, compared to three decimals because it is a
        // sum of floats.
        Assert.Equal(31, p.Updates);
        Assert.Equal(scaledBefore, rt.Time.Time);
        Assert.Equal(0f, rt.Time.DeltaTime);
        Assert.Equal(0.5f, rt.Time.UnscaledTime - unscaledBefore, 3);
        Assert.Equal(31, rt.Time.FrameCount);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_with_its_object_and_the_frame_goes_on()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var bad = rt.Add<ProbeBehaviour>("Bad");
        // The probe throws in each Update, so three frames give three logged errors. Its
        // LateUpdate still runs three times: a failure ends that one callback and does not disable
        // the behaviour.
        bad.ThrowInUpdate = true;
        var good = rt.Add<ProbeBehaviour>("Good");

        host.Step(3);
        Assert.Equal(3, good.Updates);
        Assert.Equal(3, good.LateUpdates);
        Assert.Equal(3, bad.LateUpdates);
        Assert.Equal(3, rt.Log.ErrorCount);
        var line = rt.Log.Recent.First(l => l.StartsWith("error:"));
        Assert.Contains("'Bad'", line);
        Assert.Contains("the probe was told to fail", line);
    }

    [Fact]
    public void Pause_and_resume_reach_every_live_behaviour_once_per_change()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var a = rt.Add<ProbeBehaviour>("A");
        var b = rt.Add<ProbeBehaviour>("B");
        rt.SetPaused(true);
        // Repeating the current state is no change and sends nothing, so each probe records one
        // true and one false. No frame has been stepped, so the notice also reaches behaviours
        // that have not yet started.
        rt.SetPaused(true);
        rt.SetPaused(false);
        Assert.Equal([true, false], a.Pauses);
        Assert.Equal([true, false], b.Pauses);
    }

    // ------------------------------------------------------------ timed sequences

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Scaled_waits_stand_still_at_time_scale_zero_and_unscaled_waits_do_not(float timeScale, bool scaledDoneInTime)
    {
        // The checks at 0.45 and 0.55 s bracket the end of both waits. At time scale zero the
        // scaled one has made no progress by then, and needs the further 0.55 s at normal speed
        // below to finish.
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var p = rt.Add<SequenceProbe>("Seq");
        rt.Time.TimeScale = timeScale;
        p.StartCoroutine(p.Scaled());
        p.StartCoroutine(p.Unscaled());
        Assert.True(p.Has("scaled begin") && p.Has("unscaled begin")); // runs up to its first wait at once

        host.StepSeconds(0.45f);
        Assert.False(p.Has("scaled done"));
        Assert.False(p.Has("unscaled done"));

        host.StepSeconds(0.1f);
        Assert.True(p.Has("unscaled done"));
        Assert.Equal(scaledDoneInTime, p.Has("scaled done"));

        rt.Time.TimeScale = 1;
        host.StepSeconds(0.55f);
        Assert.True(p.Has("scaled done"));
        // Finished sequences leave the runtime's list, so a count of zero shows that neither
        // lingers after its last step.
        Assert.Equal(0, rt.Coroutines.Count);
    }

    [Fact]
    public void Yielding_null_waits_exactly_one_frame_wherever_the_sequence_was_started()
    {
        var host = TestHosts.WithEmptyScene();
        var inUpdate = host.Runtime.Add<SequenceProbe>("InUpdate");
        // One sequence begins inside Update of frame 2, the other between frames before any has
        // run, which counts as frame 0. Both must resume in the very next frame. Resuming new
        // sequences later in their starting frame would put frame0 and frame1 under the same
        // number.
        inUpdate.StartInUpdateAtFrame = 2;
        var between = host.Runtime.Add<SequenceProbe>("Between");
        between.StartCoroutine(between.Frames(2));

        host.Step(6);
        Assert.Equal(["frame0@2", "frame1@3", "frame2@4", "frames done@5"], inUpdate.Events);
        Assert.Equal(["frame0@0", "frame1@1", "frames done@2"], between.Events);
    }

    [Fact]
    public void A_sequence_can_run_a_nested_routine_and_wait_for_another_sequence()
    {
        var host = TestHosts.WithEmptyScene();
        var p = host.Runtime.Add<SequenceProbe>("Seq");
        p.StartCoroutine(p.Outer());
        host.Step(5);
        // The number after @ is the frame of the entry. A nested routine begins in the frame that
        // yields it, and its caller goes on in the frame it ends: "inner done" and "after inner"
        // are both at 1, "frames done" and "outer done" both at 3. Nesting and waiting cost no
        // extra frame.
        Assert.Equal(["outer begin@0", "inner@0", "inner done@1", "after inner@1", "frame0@1", "frame1@2", "frames done@3", "outer done@3"],
            p.Events);
    }

    [Fact]
    public void A_sequence_starts_by_its_method_name_and_an_unknown_name_is_logged()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var p = rt.Add<SequenceProbe>("Seq");
        Assert.NotNull(p.StartCoroutine("Ticking"));
        host.Step(2);
        Assert.Equal(["tick@0", "tick@1", "tick@2"], p.Events);

        // An unknown name does not throw. The caller gets null, and the log gets one error naming
        // both the object and the missing sequence.
        Assert.Null(p.StartCoroutine("NoSuchSequence"));
        var error = Assert.Single(rt.Log.Recent, l => l.StartsWith("error:"));
        Assert.Contains("'Seq'", error);
        Assert.Contains("NoSuchSequence", error);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void Sequences_stop_when_their_object_goes_and_stay_stopped(string how)
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var parent = rt.Create("Parent");
        var p = rt.Create("Seq", parent.Transform).AddComponent<SequenceProbe>();
        p.StartCoroutine(p.Ticking());
        host.Step(2);

        switch (how)
        {
            case "destroy": rt.Destroy(p.GameObject); break;
            case "deactivate": p.GameObject.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        host.Step();
        // The count is taken after one more frame because a destroyed object lives until the frame
        // ends and may tick once more. From here on the number must stand still.
        int ticks = p.Events.Count;
        if (how != "destroy")
        {
            // Both objects are switched on so that either kind of deactivation is undone.
            // Reactivation does not revive a stopped sequence; it would have to be started again.
            p.GameObject.SetActive(true);
            parent.SetActive(true);
        }
        host.Step(3);
        Assert.Equal(ticks, p.Events.Count);
        Assert.Equal(0, rt.Coroutines.Count);
    }

    [Fact]
    public void A_failing_sequence_is_logged_with_its_object_and_the_others_go_on()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var p = rt.Add<SequenceProbe>("Seq");
        p.StartCoroutine(p.Failing());
        p.StartCoroutine(p.Ticking());
        host.Step(3);
        // One tick comes at the start, within StartCoroutine, and one in each of the three frames.
        // The single error shows that the failed sequence is dropped and not resumed in later
        // frames.
        Assert.Equal(4, p.Events.Count(e => e.StartsWith("tick@")));
        var error = Assert.Single(rt.Log.Recent, l => l.StartsWith("error:"));
        Assert.Contains("'Seq'", error);
        Assert.Contains("the sequence broke", error);
    }

    [Fact]
    public void A_delayed_destroy_counts_scaled_seconds()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var p = rt.Add<SequenceProbe>("Owner");
        var target = rt.Create("Target");
        // The delay is tested from both sides: the object is still there at 0.45 s and gone at
        // 0.55 s.
        p.Destroy(target, 0.5f);
        host.StepSeconds(0.45f);
        Assert.NotNull(rt.Scene.Find("Target"));
        host.StepSeconds(0.1f);
        Assert.Null(rt.Scene.Find("Target"));
    }

    // ------------------------------------------------------------ removal

    [Fact]
    public void An_object_destroyed_in_a_frame_step_stays_findable_until_the_frame_ends()
    {
        // Destroy marks the object, and the removal happens at the end of the frame. Other
        // behaviours can thus still find it in the rest of that Update and in LateUpdate.
        // Afterwards the held reference can still be read, and reports itself as removed and
        // inactive.
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var target = rt.Create("Target");
        target.AddComponent<ProbeBehaviour>();
        var d = rt.Add<DestroyerProbe>("Destroyer");
        d.AtFrame = 2;
        d.Targets.Add(target);
        d.LookFor = "Target";

        host.Step(2);
        Assert.True(d.FoundAfterDestroy);
        Assert.True(d.FoundInLateUpdate);
        Assert.Null(rt.Scene.Find("Target"));
        Assert.True(target.IsRemoved);
        Assert.False(target.ActiveInHierarchy);
        Assert.DoesNotContain(target, rt.Scene.Roots);
        Assert.Equal(["OnDisable", "OnDestroy"], Journal.About(rt, "Target")[^2..]);
    }

    [Fact]
    public void Destroying_a_parent_and_its_child_in_one_frame_ends_each_once()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var parent = rt.Create("Parent");
        parent.AddComponent<ProbeBehaviour>();
        var child = rt.Create("Child", parent.Transform);
        child.AddComponent<ProbeBehaviour>();
        host.Step();

        // The child is due for removal twice, once along with its parent and once by its own
        // request. Its OnDisable and OnDestroy must still run a single time.
        rt.Destroy(parent);
        rt.Destroy(child);
        host.Step();
        Assert.Single(Journal.About(rt, "Parent"), "OnDestroy");
        Assert.Single(Journal.About(rt, "Child"), "OnDestroy");
        Assert.Single(Journal.About(rt, "Child"), "OnDisable");
        Assert.Empty(rt.Scene.AllObjects());
    }

    // ------------------------------------------------------------ scenes

    [Fact]
    public void A_scene_load_asked_for_in_a_frame_step_replaces_every_object_at_the_end_of_that_frame()
    {
        // A load requested during a frame is carried out when that frame ends, so LateUpdate still
        // sees "First". Fog is checked in both scenes because render settings belong to the scene
        // and must not carry over.
        var host = TestHosts.New();
        var rt = host.Runtime;
        var first = host.LoadScene("First");
        Assert.Equal("First", first.Name);
        Assert.True(first.Render.Fog);
        Assert.Equal(0.1f, first.Render.FogDensity);
        var alpha = rt.Scene.Find("Alpha")!;
        var switcher = alpha.GetComponent<SceneSwitcher>()!;

        host.Step(2); // the switcher asks for "Second" in frame 2
        Assert.Equal("First", switcher.SceneDuringLateUpdate);
        Assert.Equal("Second", rt.Scene.Name);
        Assert.False(rt.Scene.Render.Fog);
        Assert.Null(rt.Scene.Find("Alpha"));
        Assert.True(alpha.IsRemoved);
        Assert.Equal(["OnDisable", "OnDestroy"], Journal.About(rt, "Alpha")[^2..]);
        Assert.Equal(["OnDisable", "OnDestroy"], Journal.About(rt, "AlphaChild")[^2..]);
        // The new scene's objects wake as part of the load, at the end of frame 2. Their Start and
        // first Update come with the following frame.
        Assert.Equal(["Awake", "OnEnable"], Journal.About(rt, "Beta"));

        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], Journal.About(rt, "Beta"));
        // Two updates, although three frames have run: the old object got its full second frame
        // and nothing after it. Its components can still be read through the kept reference.
        Assert.Equal(2, alpha.GetComponent<ProbeBehaviour>()!.Updates);
        Assert.Equal(["Beta"], rt.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_scene_that_cannot_load_leaves_the_current_scene_playing()
    {
        var host = TestHosts.New();
        var rt = host.Runtime;
        host.LoadScene("Second");
        // The two ways to load fail differently. LoadSceneNow throws to its caller, while
        // LoadScene returns normally and the failure appears in the log when the frame ends. In
        // both cases the playing scene must not be torn down before the new one is known to load.
        var ex = Assert.Throws<DataException>(() => rt.LoadSceneNow("Nowhere"));
        Assert.Contains("Nowhere", ex.Message);

        rt.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("Second", rt.Scene.Name);
        Assert.NotNull(rt.Scene.Find("Beta"));
        Assert.Contains(rt.Log.Recent, l => l.StartsWith("error:") && l.Contains("Nowhere"));
    }

    [Fact]
    public void Objects_spawned_while_the_old_scene_ends_do_not_outlive_it()
    {
        var host = TestHosts.New();
        var rt = host.Runtime;
        rt.NewScene("Old");
        rt.Add<SpawnOnDestroy>("Mourner");
        host.Step();
        // Ending the old scene runs the mourner's OnDestroy, which creates another object in the
        // middle of the teardown. That object has to be ended too, with its own OnDestroy, or it
        // would turn up among the roots of "Second" and stay registered for updates.
        host.LoadScene("Second");
        Assert.Null(rt.Scene.Find("Wreath"));
        Assert.Equal(["Beta"], rt.Scene.Roots.Select(r => r.Name));
        Assert.Contains("Wreath.OnDestroy", Journal.Of(rt));
        Assert.Equal(1, rt.Behaviours.Count); // only Beta's probe is still registered
    }

    public sealed class SpawnOnDestroy : Behaviour
    {
        /// <summary>
        /// The spawned object carries a probe so that its own removal leaves a journal entry to
        /// check.
        /// </summary>
        protected internal override void OnDestroy() => Engine.Create("Wreath").AddComponent<ProbeBehaviour>();
    }

    [Fact]
    public void Scene_names_may_not_reach_outside_the_scene_folder()
    {
        var host = TestHosts.New();
        Assert.Throws<DataException>(() => host.Runtime.LoadSceneNow("../Scenes/Second"));
        // A template that is merely missing gives FileNotFoundException when spawned, so
        // DataException here shows that the name itself was refused.
        Assert.Throws<DataException>(() => host.Runtime.Assets.LoadTemplate("../Fixtures/Props/Pew"));
    }

    // ------------------------------------------------------------ queries

    [Fact]
    public void Queries_find_active_objects_by_name_path_tag_and_behaviour()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        // This lamp is created first and shares its name and tag with the later one. A query that
        // failed to skip inactive objects would return it, and the checks below would notice.
        var hiddenLamp = rt.Create("Lamp");
        hiddenLamp.Tag = "Light";
        hiddenLamp.AddComponent<ProbeBehaviour>();
        hiddenLamp.SetActive(false);
        var room = rt.Create("Room");
        var lamp = rt.Create("Lamp", room.Transform);
        lamp.Tag = "Light";
        var offProbe = lamp.AddComponent<ProbeBehaviour>();
        offProbe.Enabled = false;
        var shelf = rt.Create("Shelf", room.Transform);
        var book = rt.Create("Book", shelf.Transform);
        var candle = rt.Create("Candle", shelf.Transform);
        candle.Tag = "Light";
        var candleProbe = candle.AddComponent<ProbeBehaviour>();

        Assert.Same(book, rt.Scene.Find("Book"));
        Assert.Same(book, rt.Scene.Find("Room/Shelf/Book"));
        Assert.Same(book, rt.Scene.Find("/Room/Shelf/Book"));
        // A path has to name each level, so leaving out the shelf finds nothing. A bare name, as
        // in the first query, matches at any depth.
        Assert.Null(rt.Scene.Find("Room/Book"));
        Assert.Same(lamp, rt.Scene.Find("Lamp")); // the inactive lamp is passed over
        Assert.Same(lamp, rt.Scene.FindWithTag("Light"));
        // A disabled behaviour does not hide its object: the lamp is still found by tag, though
        // its probe is skipped in the search by type.
        Assert.Equal([lamp, candle], rt.Scene.FindGameObjectsWithTag("Light"));
        Assert.Same(candleProbe, rt.Scene.FindObjectOfType<ProbeBehaviour>()); // skips inactive and disabled
        Assert.Same(hiddenLamp.GetComponent<ProbeBehaviour>(), rt.Scene.FindObjectOfType<ProbeBehaviour>(includeInactive: true));
        Assert.Empty(rt.Scene.FindGameObjectsWithTag("Nothing"));

        // Switching the shelf off hides the book and candle beneath it. The lamp is still active
        // but its probe is disabled, so the search by type is left with nothing.
        shelf.SetActive(false);
        Assert.Null(rt.Scene.Find("Book"));
        Assert.Null(rt.Scene.Find("Room/Shelf/Book"));
        Assert.Equal([lamp], rt.Scene.FindGameObjectsWithTag("Light"));
        Assert.Null(rt.Scene.FindObjectOfType<ProbeBehaviour>());
    }

    // ------------------------------------------------------------ hierarchy

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Parenting_keeps_either_the_world_placement_or_the_local_layout(bool keepWorld)
    {
        // The parent is moved, turned and doubled in size, so a mistake in any one part of the
        // transform shows up in the child's numbers.
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var parent = rt.Create("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = rt.Create("Child");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.Rotation = MathX.Euler(0, 30, 0);

        child.Transform.SetParent(parent.Transform, keepWorld);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, rt.Scene.Roots);
        if (keepWorld)
        {
            AssertNear(new Vector3(1, 2, 3), child.Transform.Position);
            AssertSameRotation(MathX.Euler(0, 30, 0), child.Transform.Rotation);
            // Staying at world scale one under a parent of scale two means the child's local scale
            // has become one half.
            AssertNear(Vector3.One, child.Transform.LossyScale);
        }
        else
        {
            AssertNear(new Vector3(1, 2, 3), child.Transform.LocalPosition);
            // (1,2,3) scaled by 2 and turned a quarter about Y, then moved by the parent
            AssertNear(new Vector3(10 + 6, 4, -2), child.Transform.Position);
            // The child's local 30 degrees are added to the parent's 90, as both turn about Y.
            AssertSameRotation(MathX.Euler(0, 120, 0), child.Transform.Rotation);
            AssertNear(new Vector3(1, 0, 0), parent.Transform.Forward);
        }

        var world = child.Transform.Position;
        parent.Transform.Position += new Vector3(0, 5, 0);
        AssertNear(world + new Vector3(0, 5, 0), child.Transform.Position); // children follow their parent

        // No second argument is given, and the child stays where it was in the world, so keeping
        // the world placement is the default.
        child.Transform.SetParent(null);
        Assert.Contains(child, rt.Scene.Roots);
        AssertNear(world + new Vector3(0, 5, 0), child.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    // ------------------------------------------------------------ copies and assets

    [Fact]
    public void A_copy_points_its_references_into_itself_and_copies_its_arrays()
    {
        // References to objects inside the copied tree must lead to their copies, while the
        // lantern outside it stays shared. Arrays and lists are new containers whose elements
        // follow the same rule. Sharing them would let a change to the copy alter the source.
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var rig = rt.Create("Rig");
        rig.IsStatic = true;
        rig.Layer = Layers.NameToLayer("Life");
        rig.Tag = "Bots";
        var arm = rt.Create("Arm", rig.Transform);
        var armProbe = arm.AddComponent<ProbeBehaviour>();
        var lantern = rt.Create("Lantern");
        var link = rig.AddComponent<LinkProbe>();
        link.Child = arm;
        link.Outside = lantern;
        link.ChildTransform = arm.Transform;
        link.ChildProbe = armProbe;
        link.Self = link;
        link.Items = [arm, lantern];
        link.ItemList = [arm, lantern];
        link.Numbers = [1, 2, 3];
        host.Step(3);

        var copy = rt.Instantiate(rig, new Vector3(5, 0, 0));
        var copyLink = copy.GetComponent<LinkProbe>()!;
        var copyArm = copy.Transform.Find("Arm")!.GameObject;
        Assert.NotSame(arm, copyArm);
        Assert.Same(copyArm, copyLink.Child);
        Assert.Same(copyArm.Transform, copyLink.ChildTransform);
        Assert.Same(copyArm.GetComponent<ProbeBehaviour>(), copyLink.ChildProbe);
        Assert.Same(copyLink, copyLink.Self);
        Assert.Same(lantern, copyLink.Outside);
        Assert.NotSame(link.Items, copyLink.Items);
        Assert.Equal([copyArm, lantern], copyLink.Items);
        Assert.NotSame(link.ItemList, copyLink.ItemList);
        Assert.Equal([copyArm, lantern], copyLink.ItemList);
        Assert.NotSame(link.Numbers, copyLink.Numbers);
        Assert.Equal([1, 2, 3], copyLink.Numbers);
        Assert.Same(arm, link.Child); // the original is untouched
        Assert.Equal([arm, lantern], link.Items);

        Assert.Equal("Rig", copy.Name);
        Assert.True(copy.IsStatic);
        Assert.Equal(rig.Layer, copy.Layer);
        Assert.Equal("Bots", copy.Tag);
        AssertNear(new Vector3(5, 0, 0), copy.Transform.Position);

        // the copy is a new object: it wakes and starts on its own
        Assert.Equal(2, Journal.About(rt, "Arm").Count(l => l == "Awake"));
        host.Step();
        Assert.Equal(2, Journal.About(rt, "Arm").Count(l => l == "Start"));
        // Three frames ran before copying, so the copy starts in frame 4. A smaller number would
        // mean that started state had been copied from the source.
        Assert.Equal(4, copyArm.GetComponent<ProbeBehaviour>()!.StartFrame);
        Assert.Equal(2, rt.Scene.FindGameObjectsWithTag("Bots").Length);
    }

    [Fact]
    public void A_spawned_asset_keeps_the_asset_name_and_a_given_position_comes_without_rotation()
    {
        var host = TestHosts.WithEmptyScene();
        var rt = host.Runtime;
        var player = rt.Spawn("UI/FPSController");
        Assert.Equal("FPSController", player.Name);
        Assert.Same(player, rt.Scene.Find("FPSController"));
        Assert.Same(player, rt.Scene.FindWithTag("Player"));
        Assert.Same(player.Transform.Find("Head")!.GameObject, player.GetComponent<LinkProbe>()!.Child);
        // Spawned without a position, the object keeps the rotation stored in the asset. The
        // overload with a position starts from no rotation instead.
        Assert.Equal(90f, player.Transform.EulerAngles.Y, 3);

        var second = rt.Spawn("UI/FPSController", new Vector3(1, 2, 3));
        AssertNear(new Vector3(1, 2, 3), second.Transform.Position);
        AssertSameRotation(Quaternion.Identity, second.Transform.Rotation);
        Assert.NotSame(player.GetComponent<LinkProbe>()!.Child, second.GetComponent<LinkProbe>()!.Child);

        var template = rt.Assets.LoadTemplate("UI/FPSController");
        // Loading a template puts nothing into the scene: it belongs to none, and the tag still
        // finds just the two spawned players.
        Assert.Null(template.Scene);
        Assert.Equal(2, rt.Scene.FindGameObjectsWithTag("Player").Length);
        Assert.Throws<FileNotFoundException>(() => rt.Spawn("UI/Nothing"));
    }

    // ------------------------------------------------------------ input

    /// <summary>Locks the cursor in its frame step when asked (a panel's close button), and reads the look axis after.</summary>
    private sealed class LockingLook : Behaviour
    {
        public bool LockNow;
        public float Seen;

        protected internal override void Update()
        {
            // The lock is set before the axis is read, so the read takes place in the frame that
            // has just locked the cursor. That is the case in which stray pointer motion could
            // turn the view.
            if (LockNow) Input.CursorLocked = true;
            Seen = Input.GetAxis("Mouse X");
        }
    }

    [Fact]
    public void Motion_of_a_free_cursor_does_not_reach_the_mouse_axes_not_even_in_the_frame_that_locks_it()
    {
        var host = TestHosts.WithEmptyScene();
        var input = host.Runtime.Input;
        var look = host.Runtime.Add<LockingLook>("Look");
        // Motion is set anew before each step that needs it, because it lasts a single frame.
        host.Input.MouseDelta = new Vector2(300, 120); // towards a panel's close button
        host.Step();
        Assert.Equal(0f, look.Seen);
        Assert.Equal(0f, input.GetAxis("Mouse Y"));
        Assert.Equal(new Vector2(300, 120), input.MouseDelta); // the pointer still moved

        look.LockNow = true; // the panel closes in this frame: its motion was still made with a free pointer
        host.Input.MouseDelta = new Vector2(40, 0);
        host.Step();
        Assert.True(input.CursorLocked);
        Assert.Equal(0f, look.Seen);
        host.Input.MouseDelta = new Vector2(40, 0);
        host.Step();
        // Once the cursor was already locked when the frame began, 40 units of motion read as 4 on
        // the axis, a factor of 0.1.
        Assert.Equal(4f, look.Seen, 4);
    }

    [Fact]
    public void Keys_and_mouse_axes_come_from_the_injected_input()
    {
        var host = TestHosts.WithEmptyScene();
        var input = host.Runtime.Input;
        // The lock is set before the step so that this frame's motion counts. The axes then read
        // 20 × 0.1 = 2 and -5 × 0.1 = -0.5, while MouseDelta keeps the raw values.
        input.CursorLocked = true;
        host.Hold(Key.E);
        host.Input.MouseDelta = new Vector2(20, -5);
        host.Step();
        Assert.True(input.GetKeyDown(Key.E) && input.GetKey(Key.E));
        Assert.Equal(2f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-0.5f, input.GetAxis("Mouse Y"), 4);
        Assert.Equal(new Vector2(20, -5), input.MouseDelta);

        host.Step();
        // GetKeyDown and GetKeyUp report the frame of the change, whereas GetKey holds for as long
        // as the key is down.
        Assert.False(input.GetKeyDown(Key.E));
        Assert.True(input.GetKey(Key.E));
        Assert.Equal(0f, input.GetAxis("Mouse X")); // motion lasts one frame

        host.Release(Key.E);
        host.Step();
        Assert.True(input.GetKeyUp(Key.E));
        Assert.False(input.GetKey(Key.E));
    }

    // ------------------------------------------------------------ helpers

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The absolute value is needed because a quaternion and its negative describe the same
    /// rotation. For unit quaternions the dot product is the cosine of half the angle between them,
    /// so the limit of 0.99999 accepts a difference of about half a degree.
    /// </summary>
    internal static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
