/*
 * Runs the game's real scenes through SceneHarness to check level starts, travel between scenes,
 * the zones' stones and the toasts. State passes from scene to scene in static fields of
 * VariblesGlobal: a test sets them, loads a scene whose start reads or clears them, and then
 * checks the objects, the fields and the saved values. Values that a level start clears must
 * therefore be set after loading if a test needs them during the visit. Travel is delayed, since
 * touching a travel point shows a panel and the scene changes 0.3 seconds later, so tests step
 * time between the two.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// xUnit creates a new instance, and with it a new harness, for each test case, but the static
/// fields outlive the instance; the shared collection keeps these cases from overlapping with other
/// tests of that state.
/// </summary>
[Collection("Game")]
public sealed class LevelTests() : SceneTests(new SceneHarness())
{
    /// <summary>
    /// Looked up on each use, so after a scene change it gives the player of the new scene and not
    /// a removed one.
    /// </summary>
    private GameObject Player => Game.Find("FPSController");

    private Vector3 PositionOf(string name) => Game.PositionOf(name);

    /// <summary>Loads a play scene and runs its first frame, in which the level starts.</summary>
    private void Play(string scene) => Game.Load(scene);

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        SceneHarness.AssertNear(expected, actual, tolerance);

    [Theory]
    [InlineData("desktop")]
    [InlineData("mobile")]
    public void The_first_frame_drawn_in_the_church_shows_only_what_the_device_and_the_empty_hands_show(string device)
    {
        // Set before the scene loads, because the expected interface depends on the device from
        // the first drawn frame on.
        ObjectsGL._Device = device;
        VariblesGlobal._GameMode = 0;
        string? drawn = null;
        Rt.Draw = () =>
        {
            // Later frames are ignored: the test is about what a user would see first, before
            // further frames could hide a mistake.
            if (drawn != null) return;
            var all = Rt.Scene.AllObjects().Where(o => !o.IsRemoved).ToList();
            // Gathers enabled behaviours on active objects that have not started yet; their names
            // go into the text compared at the end, so a failure tells which ones were late.
            var waiting = all.Where(o => o.ActiveInHierarchy).SelectMany(o => o.GetComponents<Behaviour>())
                .Where(b => b.Enabled && !b.Started).Select(b => $"{b.GetType().Name} on {b.GameObject.Name}");
            var shown = all.Where(o => o.ActiveInHierarchy).Select(o => o.Name).ToHashSet();
            drawn = string.Join(", ", waiting);
            if (device == "desktop") Assert.DoesNotContain("LookStick", shown);
            else Assert.Contains("LookStick", shown);
            foreach (var model in new[] { "StoneDrop", "Bomb", "Axe", "Pick" })
                Assert.False(Player.Transform.Find("CameraR/Hands/" + model)!.GameObject.ActiveInHierarchy, model + " is in hand");
            Assert.DoesNotContain("Help", shown); // the crosshair's hint starts hidden
        };
        Host.LoadScene("Game0");
        Host.Step();
        // Also fails if nothing was drawn at all, since the text would then still be null and not
        // empty.
        Assert.Equal("", drawn); // no behaviour waited to start
    }

    /// <summary>
    /// An empty arrival name leads to SpawnPlayer and a church spawn name to that point, while a
    /// name carried into Zona2 still ends at SpawnPlayer.
    /// </summary>
    [Theory]
    [InlineData("Game0", "", "SpawnPlayer")]
    [InlineData("Game0", "SpawnZona3", "SpawnZona3")]
    [InlineData("Game0", "SpawnSklep", "SpawnSklep")]
    [InlineData("Zona2", "SpawnZona1", "SpawnPlayer")]
    [InlineData("Room", "", "SpawnPlayer")]
    [InlineData("Sklep", "", "SpawnPlayer")]
    public void A_level_start_places_the_player_above_the_spawn_point_clears_the_life_flags_and_saves(string scene, string arrival, string spawn)
    {
        VariblesGlobal._NameSpawnNewScene = arrival;
        // Everything the level start has to clear is set first; otherwise the checks below could
        // pass on defaults.
        VariblesGlobal._PauseGame = VariblesGlobal._KamenGive = VariblesGlobal._PlayerDead = true;
        VariblesGlobal._PlayerHide = VariblesGlobal._PlayerHideZelie = true;
        VariblesGlobal._SelectWeapon = "Axe";
        VariblesGlobal._GameMode = 1;

        Play(scene);

        var loadGame = Rt.Scene.FindObjectOfType<LoadGame>()!;
        // The stored point is the spawn point itself, while the player stands higher: 1.5 -
        // 845/3600 is about 1.265 above it after one frame.
        AssertNear(PositionOf(spawn), loadGame._SpawnPlayer);
        // 1.5 above it, less the downward push of the first frame, which he already plays
        AssertNear(PositionOf(spawn) + new Vector3(0, 1.5f - 845f / 60 / 60, 0), Player.Transform.Position, 0.05f);
        Assert.True(Player.GetComponent<CharacterController>()!.Enabled);
        Assert.Same(loadGame._Player, Player);
        Assert.Same(loadGame._Canvas, VariblesGlobal._Canvas);
        Assert.Equal("Canvas", VariblesGlobal._Canvas!.Name);
        Assert.True(VariblesGlobal._Canvas.ActiveInHierarchy);
        Assert.Equal(scene, loadGame._NameScene);
        // in the church the teleport countdown has run for the first frame already
        Assert.Equal(scene == "Game0" ? 60 - 1f / 60 : 60, loadGame._Game0_Timer1, 3);
        Assert.False(VariblesGlobal._PauseGame || VariblesGlobal._KamenGive || VariblesGlobal._PlayerDead
                     || VariblesGlobal._PlayerHide || VariblesGlobal._PlayerHideZelie);
        Assert.Equal("", VariblesGlobal._SelectWeapon);
        Assert.Equal(new Color(1, 1, 1, 1), Rt.Scene.Render.AmbientLight);
        Assert.True(Rt.Scene.Render.Fog);
        Assert.True(Rt.Input.CursorLocked);
        Assert.False(Rt.Input.CursorVisible);
        // Takes the last line with this prefix, so saving must be the final such message of the
        // level start.
        Assert.Equal("#### SAVE DATA", Game.Log.Recent.Last(l => l.StartsWith("####")));
        // Read from the save store and not from the static field, which shows that the mode set
        // above was really written.
        Assert.Equal(1, SceneHarness.SavedInt("_GameMode"));
        Assert.Equal(0, Game.Log.ErrorCount);
    }

    /// <summary>
    /// State 0 places the stone in a zone and state 1 does not; the church has none even at state
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("Zona1", 0, true)]
    [InlineData("Zona3", 0, true)]
    [InlineData("Zona4", 1, false)]
    [InlineData("Game0", 0, false)]
    public void A_zone_places_its_stone_until_the_stone_has_been_carried_out(string scene, int stoneState, bool placed)
    {
        // All four zones get the same state, so the test need not pick the field that belongs to
        // the scene.
        VariblesGlobal._Zona1KamenState = VariblesGlobal._Zona2KamenState = stoneState;
        VariblesGlobal._Zona3KamenState = VariblesGlobal._Zona4KamenState = stoneState;
        Play(scene);

        var stone = Rt.Scene.Find("Kamen");
        Assert.Equal(placed, stone != null);
        if (stone != null)
        {
            AssertNear(PositionOf("SpawnKamen"), stone.Transform.Position);
            Assert.Equal(Quaternion.Identity, stone.Transform.Rotation);
        }
    }

    [Fact]
    public void On_a_phone_the_cursor_stays_free_and_leaving_a_level_frees_it_on_the_desktop()
    {
        ObjectsGL._Device = "mobile";
        Play("Room");
        Assert.False(Rt.Input.CursorLocked);
        Assert.True(Rt.Input.CursorVisible);

        ObjectsGL._Device = "desktop";
        Play("Sklep");
        Assert.True(Rt.Input.CursorLocked);
        // Loading a scene that is not a level has to free the cursor by itself; no level start
        // follows that would do it.
        Host.LoadScene("Demo");
        Assert.False(Rt.Input.CursorLocked);
        Assert.True(Rt.Input.CursorVisible);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(2, false)]
    public void A_zone_exit_records_a_carried_stone_covers_the_screen_and_arrives_at_the_zones_spawn_point_in_the_church(int zone, bool withStone)
    {
        Play($"Zona{zone}");
        // Must come after Play, because the level start clears _KamenGive.
        VariblesGlobal._KamenGive = withStone; // picked up during this visit
        VariblesGlobal._InventarKamen = withStone ? 1 : 0;

        Game.StepInto("LoadZoneGame0");
        var panel = Rt.Scene.Find("PanelTeleport");
        Assert.NotNull(panel);
        Assert.Same(VariblesGlobal._Canvas!.Transform, panel.Transform.Parent);
        Assert.Equal($"SpawnZona{zone}", VariblesGlobal._NameSpawnNewScene);
        Assert.Equal($"Zona{zone}", Rt.Scene.Name); // the scene changes 0.3 s later

        Host.StepSeconds(0.3f);
        // The extra frame lets the scene change take effect once the 0.3 seconds are over; the
        // step after the name check lets the church's level start run.
        Host.Step();
        Assert.Equal("Game0", Rt.Scene.Name);
        Host.Step();

        int expected = withStone ? 1 : 0;
        Assert.Equal(expected, zone switch
        {
            1 => VariblesGlobal._Zona1KamenState,
            2 => VariblesGlobal._Zona2KamenState,
            3 => VariblesGlobal._Zona3KamenState,
            _ => VariblesGlobal._Zona4KamenState,
        });
        // The stone now counts in the zone's state, and the church's level start has cleared the
        // carrying flag.
        Assert.False(VariblesGlobal._KamenGive);
        // placed 1.5 above the arrival point; by now the controller may have let him settle onto the floor
        var arrival = PositionOf($"SpawnZona{zone}");
        var at = Player.Transform.Position;
        AssertNear(new Vector3(arrival.X, 0, arrival.Z), new Vector3(at.X, 0, at.Z), 0.05f);
        // The upper bound is the 1.5 of the placement and the lower one the 0.9 of a capsule's
        // middle standing on the floor, each with 0.05 to spare.
        Assert.InRange(at.Y, arrival.Y + 0.85f, arrival.Y + 1.55f);
        Assert.Equal(expected, SceneHarness.SavedInt($"_Zona{zone}KamenState"));
        // Thirty frames are half a second, longer than the 0.3 seconds a travel takes, so an
        // unwanted trip back would have happened by now.
        Host.Step(30); // the arrival point lies clear of the chapel's own travel point
        Assert.Equal("Game0", Rt.Scene.Name);
        Assert.Null(Rt.Scene.Find("PanelTeleport"));
        Assert.Equal(0, Game.Log.ErrorCount);
    }

    [Fact]
    public void Walking_into_a_travel_point_twice_before_the_scene_changes_shows_two_panels_and_still_travels_once()
    {
        Play("Zona3");
        Game.StepInto("LoadZoneGame0");
        // Moves him out and steps a frame, so that the next contact counts as a new entry; all of
        // this has to fit within the 0.3 seconds before the scene changes.
        Game.Place(PositionOf("SpawnPlayer") + new Vector3(0, 1.5f, 0));
        Host.Step();
        Game.StepInto("LoadZoneGame0");

        Assert.Equal("Zona3", Rt.Scene.Name);
        // Removed panels are left out, so both must be alive together.
        Assert.Equal(2, Rt.Scene.FindObjectsOfType<RectTransform>().Count(r => r.GameObject.Name == "PanelTeleport" && !r.GameObject.IsRemoved));
        Host.StepSeconds(0.3f);
        Host.Step();
        Assert.Equal("Game0", Rt.Scene.Name);
        Assert.Equal("SpawnZona3", VariblesGlobal._NameSpawnNewScene);
        Assert.Equal(0, Game.Log.ErrorCount);
    }

    [Fact]
    public void Only_the_player_sets_off_a_travel_point()
    {
        Play("Room");
        var stranger = Rt.Create("Skelet");
        stranger.Tag = "Skeleton";
        // Gives the stranger the same kind of body as the player, so that only who he is can make
        // the difference.
        stranger.AddComponent<CharacterController>();
        stranger.Transform.Position = PositionOf("LoadZoneGame0");
        Host.Step(30);

        Assert.Null(Rt.Scene.Find("PanelTeleport"));
        Assert.Equal("Room", Rt.Scene.Name);
        Assert.Equal("", VariblesGlobal._NameSpawnNewScene);
    }

    [Theory]
    [MemberData(nameof(SceneHarness.PlayScenes), MemberType = typeof(SceneHarness))]
    public void Every_travel_point_leads_to_a_scene_and_a_spawn_point_that_exist(string scene)
    {
        Play(scene);
        var travelPoints = Rt.Scene.FindObjectsOfType<LoadZone>();
        Assert.NotEmpty(travelPoints);
        foreach (var point in travelPoints)
        {
            Assert.Equal(Layers.IgnoreRaycast, point.GameObject.Layer);
            Assert.True(point.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.True(Rt.Assets.SceneExists(point._NameSceneLoad), $"{point.Name} leads to a missing scene");
            // An empty spawn name is allowed and needs no check, as the arrival then falls back to
            // SpawnPlayer.
            if (point._NameSpawn != "")
            {
                Assert.Equal("Game0", point._NameSceneLoad);
                // Reads the church's data without leaving the current scene. Only root objects are
                // compared, so a spawn point nested under another object would fail here.
                Assert.Contains(point._NameSpawn, Rt.Assets.LoadScene("Game0").Roots.Select(o => o.Name));
            }
        }
        // The church has exactly one exit to each of six scenes, sorted so that their order in the
        // scene does not matter. Any other scene has a single exit, whose spawn point carries its
        // name: Room leads to "SpawnRoom".
        if (scene == "Game0")
            Assert.Equal(new[] { "Room", "Sklep", "Zona1", "Zona2", "Zona3", "Zona4" },
                travelPoints.Select(p => p._NameSceneLoad).Order());
        else
            Assert.Equal($"Spawn{scene}", Assert.Single(travelPoints)._NameSpawn);
    }

    /// <summary>Shows a toast the way the game does: spawn "UI/Message" and set its text in the same frame.</summary>
    private UIMessage Toast(string text, float? lifetime = null)
    {
        // The text has to be set before the next step, because a toast takes it over when it
        // starts and ignores later changes.
        var toast = Rt.Spawn("UI/Message").GetComponent<UIMessage>()!;
        toast._String = text;
        // Null keeps the toast's own lifetime, while 0 is a real value that ends it in its first
        // frame.
        if (lifetime is { } seconds) toast._TimerDestroy = seconds;
        return toast;
    }

    /// <summary>
    /// A removed object can still be referenced from the test, so its state is asked instead of
    /// comparing with null.
    /// </summary>
    private static bool Gone(Component c) => c.GameObject.IsRemoved || !c.GameObject.ActiveInHierarchy;

    [Fact]
    public void A_toast_sits_on_the_canvas_and_vanishes_after_five_seconds_of_real_time_while_the_game_stands_still()
    {
        Play("Room");
        Rt.Time.TimeScale = 0; // the backpack is open
        var toast = Toast("Boards");
        Host.Step();

        Assert.Same(VariblesGlobal._Canvas!.Transform, toast.Transform.Parent);
        Assert.Equal("Boards", toast._Text!.Content);
        // With the frame above, the toast is about 4.92 seconds old here and about 5.12 after the
        // next wait, which brackets the five seconds.
        Host.StepSeconds(4.9f);
        Assert.False(Gone(toast));
        Host.StepSeconds(0.2f);
        Assert.True(Gone(toast));
        Assert.Null(Rt.Scene.Find("Message"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_toast_without_lifetime_goes_in_its_first_frame(float lifetime)
    {
        Play("Room");
        var toast = Toast("Fake button", lifetime);
        Host.Step();
        Assert.True(Gone(toast));
    }

    [Fact]
    public void A_toast_keeps_the_text_it_started_with()
    {
        Play("Room");
        var toast = Toast("Need an axe");
        Host.Step();
        // Changed only after the first frame, when the toast has already started.
        toast._String = "Need a pickaxe";
        Host.Step();
        Assert.Equal("Need an axe", toast._Text!.Content);
    }

    [Fact]
    public void Toasts_shown_together_stack_without_covering_each_other_and_reuse_a_freed_row()
    {
        Play("Room");
        // Only the first toast gets a short life, so its row falls free while the other two are
        // still on screen.
        var first = Toast("Stone", 0.5f);
        var second = Toast("Rope");
        var third = Toast("Bones");
        Host.Step();
        Assert.Equal(new[] { 0, 1, 2 }, new[] { first.Row, second.Row, third.Row });
        var heights = new[] { first, second, third }.Select(t => t.GetComponent<RectTransform>()!.AnchoredPosition.Y).ToArray();
        float boxHeight = first.GetComponent<RectTransform>()!.SizeDelta.Y;
        // Rows grow upwards, and neighbours must lie at least one box height apart to avoid
        // overlapping.
        Assert.True(heights[1] - heights[0] >= boxHeight && heights[2] - heights[1] >= boxHeight, string.Join(", ", heights));

        Host.StepSeconds(0.6f);
        Assert.True(Gone(first));
        var fourth = Toast("Stone of Power");
        Host.Step();
        // The new toast takes the lowest free row, 0, and not the next one on top, 3.
        Assert.Equal(0, fourth.Row);
        Assert.Equal(heights[0], fourth.GetComponent<RectTransform>()!.AnchoredPosition.Y);
    }

    [Fact]
    public void DestroyMe_removes_its_object_after_its_time_in_real_seconds()
    {
        Play("Room");
        // With game time stopped, only a countdown in real time can remove the object, between 0.9
        // and 1.1 seconds.
        Rt.Time.TimeScale = 0;
        var sound = Rt.Create("SoundInvetory").AddComponent<DestroyMe>();
        sound._TimerDestroy = 1;
        Host.StepSeconds(0.9f);
        Assert.False(Gone(sound));
        Host.StepSeconds(0.2f);
        Assert.True(Gone(sound));
    }
}
