/*
 * Runs the first-person controller frame by frame in a PlayerArena and checks where the player
 * ends up, what he looks at and what he plays. A test builds its own arena, then sets keys, mouse
 * movement or the static timers and flags, steps the host and reads the controller or the
 * transforms. Looking has two stages: input moves the target angles bodyRotationX and camRotationY
 * at once, and the transforms follow over later frames, so tests step on before they measure the
 * view. The last class inspects the player asset itself: its capsule, cameras, throw origin and
 * hand models.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The first-person controller on the real player asset: walking, potions, looking, falling, footsteps.</summary>
[Collection("Game")]
public sealed class PlayerTests
{
    /// <summary>
    /// Holds only at 60 frames a second, so it must not be used in a test that changes
    /// Host.FrameTime.
    /// </summary>
    private static float Seconds(int frames) => frames / 60f;

    /// <summary>Horizontal distance covered per second while the given keys are held.</summary>
    private static Vector3 WalkVelocity(PlayerArena a, int frames, params Key[] keys)
    {
        foreach (var k in keys) a.Host.Hold(k);
        // Three frames of run-up stay out of the measurement, so the result is the steady speed.
        // Callers that count time must add them to the frames they ask for.
        a.Host.Step(3);
        var from = a.Player.Transform.Position;
        a.Host.Step(frames);
        var to = a.Player.Transform.Position;
        foreach (var k in keys) a.Host.Release(k);
        return a.Flat(to - from) / Seconds(frames);
    }

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.7071f, 0.7071f)]
    [InlineData(new[] { Key.S, Key.A }, -0.7071f, -0.7071f)]
    [InlineData(new[] { Key.W, Key.S }, 0f, 0f)]
    public void Held_keys_walk_at_walk_speed_in_the_bodys_frame_and_diagonals_are_not_faster(Key[] keys, float x, float z)
    {
        using var a = new PlayerArena();
        var ctrl = a.Controller;
        // Other tests here write 2.6 as a plain number, so a changed walk speed shows up at this
        // line first.
        Assert.Equal(2.6f, ctrl.walkSpeed);

        var v = WalkVelocity(a, 60, keys);

        // For W and D together each axis expects 0.7071 x 2.6 = 1.84, whose combined length is
        // again 2.6. W and S cancel out to zero.
        var expected = new Vector3(x, 0, z) * ctrl.walkSpeed;
        Assert.True(Vector3.Distance(expected, v) < 0.03f, $"expected {expected}, walked {v}");
        Assert.True(a.Mover.IsGrounded);
    }

    [Fact]
    public void Walking_follows_the_heading_and_a_released_key_stops_the_player()
    {
        using var a = new PlayerArena();
        // At heading 90 the body's forward is +x, so W must move the player along x and not along
        // the world's z.
        a.Face(90);
        var v = WalkVelocity(a, 30, Key.W);
        Assert.True(Vector3.Distance(new Vector3(2.6f, 0, 0), v) < 0.03f, $"walked {v}");

        // The resting position is taken two frames after the release, so the frames in which the
        // key's effect ends do not count as drift.
        a.Host.Step(2);
        var rest = a.Player.Transform.Position;
        a.Host.Step(30);
        Assert.True(Vector3.Distance(rest, a.Player.Transform.Position) < 1e-3f);
        Assert.Equal(0, a.Controller.StateW);
    }

    [Theory]
    [InlineData(10f, -1f, 5.2f, false)]   // speed potion: a run
    [InlineData(-1f, 10f, 1.3f, true)]    // concealment: half the walk, unseen
    [InlineData(10f, 10f, 2.6f, true)]    // both: half the run
    [InlineData(-1f, -1f, 2.6f, false)]   // neither
    public void The_potion_timers_set_the_speed_and_the_concealment_flag_while_they_count_down(
        float timerSpeed, float timerHide, float speed, bool hidden)
    {
        // The run is twice the walk, 5.2, and concealment halves whichever applies: 5.2 alone, 1.3
        // from the walk, 2.6 from the run. A timer acts while it is above zero, and one that
        // starts at -1 still counts on down to -2.
        using var a = new PlayerArena();
        VariblesGlobal._TimerSpeed = timerSpeed;
        VariblesGlobal._TimerHide = timerHide;

        var v = WalkVelocity(a, 57, Key.W); // with the three frames of run-up, one second

        Assert.Equal(speed, v.Length(), 0.03f);
        Assert.Equal(speed, a.Controller.Speed, 1e-4f);
        Assert.Equal(hidden, VariblesGlobal._PlayerHideZelie);
        Assert.Equal(timerSpeed - 1f, VariblesGlobal._TimerSpeed, 0.02f);
        Assert.Equal(timerHide - 1f, VariblesGlobal._TimerHide, 0.02f);
    }

    [Fact]
    public void A_potion_that_runs_out_gives_back_the_walk_and_the_visibility()
    {
        using var a = new PlayerArena();
        VariblesGlobal._TimerSpeed = 0.5f;
        VariblesGlobal._TimerHide = 0.5f;
        a.Host.Hold(Key.W);
        a.Host.Step();
        Assert.Equal(2.6f, a.Controller.Speed, 1e-4f); // run x 0.5
        Assert.True(VariblesGlobal._PlayerHideZelie);
        // After the first frame about 0.48 s is left, so 0.6 s takes both timers below zero. The
        // speed reads 2.6 before and after, so it is the visibility flag that shows the effect has
        // ended.
        a.Host.StepSeconds(0.6f);
        Assert.Equal(2.6f, a.Controller.Speed, 1e-4f); // plain walk
        Assert.False(VariblesGlobal._PlayerHideZelie);
        Assert.True(VariblesGlobal._TimerSpeed < 0 && VariblesGlobal._TimerHide < 0);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_hidden_or_dead_player_does_not_walk_but_is_still_pushed_down(bool hide, bool dead)
    {
        using var a = new PlayerArena();
        VariblesGlobal._PlayerHide = hide;
        VariblesGlobal._PlayerDead = dead;
        // From y = 3 the push of about 0.235 a frame needs some nine frames to reach the floor, so
        // 40 leave ample room, while W is held throughout to show that x and z do not move.
        a.Teleport(new Vector3(0, 3, 0));
        a.Host.Hold(Key.W);
        a.Host.Step(40);
        var p = a.Player.Transform.Position;
        Assert.Equal(0f, p.X, 1e-3f);
        Assert.Equal(0f, p.Z, 1e-3f);
        Assert.Equal(0.92f, p.Y, 0.03f); // on the floor again
        // The forward key is still registered for a hidden player, who merely does not move, but
        // not for a dead one.
        Assert.Equal(dead ? 0 : 1, a.Controller.StateW);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_hidden_the_mouse_moves_the_look_target_on_a_desktop_only_while_the_cursor_is_captured(bool captured)
    {
        using var a = new PlayerArena();
        VariblesGlobal._PlayerHide = true;
        a.Rt.Input.CursorLocked = captured; // a panel frees the cursor; the book's reading keeps it
        a.Host.Input.MouseDelta = new Vector2(50, 0);
        a.Host.Step();
        // Captured, 50 px give 50 x 0.1 x 2 x 2 = 20 degrees. The target is read after a single
        // frame because it takes the input at once, without smoothing.
        Assert.Equal(captured ? 50 * 0.1f * 2 * 2 : 0f, a.Controller.bodyRotationX, 1e-3f);
    }

    /// <summary>How far above the horizon the camera looks, in degrees.</summary>
    private static float Elevation(Transform camera) => MathF.Asin(Math.Clamp(camera.Forward.Y, -1f, 1f)) * MathX.Rad2Deg;

    [Theory]
    [InlineData(25f, 1, 10f)]       // 25 px up: 25 x 0.1 x sensitivity 2 x 2 degrees
    [InlineData(-50f, 1, -20f)]
    [InlineData(25f, 5, 50f)]
    [InlineData(1000f, 6, 80f)]     // far up stops at the limit, however long the mouse pushes
    [InlineData(-1000f, 6, -80f)]
    public void The_mouse_pitches_the_camera_within_the_limits(float dy, int frames, float elevation)
    {
        using var a = new PlayerArena();
        for (int i = 0; i < frames; i++)
        {
            // A mouse delta counts for one frame only, so it is set again before each step.
            a.Host.Input.MouseDelta = new Vector2(0, dy);
            a.Host.Step();
            // The limit applies to the target itself in each frame. 1000 px would be 400 degrees,
            // and without the clamp the surplus would have to be undone before the view could come
            // back.
            Assert.InRange(a.Controller.camRotationY, -80f, 80f);
        }
        Assert.Equal(elevation, a.Controller.camRotationY, 1e-3f);
        // The camera trails its target, so its real elevation is measured only after 30 more
        // frames.
        a.Host.Step(30);
        Assert.Equal(elevation, Elevation(a.Camera), 0.05f);
        Assert.True(MathF.Abs(a.Player.Transform.Forward.Y) < 1e-4f, "the body stays upright");
    }

    [Fact]
    public void The_mouse_turns_the_body_to_the_right_and_the_yaw_accumulates_without_wrap()
    {
        using var a = new PlayerArena();
        a.Host.Input.MouseDelta = new Vector2(100, 0); // 40 degrees
        a.Host.Step(30);
        var f = a.Player.Transform.Forward;
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(40 * MathX.Deg2Rad), 0, MathF.Cos(40 * MathX.Deg2Rad)), f) < 1e-3f, $"{f}");

        // Each push adds 1000 x 0.4 = 400 degrees, so the target reaches 40 + 4000 = 4040. The
        // heading read from the transform is that angle less eleven full turns: 4040 - 3960 = 80.
        for (int i = 0; i < 10; i++)
        {
            a.Host.Input.MouseDelta = new Vector2(1000, 0);
            a.Host.Step();
        }
        Assert.Equal(40 + 10 * 400, a.Controller.bodyRotationX, 0.01f);
        a.Host.Step(30);
        float heading = MathX.Wrap360(MathF.Atan2(a.Player.Transform.Forward.X, a.Player.Transform.Forward.Z) * MathX.Rad2Deg);
        Assert.Equal(MathX.Wrap360(4040), heading, 0.05f);
    }

    [Fact]
    public void The_look_catches_up_with_its_target_within_a_few_frames()
    {
        using var a = new PlayerArena();
        a.Host.Input.MouseDelta = new Vector2(0, 100); // 40 degrees up
        a.Host.Step();
        float first = Elevation(a.Camera);
        // 33/60 = 0.55 of the 40 degrees is 22, inside the range of 20 to 24.
        Assert.InRange(first, 40 * 0.5f, 40 * 0.6f); // one frame: 1/60 x 33 of the way
        // Each frame leaves 0.45 of the gap, so after 13 frames in total about 0.001 degrees
        // remain.
        a.Host.Step(12);
        Assert.Equal(40f, Elevation(a.Camera), 0.01f);
    }

    [Theory]
    [InlineData(0, 33f)]
    [InlineData(1, 1f)] // guarded: a jump of the target by more than 10 degrees slows that frame's turn
    public void A_sudden_jump_of_the_look_target_slows_the_turn_for_a_frame_only_when_guarded(int guarded, float firstRate)
    {
        using var a = new PlayerArena();
        a.Controller.StateEmalator = guarded;
        a.Host.Input.MouseDelta = new Vector2(100, 100); // 40 degrees right and up at once
        a.Host.Step();
        // Both axes jump by 40 degrees, over the limit of 10. Unguarded, the first frame turns 40
        // x 33/60 = 22 degrees; guarded, 40 x 1/60 = 0.67.
        Assert.Equal((firstRate, firstRate), (a.Controller.TimeX, a.Controller.TimeY));
        float heading = MathF.Atan2(a.Player.Transform.Forward.X, a.Player.Transform.Forward.Z) * MathX.Rad2Deg;
        Assert.Equal(40f * firstRate / 60f, heading, 0.6f);
        Assert.Equal(40f * firstRate / 60f, Elevation(a.Camera), 0.6f);

        // the target holds still: the next frames turn at the full rate again
        a.Host.Step();
        Assert.Equal((33f, 33f), (a.Controller.TimeX, a.Controller.TimeY));

        // once the view has caught up, a steady turn of 2 degrees a frame never trips the guard
        a.Host.Step(120);
        for (int i = 0; i < 20; i++)
        {
            a.Host.Input.MouseDelta = new Vector2(5, 0);
            a.Host.Step();
            Assert.Equal(33f, a.Controller.TimeX);
        }
    }

    [Fact]
    public void A_player_placed_turned_and_tilted_turns_to_world_yaw_0_and_a_level_view()
    {
        using var a = new PlayerArena();
        // as if spawned turned: the look targets still say yaw 0 and level
        a.Player.Transform.Rotation = MathX.Euler(0, 120, 0);
        // Only the transforms are turned, not the controller's targets, so the controller pulls
        // them back. To place a player with a lasting heading, use Face, which sets both.
        a.Camera.LocalRotation = MathX.Euler(-35, 0, 0);
        a.Host.Step(30);
        var f = a.Player.Transform.Forward;
        Assert.True(Vector3.Distance(Vector3.UnitZ, f) < 1e-3f, $"{f}");
        Assert.Equal(0f, Elevation(a.Camera), 0.05f);
        Assert.Equal((0f, 0f), (a.Controller.bodyRotationX, a.Controller.camRotationY));
    }

    [Theory]
    [InlineData(30, 0.939f)] // 845 / 30 / 30
    [InlineData(60, 0.235f)]
    public void The_downward_push_moves_a_player_in_the_air_845_x_frame_time_squared_a_frame(int fps, float drop)
    {
        using var a = new PlayerArena();
        // Frame time enters squared: 845/900 = 0.939 at 30 frames a second and 845/3600 = 0.235 at
        // 60, so doubling the frame rate quarters the drop per frame.
        a.Host.FrameTime = 1f / fps;
        a.Teleport(new Vector3(0, 50, 0));
        for (int i = 0; i < 3; i++)
        {
            float before = a.Player.Transform.Position.Y;
            a.Host.Step();
            // the same each frame: a steady push, not a fall that builds up
            Assert.Equal(drop, before - a.Player.Transform.Position.Y, 0.002f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fall_below_minus_100_returns_the_player_above_SpawnPlayer_unless_he_is_dead(bool dead)
    {
        using var a = new PlayerArena();
        VariblesGlobal._PlayerDead = dead;
        // The floor is 400 wide around the origin and ends at x = 200, so nothing stops a fall at
        // 300. At about 0.235 a frame, -100 is passed in the ninth frame, well within the 30
        // allowed.
        a.Teleport(new Vector3(300, -98, 0)); // beyond the floor's edge
        bool back = false;
        float lowest = float.MaxValue;
        for (int i = 0; i < 30 && !back; i++)
        {
            a.Host.Step();
            var p = a.Player.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            // The spawn point is near y = 0, so any height above -50 means the return has
            // happened. The loop stops in that very frame, because another push would spoil the
            // exact position compared below.
            back = p.Y > -50;
        }
        Assert.Equal(!dead, back);
        if (!dead)
        {
            var spawn = a.Rt.Scene.Find("SpawnPlayer")!.Transform.Position;
            Assert.True(Vector3.Distance(spawn + new Vector3(0, 1.5f, 0), a.Player.Transform.Position) < 1e-4f);
            // The character controller must be enabled after the return, or the player could no
            // longer be moved by it.
            Assert.True(a.Mover.Enabled);
        }
        else
        {
            // A dead player keeps sinking, to about -105 after 30 frames, with no return.
            Assert.True(lowest < -100.3f);
        }
    }

    [Fact]
    public void The_player_asset_has_ten_footsteps_in_the_order_stone_earth_water()
    {
        using var a = new PlayerArena();
        // FootstepIndex picks by position in this array: 0 to 3 stone, 4 and 5 earth, 6 to 9
        // water. Reordering the asset's clips would put the wrong sound on a ground without any
        // error.
        var names = a.Controller.m_FootstepSounds.Select(c => c.Name).ToArray();
        Assert.Equal(["Stone1", "Stone2", "Stone3", "Stone4", "Land1", "Land2", "Water1", "Water2", "Water3", "Water4"], names);
    }

    [Theory]
    [InlineData("Floor", 0, 3)]
    [InlineData("Land", 4, 5)]
    [InlineData("water", 6, 9)]
    [InlineData("Water", 0, 3)] // names are matched exactly
    public void Footsteps_come_every_two_units_and_pick_their_clips_by_the_grounds_name(string ground, int low, int high)
    {
        using var a = new PlayerArena(groundName: ground);
        var source = a.Controller.m_AudioSource!;
        var clips = a.Controller.m_FootstepSounds;
        var played = new List<int>();
        a.Host.Hold(Key.W);
        const int frames = 600;
        for (int i = 0; i < frames; i++)
        {
            // Clearing the clip before each frame makes it a marker: if it is set afterwards, a
            // footstep was started in that frame, even when the same clip comes twice running.
            source.Clip = null;
            a.Host.Step();
            if (source.Clip != null)
            {
                played.Add(Array.IndexOf(clips, source.Clip));
                Assert.True(source.IsPlaying);
            }
        }
        // 600 frames are 10 s, so 26 units and 13 steps at one every two units. One step either
        // way is allowed for where in the cycle the walk begins.
        float walked = 2.6f * Seconds(frames);
        Assert.InRange(played.Count, (int)(walked / 2) - 1, (int)(walked / 2) + 1);
        Assert.All(played, i => Assert.InRange(i, low, high));
    }

    [Fact]
    public void The_footstep_choice_covers_each_range_evenly()
    {
        // The fixed seed makes the draws repeatable. Of 4000, a two-clip range expects 2000 each
        // (1700 to 2300 pass) and a four-clip range 1000 each (850 to 1150). Indexes outside the
        // range must not come up at all.
        var random = new Random(7);
        foreach (var (name, low, count) in new[] { ("Land", 4, 2), ("water", 6, 4), ("Stone", 0, 4), ("", 0, 4) })
        {
            var hits = new int[10];
            for (int i = 0; i < 4000; i++) hits[FPSController.FootstepIndex(name, random)]++;
            for (int i = 0; i < 10; i++)
            {
                if (i >= low && i < low + count) Assert.InRange(hits[i], 4000 / count * 0.85, 4000 / count * 1.15);
                else Assert.Equal(0, hits[i]);
            }
        }
    }

    [Fact]
    public void Standing_still_plays_no_footstep()
    {
        using var a = new PlayerArena();
        var source = a.Controller.m_AudioSource!;
        source.Clip = null;
        // The step cycle must not advance in five seconds of standing, or a pause would bring the
        // next footstep forward.
        float cycle = a.Controller.m_StepCycle;
        a.Host.Step(300);
        Assert.Null(source.Clip);
        Assert.Equal(cycle, a.Controller.m_StepCycle);
        Assert.Equal(Vector3.Zero, a.Mover.Velocity);
    }

    [Fact]
    public void The_frame_counter_asks_for_160_frames_without_vsync_and_counts_frames_and_physics_steps()
    {
        using var a = new PlayerArena();
        Assert.Equal(160, a.Rt.Time.TargetFrameRate);
        Assert.Equal(0, a.Rt.Time.VSyncCount);
        // 2.1 s are about 126 frames, yet some 60 are expected, because the counter shows the
        // count for one second and not a running total. The same holds for the 50 physics steps.
        a.Host.StepSeconds(2.1f);
        var fps = a.Canvas.Transform.FindDeep("FPS")!.GameObject;
        var counter = fps.GetComponent<FPS>()!;
        Assert.InRange(counter._Updates, 60, 61);
        Assert.InRange(counter._FixUpdates, 50, 51);
        Assert.Equal($"Updates: {counter._Updates} | FixedUpdates: {counter._FixUpdates}", fps.GetComponent<Text>()!.Content);
    }
}

/// <summary>What the player asset is made of.</summary>
[Collection("Game")]
public sealed class PlayerAssetTests
{
    [Fact]
    public void The_player_is_a_person_sized_capsule_with_eyes_ears_a_throw_origin_and_hands_the_world_camera_does_not_draw()
    {
        using var a = new PlayerArena();
        Assert.Equal("FPSController", a.Player.Name);
        Assert.Equal("Player", a.Player.Tag);
        var mover = a.Mover;
        Assert.InRange(mover.Height, 1.7f, 1.9f);
        Assert.InRange(mover.Radius, 0.3f, 0.4f);
        Assert.InRange(mover.StepOffset, 0.3f, 0.45f);

        var cam = a.Camera;
        var eyes = cam.GameObject.GetComponent<Camera>()!;
        Assert.NotNull(cam.GameObject.GetComponent<AudioListener>());
        // The transform sits at the capsule's centre, so subtracting half the height gives the
        // feet, from which eye height is measured.
        Assert.InRange(cam.Position.Y - (a.Player.Transform.Position.Y - mover.Height / 2), 1.5f, 1.7f); // eye height
        Assert.Same(cam, a.Controller.cameraR);
        Assert.Same(a.Player.GetComponent<AudioSource>(), a.Controller.m_AudioSource);
        Assert.False(a.Controller.m_AudioSource!.PlayOnAwake);
        Assert.Same(mover, a.Controller.m_CharacterController);
        Assert.True(a.Controller.runSpeed > 3.5f && a.Controller.walkSpeed < 3.5f, "runs faster than the nun walks, walks slower");

        // thrown things leave ahead of the eyes, outside the capsule
        var drop = cam.Find("DropPosition")!;
        var local = a.Player.Transform.InverseTransformPoint(drop.Position);
        // Only the horizontal distance counts, since the capsule is upright. The margin of 0.1
        // beyond its radius keeps a thrown thing from starting inside the player.
        Assert.True(new Vector2(local.X, local.Z).Length() > mover.Radius + 0.1f);
        Assert.True(Vector3.Dot(drop.Forward, cam.Forward) > 0.99f);

        // every visible part of the hands is on the "Player" layer, drawn only by the hands camera over the world
        int playerLayer = Layers.NameToLayer("Player");
        var hands = cam.Find("HandsCamera")!.GameObject.GetComponent<Camera>()!;
        // These settings work together: the mask limits this camera to the hands, the depth-only
        // clear keeps the picture already drawn, and the higher depth makes it draw after the
        // world camera, so walls do not cover the hands.
        Assert.Equal(1 << playerLayer, hands.CullingMask);
        Assert.Equal(CameraClearFlags.DepthOnly, hands.ClearFlags);
        Assert.True(hands.Depth > eyes.Depth);
        Assert.False(Layers.InMask(playerLayer, eyes.CullingMask));
        foreach (var model in new[] { "StoneDrop", "Bomb", "Axe", "Pick" })
        {
            // Inactive parts are included so that a model not currently held is checked too.
            var parts = a.Model(model).GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            Assert.True(parts.Count >= 3, model);
            Assert.All(parts, r => Assert.Equal(playerLayer, r.GameObject.Layer));
            // at the lower right of the view, in front of the eyes
            var p = cam.InverseTransformPoint(a.Model(model).Transform.Position);
            // In camera space x is to the right, y up and z forward, so this asks for right, below
            // and ahead.
            Assert.True(p.X > 0.1f && p.Y < -0.1f && p.Z > 0.3f, $"{model} at {p}");
        }
    }
}
