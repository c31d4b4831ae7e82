/*
 * Follows a death from the moment a zone takes the player, through falling camera, blood and
 * scream, to the death panel and the Reborn button, and also checks the nun's death camera by
 * itself. Arena builds the scene and sets the fields the helpers and assertions read, so a test
 * that needs a zone or a player calls it first. Move then carries an object into or out of the
 * zone, and simulated time is stepped to just before and just after each limit. The outcome is
 * read from the static fields of VariblesGlobal, from objects counted by name and from the log.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. These need that, because
/// they write and read the same static fields of VariblesGlobal.
/// </summary>
[Collection("Game")]
public sealed class DeathTests : ItemsTestBase
{
    /// <summary>
    /// Six units ahead of where Arena stands the player, so nobody dies until a test moves
    /// something here.
    /// </summary>
    private static readonly Vector3 ZoneAt = new(0, 1, 6);
    private static readonly Vector3 SpawnAt = new(-8, 0, -8);
    private static readonly Vector3 KamenAt = new(6, 0, 6);

    /// <summary>
    /// Null until Arena has run. xUnit creates a new instance of the class for each test case, so
    /// nothing carries over in these fields.
    /// </summary>
    private GameObject _player = null!;
    private DeadZone _zone = null!;

    /// <summary>A floor, the canvas, the player, the spawn points and a death zone ahead of him.</summary>
    private void Arena()
    {
        // Comes before any death, since the blood and the panel are expected as children of
        // VariblesGlobal._Canvas.
        CanvasScene();
        Game.Ground("Floor", new Vector3(40, 0.2f, 40));
        Rt.Create("SpawnPlayer").Transform.Position = SpawnAt;
        Rt.Create("SpawnKamen").Transform.Position = KamenAt;
        _player = Rt.Spawn("UI/FPSController");
        Move(_player, new Vector3(0, 1.1f, 0));
        _zone = Game.Volume("DeadZone", ZoneAt, new Vector3(2, 2, 2)).AddComponent<DeadZone>();
        Host.Step();
    }

    private void Move(GameObject o, Vector3 to)
    {
        // The controller is off while the position is written, so the jump is a plain placement
        // and not a controller's move. Objects with no controller of their own are just placed.
        var controller = o.GetComponent<CharacterController>();
        if (controller != null) controller.Enabled = false;
        o.Transform.Position = to;
        if (controller != null) controller.Enabled = true;
        // Callers assert right after the move, so within these two frames the zone has to meet the
        // object and act on it.
        Host.Step(2);
    }

    /// <summary>
    /// Looked up afresh at each use: null until the panel opens and null again once Reborn has
    /// closed it.
    /// </summary>
    private GameObject? Panel => Rt.Scene.Find("PanelDead");

    [Fact]
    public void A_death_zone_kills_once_with_the_falling_camera_the_blood_and_the_scream_and_opens_the_panel_after_5_s()
    {
        Arena();
        Move(_player, ZoneAt);

        Assert.True(VariblesGlobal._PlayerDead);
        var camera = _zone._CameraDead2!;
        Assert.Equal("CameraDead2", camera.Name);
        Assert.Equal(1, Count("CameraDead2"));
        Assert.Same(VariblesGlobal._Canvas!.Transform, _zone._BloodCanvas!.Transform.Parent);
        Assert.Equal(1, Count("Krik"));
        var start = camera.Transform.Position;

        // out and in again while dead: nothing more happens
        Move(_player, Vector3.Zero with { Y = 1.1f });
        Move(_player, ZoneAt);
        Assert.Equal(1, Count("CameraDead2"));
        Assert.Equal(1, Count("PanelBlood"));
        Assert.Equal(1, Count("Krik"));

        Host.StepSeconds(1.5f);
        // Half a unit lower after 1.5 s; start is a copied struct value, so it keeps the height at
        // the moment of death.
        Assert.True(camera.Transform.Position.Y < start.Y - 0.5f, $"the camera fell from {start} to {camera.Transform.Position}");
        Assert.True(Vector3.Dot(camera.Transform.Forward, -Vector3.UnitY) > 0.2f, "the camera tipped forward");
        // Together with the four frames of the two extra moves this comes to about 4.98 s after
        // the death, just short of the 5 s. The 0.2 s below go past it.
        Host.StepSeconds(3.4f);
        Assert.Null(Panel);

        Host.StepSeconds(0.2f);
        Assert.NotNull(Panel);
        Assert.Same(VariblesGlobal._Canvas.Transform, Panel!.Transform.Parent);
        Assert.Equal(0, Count("CameraDead2"));
        Assert.Equal(0, Count("PanelBlood"));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_death_zone_that_goes_before_the_panel_opens_still_opens_it_5_s_after_the_death()
    {
        Arena();
        Move(_player, ZoneAt);
        // Read after both frames of Move, so it can lag the death itself by about a frame; the
        // margins of 0.15 s below absorb that.
        float died = Rt.Time.Time;
        var camera = _zone._CameraDead2!;
        var blood = _zone._BloodCanvas!;

        // an arrow that ends, a blade switched off
        Host.StepSeconds(1f);
        ItemActions.Remove(_zone.GameObject);
        Host.Step();
        Assert.True(_zone.GameObject.IsRemoved);

        // Steps to an absolute moment, 4.85 s after the death, whatever the second and the extra
        // frame above have used. The next 0.3 s lead to 5.15 s.
        Host.StepSeconds(died + 4.85f - Rt.Time.Time);
        Assert.Null(Panel);
        Host.StepSeconds(0.3f);
        Assert.NotNull(Panel);
        Assert.Same(VariblesGlobal._Canvas!.Transform, Panel!.Transform.Parent);
        Assert.True(camera.IsRemoved);
        Assert.True(blood.IsRemoved);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Dying_with_a_Stone_of_Power_puts_it_back_at_SpawnKamen_where_it_can_be_taken_again()
    {
        Arena();
        // The count of 2 includes the carried stone: dying lowers it to 1 and clears the flag, and
        // taking the stone again restores both.
        VariblesGlobal._KamenGive = true;
        VariblesGlobal._InventarKamen = 2;
        Move(_player, ZoneAt);

        Assert.False(VariblesGlobal._KamenGive);
        Assert.Equal(1, VariblesGlobal._InventarKamen);
        var stone = Find("Kamen");
        AssertNear(KamenAt, stone.Transform.Position);
        Assert.Equal(Quaternion.Identity, stone.Transform.Rotation);

        stone.GetComponent<Kamen>()!._ActionClick();
        Host.Step();
        Assert.True(VariblesGlobal._KamenGive);
        Assert.Equal(2, VariblesGlobal._InventarKamen);
        Assert.Equal(0, Count("Kamen"));
    }

    [Fact]
    public void A_death_without_a_stone_leaves_the_stone_count_alone()
    {
        Arena();
        // Only the count is set, not _KamenGive, so by the rules he carries nothing and there is
        // no stone to put back.
        VariblesGlobal._InventarKamen = 3;
        Move(_player, ZoneAt);
        Assert.True(VariblesGlobal._PlayerDead);
        Assert.Equal(3, VariblesGlobal._InventarKamen);
        Assert.Equal(0, Count("Kamen"));
    }

    [Fact]
    public void A_skeleton_in_a_death_zone_falls_apart_and_the_player_in_it_still_dies()
    {
        Arena();
        var skeleton = Rt.Create("Skelet");
        skeleton.Tag = "Skeleton";
        var part = Rt.Create("Ribs", skeleton.Transform);
        part.Tag = "Skeleton";
        part.AddComponent<CharacterController>();
        // Half a unit off the zone's middle, so the effect's position shows that it appears where
        // the skeleton's root stood and not at the zone's centre. The controller sits on the
        // child, yet the whole skeleton must go.
        Move(skeleton, ZoneAt + new Vector3(0.5f, 0, 0));

        Assert.True(skeleton.IsRemoved);
        var effect = Find("SkeletDeath");
        AssertNear(ZoneAt + new Vector3(0.5f, 0, 0), effect.Transform.Position);
        Assert.False(VariblesGlobal._PlayerDead);

        Move(_player, ZoneAt);
        Assert.True(VariblesGlobal._PlayerDead);
    }

    private sealed class CountingAds : vorlaneAD
    {
        /// <summary>
        /// Game times at which an interstitial was asked for; the override records the call and
        /// shows nothing.
        /// </summary>
        public readonly List<float> Inters = new();
        public override void _ShowInter() => Inters.Add(Engine.Time.Time);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_death_panel_saves_asks_for_an_interstitial_after_2_s_and_shows_Reborn_after_3_s(bool withAdManager)
    {
        Arena();
        var ads = withAdManager ? Rt.Create("Ads").AddComponent<CountingAds>() : null;
        Host.Step();
        // Emptied just before the panel is made, so that a save message found below stems from the
        // panel and not from earlier frames.
        Log.ClearRecent();
        var panel = ItemActions.SpawnOnCanvas(Rt, "UI/PanelDead");
        float opened = Rt.Time.Time;
        Host.Step();

        var dead = panel.GetComponent<PanelDead>()!;
        Assert.Contains("#### SAVE DATA", Log.Recent);
        Assert.Equal("You are dead", dead._TextTitle!.Content);
        Assert.Equal("Reborn", dead._Text!.Content);
        Assert.False(Find("PanelDead").Transform.Find("Reborn")!.GameObject.ActiveSelf);
        Assert.False(Rt.Input.CursorLocked);
        Assert.True(Rt.Input.CursorVisible);

        Host.StepSeconds(2.9f);
        Assert.False(dead._Button!.ActiveSelf);
        // Exactly one request, 2 s after the opening. Without an ad manager the panel has to go
        // through the same time with no error logged.
        if (ads != null) Assert.Equal(2f, Assert.Single(ads.Inters) - opened, 0.05f);
        Host.StepSeconds(0.15f);
        Assert.True(dead._Button.ActiveInHierarchy);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Reborn_puts_the_player_above_SpawnPlayer_alive_and_keeps_the_rest(int gameMode)
    {
        Arena();
        VariblesGlobal._GameMode = gameMode;
        VariblesGlobal._InventarWood = 4;
        VariblesGlobal._SelectWeapon = "Axe";
        VariblesGlobal._TimerSpeed = 12;
        Move(_player, ZoneAt);
        // Five seconds until the panel opens and three more until its button shows, each with 0.1
        // s to spare.
        Host.StepSeconds(5.1f + 3.1f);
        VariblesGlobal._PlayerHide = true;

        Click("Reborn");

        Assert.Null(Panel);
        Assert.False(VariblesGlobal._PlayerDead);
        Assert.False(VariblesGlobal._PlayerHide);
        // put 1.5 above the spawn point; the controller has had one frame to let him fall since
        var at = _player.Transform.Position;
        AssertNear(SpawnAt with { Y = 0 }, at with { Y = 0 }, 0.05f);
        Assert.InRange(at.Y, 0.85f, 1.5f);
        Assert.True(_player.GetComponent<CharacterController>()!.Enabled);
        Assert.True(Rt.Input.CursorLocked);
        Assert.False(Rt.Input.CursorVisible);
        Assert.Equal((4, "Axe"), (VariblesGlobal._InventarWood, VariblesGlobal._SelectWeapon));
        // Only above zero is required, because the timer may run while he is dead; 12 s outlast
        // the wait of 8.2 s.
        Assert.True(VariblesGlobal._TimerSpeed > 0);

        // alive again, the zone kills again
        Move(_player, ZoneAt);
        Assert.True(VariblesGlobal._PlayerDead);
    }

    [Fact]
    public void On_hard_Reborn_returns_to_the_main_menu()
    {
        Arena();
        VariblesGlobal._GameMode = 2;
        Move(_player, ZoneAt);
        Host.StepSeconds(8.2f);
        var button = Find("Reborn");
        // The click is made by hand, pressed in one frame and released in the next, so that the
        // scene can be examined right at the end of the releasing frame.
        Host.Input.MousePosition = button.GetComponent<UiComponent>()!.ScreenRect.Center;
        Host.Input.MouseHeld[0] = true;
        Host.Step();
        Host.Input.MouseHeld[0] = false;
        Rt.Step(Host.FrameTime, Host.Input); // the release; the scene loads at the end of this frame
        // Any of three signs is enough: the scene is loaded, it is waiting to be loaded, or the
        // log shows that loading it was tried and failed.
        Assert.True(Rt.Scene.Name == "Main" || Rt.PendingScene == "Main" || Log.Recent.Any(l => l.Contains("cannot load scene Main")),
            $"scene {Rt.Scene.Name}");
        Assert.True(VariblesGlobal._PlayerDead); // the state stays as the panel saved it
    }

    [Fact]
    public void The_nuns_death_camera_turns_to_her_face_screams_and_opens_the_panel_at_the_end_of_its_animation()
    {
        Arena();
        var face = new Vector3(3, 1.7f, 4);
        var head = Find("CameraR");
        // Looks away from the face. From straight back to the face is about 141 degrees, which at
        // 12 radians (688 degrees) a second takes some 0.2 s, within the 0.4 s allowed below.
        head.Transform.LocalRotation = MathX.Euler(0, 180, 0);
        var cam = Rt.Spawn("Objects/CameraDead");
        var dead = cam.GetComponent<CameraDead>()!;
        dead._NuN = face;
        dead._DeadCameraPos = new Vector3(0, 0.4f, 0);
        Host.Step();

        AssertNear(new Vector3(0, 0.4f, 0), cam.Transform.Position);
        Assert.Same(head, dead._CameraR);
        Assert.Same(VariblesGlobal._Canvas!.Transform, dead._BloodCanvas!.Transform.Parent);
        Host.StepSeconds(0.4f);
        Assert.Equal(1, dead._State);
        Assert.True(dead.angle < 3);
        Assert.True(MathX.Angle(cam.Transform.Forward, face - cam.Transform.Position) < 3);
        Assert.Equal(1, Count("Krik"));

        Host.StepSeconds(3.3f);
        Assert.True(cam.IsRemoved);
        Assert.NotNull(Panel);
        Assert.Equal(0, Count("PanelBlood"));
    }

    [Fact]
    public void The_camera_turn_is_limited_to_12_radians_a_second()
    {
        var from = Vector3.UnitZ;
        // At 60 frames a second, 12 radians a second make 0.2 per frame, about 11.5 degrees. The
        // target lies directly opposite, where no turning axis is given by the two directions, and
        // the step must still have its full size.
        var turned = CameraDead.RotateTowards(from, -Vector3.UnitZ, 0.2f);
        Assert.Equal(0.2f * 180 / MathF.PI, MathX.Angle(from, turned), 0.01f);
        // A vector of no length has no direction; the angle is then 0 and not NaN.
        Assert.Equal(0f, CameraDead.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.Equal(90f, CameraDead.Angle(Vector3.UnitZ, Vector3.UnitX), 0.01f);
    }
}
