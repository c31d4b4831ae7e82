/*
 * Builds a small scene by hand and drives FPSControllerPlayer in it, partly through touches and
 * partly by calling its public methods. xUnit makes a new instance for each test, so the
 * constructor's host, floor and body are fresh every time, while the static game state is reset
 * both there and in Dispose. Touch edits the host's touch list and the next step lets the
 * controller read it. The assertions look at the controller's fields, the body's transform, the
 * debug label and the order of the clip array.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The stand-alone touch controller: a body with a capsule, a camera and a foot point on a floor of the
/// "Ground" layer, steered by the canvas's fixed stick and by raw touches.
/// </summary>
[Collection("Game")]
public sealed class TouchStickControllerTests : IDisposable
{
    private readonly Log _log = new() { Console = false };
    private readonly HeadlessHost _host;
    private readonly FPSControllerPlayer _c;
    private readonly GameObject _body;
    private readonly Text _debug;
    /// <summary>
    /// The controller gets this same array, not a copy, so the tests can watch it being reordered.
    /// </summary>
    private readonly AudioClip[] _clips;

    public TouchStickControllerTests()
    {
        // The reset comes before the device is set, so it cannot undo that choice.
        GameState.ResetForTests();
        ObjectsGL._Device = "mobile";
        _host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = _log });
        var rt = _host.Runtime;
        rt.NewScene();
        var floor = rt.Create("Floor");
        floor.Layer = Layers.NameToLayer("Ground");
        // With a height of 0.2 and its centre at -0.1, the floor's upper face lies at y = 0.
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 0.2f, 100);
        var canvas = rt.Spawn("UI/Canvas");

        _body = rt.Create("Monk");
        var mover = _body.AddComponent<CharacterController>();
        mover.Height = 1.8f;
        mover.Radius = 0.35f;
        _body.AddComponent<AudioSource>().PlayOnAwake = false;
        var cam = rt.Create("Eyes", _body.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var foot = rt.Create("Foot", _body.Transform);
        // Half the capsule's height of 1.8 below its centre, so the foot point sits at the bottom
        // of the body.
        foot.Transform.LocalPosition = new Vector3(0, -0.9f, 0);
        var label = rt.Create("Debug", canvas.Transform);
        _debug = label.AddComponent<Text>();
        _clips = [Clip("a"), Clip("b"), Clip("c")];

        // Added after the capsule, the audio source and the label exist, and configured before the
        // first step, because the component starts in that step and takes its values from them.
        _c = _body.AddComponent<FPSControllerPlayer>();
        _c.TextGO = label;
        _c.FootPlayer = foot.Transform;
        _c.GroundMask = Layers.GetMask("Ground");
        _c.WalkSpeed = 2;
        _c.RunSpeed = 5;
        _c.CameraTransform = cam.Transform;
        _c.CameraSencivity = 10;
        _c.PlayerCharacterController = mover;
        _c.FixedJoystick = canvas.GetComponentInChildren<FixedJoystick>();
        _c._stepInterval = 2;
        _c._footstepSounds = _clips;
        _c.PortingPlayer(new Vector3(0, 0.92f, 0), true);
        // The body is placed 0.02 above its resting height of 0.9. These frames run the start and
        // let it settle, so tests begin grounded.
        _host.Step(10);
    }

    /// <summary>
    /// A short run of zero samples is enough, as clips are told apart by reference and not by
    /// content.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[100], 1, 22050);

    /// <summary>
    /// Leaves no "mobile" device or other static state behind for the next test in the collection.
    /// </summary>
    public void Dispose() => GameState.ResetForTests();

    /// <summary>
    /// Replaces the finger's earlier entry, so an id appears at most once in the list. The delta is
    /// passed as given and not worked out from the previous position, so a caller that moves a
    /// finger must supply both.
    /// </summary>
    private void Touch(int finger, TouchPhase phase, Vector2 at, Vector2 delta = default)
    {
        var list = _host.Input.Touches;
        list.RemoveAll(t => t.FingerId == finger);
        list.Add(new Touch(finger, phase, at, delta));
    }

    private Vector2 StickCenter => _c.FixedJoystick!.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void Start_measures_the_screen_and_takes_the_label_the_audio_and_the_standing_height()
    {
        Assert.Same(_debug, _c.TextD);
        Assert.Equal(640, _c.halfScreenWidth);
        Assert.Equal(-1, _c.leftFingerId);
        Assert.Equal(-1, _c.rightFingerId);
        Assert.Same(_body.GetComponent<AudioSource>(), _c._audioSource);
        Assert.Equal(1.8f, _c._heightNormal);
        Assert.Equal(0.9f, _c._heightCrounch);
        Assert.Equal(2, _c._moveSpeed);
        Assert.True(_c._isGrounded);
    }

    [Fact]
    public void A_finger_on_the_left_half_walks_at_full_speed_with_the_stick_half_pushed()
    {
        Touch(0, TouchPhase.Began, StickCenter + new Vector2(0, 50)); // 50 of the stick's 115: forward
        _host.Step();
        Assert.Equal(0, _c.leftFingerId);
        Assert.Equal("Start moveinput Left0", _debug.Content);
        var from = _body.Transform.Position;
        // Half a second at 2 units a second makes 1 unit. A speed in proportion to the push, 50 /
        // 115, would give only about 0.43.
        _host.Step(30);
        var walked = _body.Transform.Position - from;
        Assert.Equal(1f, walked.Z, 0.02f); // 2 units a second for half a second
        Assert.Equal(0f, walked.X, 1e-3f);

        // a second finger on the left is ignored; lifting the first stops the walk
        Touch(1, TouchPhase.Began, new Vector2(100, 600));
        _host.Step();
        Assert.Equal(0, _c.leftFingerId);
        Touch(0, TouchPhase.Ended, StickCenter);
        _host.Step();
        Assert.Equal(-1, _c.leftFingerId);
        // Only the start is compared, because more text follows it.
        Assert.StartsWith("Left delta is ended ", _debug.Content);
        from = _body.Transform.Position;
        _host.Step(20);
        Assert.True(Vector3.Distance(from, _body.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_second_finger_on_the_right_moves_the_drag_origin_but_does_not_take_over_looking()
    {
        Touch(2, TouchPhase.Began, new Vector2(900, 400));
        _host.Step();
        Assert.Equal(2, _c.rightFingerId);
        Touch(3, TouchPhase.Began, new Vector2(1000, 500));
        _host.Step();
        Assert.Equal(2, _c.rightFingerId);
        // The start position follows the newest finger although the looking finger stays number 2.
        Assert.Equal(new Vector2(1000, 500), _c.touchStartPosition);
        Assert.Equal("Start moveinput Right3", _debug.Content);

        // If this finger were obeyed, its 100 px would turn the body by 100 x 10 / 60, about 16.7
        // degrees.
        Touch(3, TouchPhase.Moved, new Vector2(1100, 500), new Vector2(100, 0));
        _host.Step();
        Assert.Equal(0f, _c.cameraPitch);
        Assert.True(MathF.Abs(_body.Transform.Forward.X) < 1e-5f, "the second finger does not turn");
    }

    [Fact]
    public void Dragging_turns_right_and_up_and_the_pitch_stops_at_minus_90()
    {
        Touch(2, TouchPhase.Began, new Vector2(900, 400));
        _host.Step();
        Touch(2, TouchPhase.Moved, new Vector2(930, 400), new Vector2(30, 0));
        _host.Step();
        float turn = 30 * 10 / 60f; // movement x sensitivity x frame time, in degrees
        var f = _body.Transform.Forward;
        Assert.Equal(turn, MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, 0.01f);
        Assert.Equal("Moved delta is (30.00, 0.00)", _debug.Content);

        // Unlimited, 4600 x 10 / 60 would be about 767 degrees, so the pitch is cut off at its
        // limit. Negative pitch looks up here.
        Touch(2, TouchPhase.Moved, new Vector2(930, 5000), new Vector2(0, 4600));
        _host.Step();
        Assert.Equal(-90f, _c.cameraPitch);
        Assert.Equal(1f, _c.CameraTransform!.Forward.Y, 1e-4f); // straight up

        Touch(2, TouchPhase.Stationary, new Vector2(930, 5000));
        _host.Step();
        Assert.Equal("Stationary ", _debug.Content);
        Touch(2, TouchPhase.Ended, new Vector2(930, 5000));
        _host.Step();
        Assert.Equal(-1, _c.rightFingerId);
        Assert.True(_c.isLastLookAroundRotation);
    }

    [Fact]
    public void A_touch_exactly_on_the_middle_line_is_ignored()
    {
        // 640 equals halfScreenWidth, and neither half includes its own border.
        Touch(5, TouchPhase.Began, new Vector2(640, 300));
        _host.Step();
        Assert.Equal(-1, _c.leftFingerId);
        Assert.Equal(-1, _c.rightFingerId);
    }

    [Fact]
    public void Short_falls_play_no_landing_step_but_add_up_until_one_lands_after_more_than_0_3_seconds()
    {
        var firstClip = _clips[0];
        // from 0.9 above the floor the foot sphere is off the ground for about 0.17 s
        _c.PortingPlayer(_body.Transform.Position + new Vector3(0, 0.9f, 0), true);
        // Landing does not clear a short air time: about 0.17 s stays in inAirTime for the next
        // fall.
        _host.StepSeconds(1);
        Assert.True(_c._isGrounded);
        Assert.InRange(_c.inAirTime, 0.1f, 0.3f);
        Assert.Same(firstClip, _clips[0]);

        _c.PortingPlayer(_body.Transform.Position + new Vector3(0, 0.9f, 0), true);
        // The second fall brings the sum to about 0.34 s, over the 0.3 limit, so a landing step
        // plays and the sum returns to zero.
        _host.StepSeconds(1);
        Assert.Equal(0f, _c.inAirTime);
        Assert.NotSame(firstClip, _clips[0]); // the clip just played waits at index 0
        // The clips are swapped and not overwritten, so all three are still there.
        Assert.Equal(3, _clips.Distinct().Count());
    }

    [Fact]
    public void Walking_plays_steps_that_never_repeat_a_clip_twice_in_a_row()
    {
        _c._runstepLenghten = 0.5f;
        var played = new List<AudioClip>();
        Touch(0, TouchPhase.Began, StickCenter + new Vector2(80, 0));
        for (int i = 0; i < 600; i++)
        {
            var before = _clips[0];
            _host.Step();
            // Playing a step moves its clip to index 0, so a change there marks one step. A
            // repeated clip would leave index 0 as it was and lower the count.
            if (!ReferenceEquals(before, _clips[0])) played.Add(_clips[0]);
        }
        // 2 u/s walked plus 0.5 x 2 lengthening: 3 units of cycle a second, one step every 2 of them
        Assert.InRange(played.Count, 14, 17);
        for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        Assert.InRange(_c._audioSource!.Pitch, 0.9f, 1.1f);
    }

    [Fact]
    public void Crouching_halves_height_and_speed_and_standing_gives_back_the_walk_even_after_a_run()
    {
        _c.Run();
        Assert.Equal(5, _c._moveSpeed);
        _c.Crounch();
        Assert.True(_c.CrounchState());
        Assert.Equal(0.9f, _c.PlayerCharacterController!.Height);
        // Half the walking speed of 2, not half the running speed of 5, which would be 2.5.
        Assert.Equal(1, _c._moveSpeed);
        Assert.Equal("I seed", _log.Recent[^1]);
        _c.Crounch();
        Assert.False(_c.CrounchState());
        Assert.Equal(1.8f, _c.PlayerCharacterController.Height);
        // Standing up returns to the walking speed: the run from before the crouch is not resumed.
        Assert.Equal(2, _c._moveSpeed);
        Assert.Equal("I Idle", _log.Recent[^1]);
        _c.Walk();
        Assert.Equal(2, _c._moveSpeed);
    }

    [Fact]
    public void The_lock_stops_touches_walking_and_crouching_but_not_gravity()
    {
        // The call switches between locked and unlocked, so the second one below frees the player
        // again.
        _c.LockToggle();
        Touch(0, TouchPhase.Began, StickCenter + new Vector2(0, 80));
        _c.PortingPlayer(_body.Transform.Position + new Vector3(0, 2, 0), true);
        _host.StepSeconds(1.5f);
        Assert.Equal(-1, _c.leftFingerId);
        Assert.Equal(0f, _body.Transform.Position.Z, 1e-3f);
        Assert.Equal(0.92f, _body.Transform.Position.Y, 0.03f); // fell back down
        _c.Crounch();
        Assert.False(_c.CrounchState());

        _c.LockToggle();
        // The finger goes down anew, because the locked controller never took it as its left
        // finger.
        Touch(0, TouchPhase.Began, StickCenter + new Vector2(0, 80));
        // Ten frames at 2 units a second cover about 0.33 units, comfortably over the limit
        // checked next.
        _host.Step(10);
        Assert.True(_body.Transform.Position.Z > 0.2f);
    }

    [Fact]
    public void With_fewer_than_two_clips_there_is_nothing_to_pick()
    {
        _c._footstepSounds = [Clip("only")];
        Touch(0, TouchPhase.Began, StickCenter + new Vector2(0, 80));
        // Long enough for about 6 units of walking, several step intervals of 2, so a step comes
        // due repeatedly with only one clip. The array is then emptied while the finger still
        // walks.
        _host.StepSeconds(3);
        Assert.Equal(0, _log.ErrorCount);
        _c._footstepSounds = [];
        _host.StepSeconds(1);
        Assert.Equal(0, _log.ErrorCount);
    }

    [Fact]
    public void Porting_puts_the_player_in_world_or_parent_space_and_the_mouse_helpers_look_and_walk()
    {
        var parent = _host.Runtime.Create("Raft");
        parent.Transform.Position = new Vector3(10, 0, 0);
        _body.Transform.SetParent(parent.Transform);
        // False reads the point in the parent's space, so x is 10 + 1 = 11. True, further down,
        // reads it in world space and gives x = 1 under the same parent.
        _c.PortingPlayer(new Vector3(1, 0.92f, 0), false);
        Assert.Equal(new Vector3(11, 0.92f, 0), _body.Transform.Position);
        _c.PortingPlayer(new Vector3(1, 0.92f, 0), true);
        Assert.Equal(new Vector3(1, 0.92f, 0), _body.Transform.Position);
        Assert.True(_c.PlayerCharacterController!.Enabled);
        // Detached again, so the walk below is measured without the raft.
        _body.Transform.SetParent(null);

        _host.Runtime.Input.CursorLocked = true;
        _host.Input.MouseDelta = new Vector2(0, 60); // up: 6 axis units x 10 x 10 x 1/60 = 10 degrees
        _host.Step();
        // The helper is called by hand after the step that delivers the mouse movement.
        _c.MouseLookRotation();
        Assert.Equal(-10f, _c.cameraPitch, 1e-3f);

        _host.Hold(Key.D);
        _host.Step();
        // Taken after the step, so the distance is what MouseMove alone adds: one frame at 2 units
        // a second, about 0.033.
        var from = _body.Transform.Position;
        _c.MouseMove();
        Assert.Equal(2 / 60f, _body.Transform.Position.X - from.X, 1e-3f);
    }

    [Fact]
    public void The_joystick_debug_label_counts_the_touches()
    {
        var label = _host.Runtime.Create("Count", _debug.GameObject.Transform.Parent);
        var text = label.AddComponent<Text>();
        label.AddComponent<JoystickDebug>();
        _host.Step(); // started (" +++ ") and updated in the same frame
        Assert.Equal("0 ___ 0", text.Content);
        // One finger on each half of the screen: both numbers of the label still read 2.
        Touch(0, TouchPhase.Began, new Vector2(100, 100));
        Touch(1, TouchPhase.Began, new Vector2(900, 100));
        _host.Step();
        Assert.Equal("2 ___ 2", text.Content);
    }
}
