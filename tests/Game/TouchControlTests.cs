/*
 * Feeds simulated fingers to the main controller on a "mobile" device and reads back its view
 * angles, stick directions and the player's position. Each test owns a PlayerArena, disposed at
 * its end. A touch placed with TouchBegin, TouchMove or TouchEnd takes effect only when the host
 * steps, so a step stands between input and assertion. Finger 0 works the move stick and finger 1
 * the look stick.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The phone controls of the main controller: the move stick and the look stick through <c>_Moved</c>.</summary>
[Collection("Game")]
public sealed class TouchControlTests
{
    [Fact]
    public void The_move_stick_walks_at_full_speed_whatever_its_deflection()
    {
        using var a = new PlayerArena(device: "mobile");
        var stick = a.ScreenCenterOf("MoveStick");
        var radius = a.Canvas.Transform.FindDeep("MoveStick")!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Width / 2;

        a.TouchBegin(0, stick + new Vector2(radius * 0.3f, 0)); // a third of the way to the right
        // Three frames pass before the start point is taken, so the measured second holds only
        // steady walking.
        a.Host.Step(3);
        var from = a.Player.Transform.Position;
        a.Host.Step(60);
        var walked = a.Flat(a.Player.Transform.Position - from);
        // 2.6 units in 60 frames is the full speed. Speed in proportion to the deflection of 0.3
        // would give only 0.78.
        Assert.True(Vector3.Distance(new Vector3(2.6f, 0, 0), walked) < 0.03f, $"walked {walked}");

        a.TouchEnd(0);
        // The release gets two frames to take effect before the new start point is read.
        a.Host.Step(2);
        from = a.Player.Transform.Position;
        a.Host.Step(30);
        Assert.True(Vector3.Distance(from, a.Player.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Keys_do_not_walk_on_a_phone()
    {
        using var a = new PlayerArena(device: "mobile");
        a.Host.Hold(Key.W);
        a.Host.Step(30);
        // Measured from the world origin, so this relies on the arena placing the player at x = 0,
        // z = 0.
        Assert.True(a.Flat(a.Player.Transform.Position).Length() < 1e-3f);
        Assert.Equal(0, a.Controller.StateW);
    }

    [Fact]
    public void The_look_stick_turns_the_view_only_in_frames_in_which_the_finger_moves()
    {
        using var a = new PlayerArena(device: "mobile");
        var ctrl = a.Controller;
        var look = a.Canvas.Transform.FindDeep("LookStick")!.GameObject.GetComponent<DynamicJoystick>()!;
        var start = new Vector2(1000, 300);

        a.TouchBegin(1, start);
        a.Host.Step();
        // Putting the finger down is not a drag: nothing is flagged and the view stays at zero.
        Assert.False(VariblesGlobal._Moved);
        Assert.Equal(0f, ctrl.bodyRotationX);

        // drag 30 px right and 20 px up: the stick's radius is half its ring, 85 px on a 1280 x 720 screen
        a.TouchMove(1, start + new Vector2(30, 20));
        a.Host.Step();
        var dir = new Vector2(30, 20) / 85f;
        // 30 / 85 x 20 gives about 7.06 degrees of yaw, and 20 / 85 x 20 about 4.71 of pitch.
        // Dragging up makes camRotationY positive.
        Assert.Equal(dir.X * 2 * 10, ctrl.bodyRotationX, 0.01f);
        Assert.Equal(dir.Y * 2 * 10, ctrl.camRotationY, 0.01f);
        Assert.False(VariblesGlobal._Moved); // consumed by the controller

        // held still: no drag, the stick is let go and the view stops
        float yaw = ctrl.bodyRotationX, pitch = ctrl.camRotationY;
        a.Host.Step(20);
        Assert.Equal(yaw, ctrl.bodyRotationX);
        Assert.Equal(pitch, ctrl.camRotationY);
        // The direction is zero while the finger still holds the stick. The touch is therefore not
        // over, and a later move goes on from its first point.
        Assert.Equal(Vector2.Zero, look.Direction);
        Assert.True(look.IsHeld);

        // moving on turns again, from where the finger first went down
        a.TouchMove(1, start + new Vector2(31, 20));
        a.Host.Step();
        // The whole offset of 31 px counts, adding about 7.29 degrees to the 7.06 already turned.
        // Measured from the last position, 1 px would add only about 0.24.
        Assert.Equal(yaw + 31 / 85f * 20, ctrl.bodyRotationX, 0.01f);

        a.TouchEnd(1);
        a.Host.Step();
        Assert.False(VariblesGlobal._Moved);
        Assert.False(look.IsHeld);
        yaw = ctrl.bodyRotationX;
        a.Host.Step(10);
        Assert.Equal(yaw, ctrl.bodyRotationX);
        // With the ten frames above, the body has thirty frames to settle before its heading is
        // compared with the yaw.
        a.Host.Step(20);
        // Atan2 of X over Z is the angle from +z towards +x, so a right turn is positive. Wrapping
        // gives 0 to 360, and the expected yaw of about 14.35 lies inside that range.
        float heading = MathX.Wrap360(MathF.Atan2(a.Player.Transform.Forward.X, a.Player.Transform.Forward.Z) * MathX.Rad2Deg);
        Assert.Equal(yaw, heading, 0.05f); // dragging right turned right
    }

    [Fact]
    public void While_hidden_the_look_stick_does_not_turn_the_view()
    {
        using var a = new PlayerArena(device: "mobile");
        VariblesGlobal._PlayerHide = true;
        a.TouchBegin(1, new Vector2(1000, 300));
        a.Host.Step();
        // The finger moves in every frame, because a still finger would not turn the view even
        // when the player is not hidden.
        for (int i = 1; i <= 10; i++)
        {
            a.TouchMove(1, new Vector2(1000 + i * 5, 300));
            a.Host.Step();
        }
        Assert.Equal(0f, a.Controller.bodyRotationX);
        Assert.Equal(0f, a.Controller.camRotationY);
    }

    [Fact]
    public void The_mouse_does_not_turn_the_view_on_a_phone()
    {
        using var a = new PlayerArena(device: "mobile");
        a.Host.Input.MouseDelta = new Vector2(200, 100);
        a.Host.Step();
        Assert.Equal(0f, a.Controller.bodyRotationX);
        Assert.Equal(0f, a.Controller.camRotationY);
    }

    [Fact]
    public void Letting_go_of_the_fingers_centres_both_sticks()
    {
        using var a = new PlayerArena(device: "mobile");
        var stick = a.ScreenCenterOf("MoveStick");
        a.TouchBegin(0, stick + new Vector2(60, 0));
        a.Host.Step();
        var move = a.Controller.MoveJoystick!;
        // The stick must be deflected first, or finding it at zero afterwards would prove nothing.
        Assert.NotEqual(Vector2.Zero, move.Direction);
        // Any ids other than -1 will do: -1 is the value for no finger, and the reset has to be
        // visible.
        a.Controller.rightVorlaneFingerId = 4;
        a.Controller.leftVorlaneFingerId = 5;

        // Checked without a further step, since the touch is still down and another frame could
        // deflect the stick again.
        a.Controller.OchistetPalcyVorlane();

        Assert.Equal(Vector2.Zero, move.Direction);
        Assert.Equal(Vector2.Zero, a.Controller.MoveJoystick2!.Direction);
        Assert.Equal(-1, a.Controller.rightVorlaneFingerId);
        Assert.Equal(-1, a.Controller.leftVorlaneFingerId);
    }

    [Fact]
    public void A_dead_player_on_a_phone_lets_go_of_the_move_stick()
    {
        using var a = new PlayerArena(device: "mobile");
        a.TouchBegin(0, a.ScreenCenterOf("MoveStick") + new Vector2(60, 0));
        a.Host.Step();
        VariblesGlobal._PlayerDead = true;
        // The finger is never lifted: the frame after the death lets go of the stick by itself.
        a.Host.Step();
        Assert.Equal(Vector2.Zero, a.Controller.MoveJoystick!.Direction);
        Assert.Equal(Vector2.Zero, a.Controller.TMpDirection);
    }
}
