/*
 * Drives breakable doors and walls the way a player does, by aiming, clicking the hand button and
 * stepping the host's clock, then checks position, material, sounds, effects, navigation and saved
 * flags. All but the last test start from Course, select a tool, aim at the target and only then
 * call Hit. A hit acts in two stages: the press itself moves the target and changes its material,
 * and the knock, with any breaking, follows about 0.1 s later, so the waits between assertions
 * decide which stage is seen. Broken state is held in static fields, which outlast a scene.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Engine.Save;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// These tests write static fields such as Door._State and VariblesGlobal._SelectWeapon. xUnit does
/// not run classes of one collection in parallel with each other, which keeps the other "Game"
/// tests from changing those fields midway.
/// </summary>
[Collection("Game")]
public sealed class BreakableTests : ItemsTestBase
{
    /// <summary>
    /// Looked up at each use, so a test that has loaded a new scene gets that scene's button; a
    /// missing button fails the test by name instead of with a null reference.
    /// </summary>
    private IcoHand Hand => Rt.Scene.FindObjectOfType<IcoHand>() ?? throw new Xunit.Sdk.XunitException("no hand button");

    /// <summary>One click of the hand button at what the player aims at; the player acts on it in the next frame.</summary>
    private void Hit()
    {
        // A click with nothing under the aim would make later assertions fail for a misleading
        // reason, so the aim is checked first.
        Assert.True(VariblesGlobal._AccessClick, "aiming at something");
        Hand._ClickAction();
        Host.Step();
    }

    /// <summary>
    /// Checks both sides of the 0.1 s delay: straight after the click the door is 0.1 lower, in its
    /// second material, with one of five lives gone and no knock yet. The knock comes with the
    /// return.
    /// </summary>
    [Fact]
    public void A_hit_knocks_the_door_down_and_flashes_it_and_0_1_s_later_it_is_back_and_knocks()
    {
        Course();
        VariblesGlobal._SelectWeapon = "Axe";
        var door = Find("Door");
        var renderer = door.GetComponent<MeshRenderer>()!;
        var logic = door.GetComponent<Door>()!;
        var rest = door.Transform.Position;
        AssertNear(rest, logic._DefaultPos);
        AssertNear(rest - new Vector3(0, 0.1f, 0), logic._BreakPos);
        Assert.Same(logic._MaterialMain, renderer.Material);
        AimAt(door);

        Hit();
        AssertNear(rest - new Vector3(0, 0.1f, 0), door.Transform.Position);
        Assert.Same(logic._MaterialDop, renderer.Material);
        Assert.Equal(4, logic._Life);
        Assert.Equal(0, Count("KickWood"));

        Host.StepSeconds(0.1f);
        AssertNear(rest, door.Transform.Position);
        Assert.Same(logic._MaterialMain, renderer.Material);
        Assert.Equal(1, Count("KickWood"));
        Assert.False(door.IsRemoved);
    }

    /// <summary>
    /// Each row gives the target, the selected tool, the tool's model under the player, the knock,
    /// the chips' object and the name of the pieces that make up a mark.
    /// </summary>
    [Theory]
    [InlineData("Door", "Axe", "Axe", "KickWood", "FX_Splinters", "Splinter")]
    [InlineData("WallWood", "Axe", "Axe", "KickWood", "FX_Splinters", "Splinter")]
    [InlineData("G0_WallStone", "Pick", "Pick", "KickStone", "FX_StoneChips", "Crack")]
    public void Every_hit_swings_the_tool_knocks_throws_chips_and_leaves_a_mark_that_grows_with_the_hits(
        string target, string tool, string model, string knock, string chips, string markPiece)
    {
        Course();
        VariblesGlobal._SelectWeapon = tool;
        Host.Step();
        var o = Find(target);
        var swing = Player.Transform.FindDeep(model)!.GetComponent<ToolSwing>()!;
        Assert.True(swing.GameObject.ActiveInHierarchy);
        var inHand = swing.Transform.FindDeep("Tool")!;
        var restTool = inHand.LocalRotation;
        var restArm = swing.Transform.LocalPosition;
        AimAt(o);
        var aim = Player.GetComponent<Player>()!._Hit;
        Assert.Same(o, aim.GameObject);

        var marks = new List<GameObject>();
        for (int hit = 1; hit <= 4; hit++)
        {
            int knocks = Count(knock);
            // Knocks are compared with the count before this blow. Hit runs one frame and the
            // waits add 0.085 s and 0.05 s, so the first checks fall near the end of the delay and
            // the knock is counted after it.
            Hit();
            // the blow lands with the knock: the tool is at the far end of its swing 0.1 s after the press
            Host.StepSeconds(0.085f);
            Assert.True(swing.Phase > 0.6f, $"hit {hit}: swing at {swing.Phase}");
            // The dot of two unit quaternions is the cosine of half the angle between them: below
            // 0.99 means a turn of more than about 16 degrees, and above 0.9999, used for the
            // return to rest, less than about 2.
            Assert.True(Quaternion.Dot(restTool, inHand.LocalRotation) < 0.99f, "the tool turns in the hand");
            Assert.True(Vector3.Distance(restArm, swing.Transform.LocalPosition) > 0.05f, "the arm reaches forward");
            Assert.True(Count(chips) >= 1, $"hit {hit}: {chips}");
            Host.StepSeconds(0.05f);
            Assert.Equal(knocks + 1, Count(knock));

            var now = o.Transform.Children.Select(c => c.GameObject).Where(c => c.Name == HitMarks.MarkName).ToList();
            Assert.Equal(hit, now.Count);
            // Marks stay on the target as its children, so leaving out those already seen must
            // yield exactly one new one; Single fails on none or several.
            var mark = now.Except(marks).Single();
            Assert.True(mark.Transform.Children.Count(c => c.GameObject.Name == markPiece) >= 2, $"{markPiece}s in the mark");
            // on the struck face, near where the player aimed, and larger than the mark before
            Assert.True(Vector3.Distance(mark.Transform.Position, aim.Point) < 0.4f, $"mark at {mark.Transform.Position}, aim {aim.Point}");
            if (marks.Count > 0) Assert.True(mark.Transform.LossyScale.X > marks[^1].Transform.LossyScale.X);
            marks.Add(mark);

            Host.StepSeconds(0.4f);
            Assert.False(swing.Swinging);
            Assert.True(Quaternion.Dot(restTool, inHand.LocalRotation) > 0.9999f, "back at rest in the hand");
            AssertNear(restArm, swing.Transform.LocalPosition);
            Host.StepSeconds(1f);
            Assert.Equal(0, Count(chips));
        }
        // Four hits leave one life, so the target must still stand here; the fifth removes it
        // together with its four marks.
        Assert.False(o.IsRemoved);
        Hit();
        Host.StepSeconds(0.3f);
        Assert.True(o.IsRemoved);
        Assert.All(marks, m => Assert.True(m.IsRemoved));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Five_quick_hits_break_a_door_0_1_s_after_the_first_and_free_its_way()
    {
        // The two points lie on either side of the door. The path must be Partial first, or the
        // Complete one after the break would prove nothing.
        Course();
        var through = new NavMeshPath();
        var front = new Vector3(0, -0.9f, 6);
        var back = new Vector3(0, -0.9f, 12);
        Rt.Navigation.CalculatePath(front, back, through);
        Assert.Equal(NavMeshPathStatus.Partial, through.Status);

        VariblesGlobal._SelectWeapon = "Axe";
        var door = Find("Door");
        // Taken while the door stands, to compare with the dust once the door is gone.
        var centre = door.GetComponent<MeshRenderer>()!.Bounds.Center;
        AimAt(door);
        float first = Rt.Time.Time;
        for (int i = 0; i < 5; i++) Hit();
        // All five hits must land before the first one's delay runs out, which needs frames
        // averaging under 0.02 s. Life is then 0 with the door still in place: the delayed step
        // removes it, not the hit.
        Assert.True(Rt.Time.Time - first < 0.1f);
        Assert.Equal(0, door.GetComponent<Door>()!._Life);
        Assert.False(door.IsRemoved);

        while (!door.IsRemoved && Rt.Time.Time - first < 1) Host.Step();
        // The wait above gives up after 1 s, so a door that never breaks fails here instead of
        // looping forever; 0.08 to 0.12 s is accepted.
        Assert.Equal(0.1f, Rt.Time.Time - first, 0.02f);
        Assert.Equal(1, Door._State);
        // Five hits within one delay give a single knock, not five.
        Assert.Equal(1, Count("KickWood"));
        Assert.Equal(1, Count("SoundBreakWood"));
        var dust = Find("FX_Dirt_Dust");
        AssertNear(centre, dust.Transform.Position, 0.15f); // the bounds' centre as it stood at the last knock
        Assert.Equal(Quaternion.Identity, dust.Transform.Rotation);

        Host.Step();
        Assert.Null(Rt.Scene.Find("Door"));
        Rt.Navigation.CalculatePath(front, back, through);
        Assert.Equal(NavMeshPathStatus.Complete, through.Status);

        // the dust settles and is gone
        Host.StepSeconds(5);
        Assert.Null(Rt.Scene.Find("FX_Dirt_Dust"));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Theory]
    [InlineData("Door", "", "Need an axe")]
    [InlineData("Door", "Pick", "Need an axe")]
    [InlineData("WallWood", "StoneDrop", "Need an axe")]
    [InlineData("G0_WallStone", "Axe", "Need a pickaxe")]
    [InlineData("G0_WallStone", "", "Need a pickaxe")]
    public void Without_the_right_tool_a_click_says_what_is_needed(string target, string inHand, string toast)
    {
        Course();
        VariblesGlobal._SelectWeapon = inHand;
        var wall = Find(target);
        var rest = wall.Transform.Position;
        AimAt(wall);
        Hit();
        Assert.Equal([toast], Toasts());
        AssertNear(rest, wall.Transform.Position);
        // Waits beyond the 0.1 s delay, so that a knock wrongly started by the click would have
        // been counted.
        Host.StepSeconds(0.2f);
        Assert.Equal(0, Count("KickWood") + Count("KickStone"));
    }

    [Fact]
    public void The_stone_wall_sinks_0_1_with_every_hit_never_rises_and_crumbles_at_the_fifth()
    {
        Course();
        VariblesGlobal._SelectWeapon = "Pick";
        var wall = Find("G0_WallStone");
        var logic = wall.GetComponent<G0_WallStone>()!;
        var renderer = wall.GetComponent<MeshRenderer>()!;
        var rest = wall.Transform.Position;
        AimAt(wall);
        for (int i = 1; i <= 4; i++)
        {
            Hit();
            // Unlike the door, the wall keeps its drop: after the third hit it is 0.3 below its
            // start, and still there 0.15 s later when its material has changed back.
            AssertNear(rest - new Vector3(0, 0.1f * i, 0), wall.Transform.Position);
            Assert.Same(logic._MaterialDop, renderer.Material);
            Host.StepSeconds(0.15f);
            AssertNear(rest - new Vector3(0, 0.1f * i, 0), wall.Transform.Position);
            Assert.Same(logic._MaterialMain, renderer.Material);
            Assert.Equal(i, Count("KickStone"));
        }
        Hit();
        Host.StepSeconds(0.12f);
        Assert.True(wall.IsRemoved);
        Assert.Equal(1, G0_WallStone._State);
        Assert.Equal(1, Count("SoundBreakWood"));
        Assert.NotNull(Rt.Scene.Find("FX_Dirt_Dust"));
    }

    [Fact]
    public void A_boarded_wall_breaks_into_its_saved_flag()
    {
        Course();
        VariblesGlobal._SelectWeapon = "Axe";
        var wall = Find("WallWood");
        Assert.Equal(0, wall.GetComponent<WallWood>()!._Index);
        AimAt(wall);
        for (int i = 0; i < 4; i++)
        {
            Hit();
            Host.StepSeconds(0.15f);
            // Here true means standing, the reverse of Door._State, where 1 means broken. The flag
            // must hold through four hits and clear only when the wall goes.
            Assert.True(VariblesGlobal.__WallWoods[0]);
        }
        Hit();
        Host.StepSeconds(0.1f);
        Assert.True(wall.IsRemoved);
        Assert.False(VariblesGlobal.__WallWoods[0]);
        // The wall's _Index is 0, so only entry 0 may change; its neighbour must be left alone.
        Assert.True(VariblesGlobal.__WallWoods[1]);
        Assert.Equal(1, Count("SoundBreakWood"));
        Assert.NotNull(Rt.Scene.Find("FX_Dirt_Dust"));
    }

    [Fact]
    public void A_stopped_game_holds_a_hit_until_it_runs_again()
    {
        Course();
        VariblesGlobal._SelectWeapon = "Axe";
        var door = Find("Door");
        var rest = door.Transform.Position;
        AimAt(door);
        Hit();
        // The clock stops after the hit's own frame, so the door is caught between the two stages.
        // A second of stepping must not finish the delay; once time runs again, 0.12 s does.
        Rt.Time.TimeScale = 0;
        Host.StepSeconds(1);
        AssertNear(rest - new Vector3(0, 0.1f, 0), door.Transform.Position);
        Assert.Same(door.GetComponent<Door>()!._MaterialDop, door.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(0, Count("KickWood"));

        Rt.Time.TimeScale = 1;
        Host.StepSeconds(0.12f);
        AssertNear(rest, door.Transform.Position);
        Assert.Equal(1, Count("KickWood"));
    }

    [Fact]
    public void Broken_doors_and_walls_stay_broken_in_the_run_and_only_the_boarded_wall_after_a_restart()
    {
        Course();
        Door._State = 1;
        G0_WallStone._State = 1;
        VariblesGlobal.__WallWoods[0] = false;
        // Loading the course again with the flags set shows that all three objects are missing
        // within the same run.
        Course();
        Assert.Null(Rt.Scene.Find("Door"));
        Assert.Null(Rt.Scene.Find("G0_WallStone"));
        Assert.Null(Rt.Scene.Find("WallWood"));
        SaveController._SaveData();

        var kept = Path.Combine(Path.GetTempPath(), "morrowveil-walls-" + Guid.NewGuid().ToString("N") + ".dat");
        // The second store gets its own copy of the save, under a unique name; the finally block
        // deletes it even when an assertion fails.
        File.Copy(SaveController.FilePath!, kept);
        try
        {
            GameState.ResetForTests(Log);
            // Static fields would start at 0 in a new process. Zeroing them before the load means
            // that a 1 could only come back from the save, and both objects being found shows that
            // it does not.
            Door._State = G0_WallStone._State = 0; // a new process
            SaveController.UseStore(kept, Log, new SaveSettings { Iterations = 1000 });
            SaveController._LoadData();
            Course();
            Assert.NotNull(Rt.Scene.Find("Door"));
            Assert.NotNull(Rt.Scene.Find("G0_WallStone"));
            Assert.Null(Rt.Scene.Find("WallWood"));
        }
        finally
        {
            File.Delete(kept);
        }
    }

    [Fact]
    public void Each_door_class_keeps_its_own_flag()
    {
        // Set before the doors are spawned, so Door3 meets its flag from the start. Only it may
        // disappear, which would not hold if the three classes shared one static field.
        Door3._State = 1;
        Rt.NewScene();
        foreach (var (name, x) in new[] { ("Door", 0f), ("Door3", 3f), ("Door6", 6f) })
            Rt.Spawn($"Props/Items/{name}", new Vector3(x, 0, 0));
        Host.Step(2);
        Assert.NotNull(Rt.Scene.Find("Door"));
        Assert.Null(Rt.Scene.Find("Door3"));
        Assert.NotNull(Rt.Scene.Find("Door6"));
        Assert.Equal("Door3", Rt.Assets.LoadTemplate("Props/Items/Door3").GetComponent<ObjectA>()!._Type);
    }
}
