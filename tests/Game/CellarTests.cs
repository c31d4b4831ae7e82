using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The code lock of the cellar, walked: the threshold, the floor stones, the grates, the skeletons.</summary>
[Collection("Game")]
public sealed class CellarTests : CellarPlay
{
    public static TheoryData<int, int, bool> Walks() => new()
    {
        // difficulty, wrong stone stepped on first (0 none), the final grate opens
        { 0, 0, true },
        { 1, 0, true },
        { 2, 0, true },
        { 1, 2, false },
        { 2, 7, false },
        { 0, 6, true },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_floor_stones_walked_in_an_order_open_the_final_grate_or_raise_four_skeletons(int mode, int wrong, bool opens)
    {
        Enter(mode);
        var fence = Find("SM_Prop_Metal_Fence_01_NUN");
        ThroughTheThreshold();
        Assert.False(Live(fence));
        Assert.Equal(0, SS_MainTrigger._CODE);

        WalkTheCode(wrong);

        // the last stone shuts the four grates of the bays behind the player and sinks away
        foreach (var grate in new[] { "Reshetka1", "Reshetka2", "Reshetka3", "Reshetka4" })
            Assert.Equal(0f, Height(grate), 3);
        Assert.Equal(-5f, Height("Trigger8"), 3);
        Assert.Equal(wrong == 0 ? 4 : -1, SS_MainTrigger._CODE);

        Host.StepSeconds(5);
        if (opens)
        {
            Assert.True(Down("ReshetkaFinal"), $"the final grate stands at {Height("ReshetkaFinal")}");
            Assert.Equal(0, Skeletons());
            Assert.DoesNotContain("Create Skelets", Log.Recent);
        }
        else
        {
            Assert.Equal(0f, Height("ReshetkaFinal"), 3);
            Assert.Equal(4, Skeletons());
            Assert.Contains("Create Skelets", Log.Recent);
        }
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Killed_by_the_skeletons_of_a_wrong_code_the_player_revives_at_the_stair_and_the_threshold_lets_him_try_again()
    {
        Enter(1);
        ThroughTheThreshold();
        WalkTheCode(wrong: 2);
        var raised = Rt.Scene.FindObjectsOfType<Skelet>().Select(s => s.GameObject).ToList();
        Assert.Equal(4, raised.Count);
        float pairBefore = Height("ReshetkaMainL");

        // shut in the last bay with them: they strike him down, the death panel offers the revival
        WaitFor(() => VariblesGlobal._PlayerDead, 30, "the skeletons' kill");
        Revive();
        Assert.False(VariblesGlobal._PlayerDead, $"panels {Count("PanelDead")}, at {At}, skeleton states {string.Join(",", Rt.Scene.FindObjectsOfType<Skelet>().Select(k => k._State + "@" + k.Transform.Position))}");
        Assert.True(Vector2.Distance(new(At.X, At.Z), new(0, 0.5f)) < 0.5f, $"revived at {At}");
        Assert.Equal(-1, SS_MainTrigger._CODE); // death leaves the lock as it was

        // over the threshold: the skeletons go, the stones come back, the grates are shut, the code is clear
        WalkTo(0, 6.5f);
        Host.Step(2);
        Assert.All(raised, s => Assert.True(s.IsRemoved, "a skeleton of the wrong code is still there"));
        Assert.Equal(0, SS_MainTrigger._CODE);
        for (int n = 1; n <= 8; n++) Assert.Equal(1f, Height($"Trigger{n}"), 3);
        foreach (var grate in new[] { "Reshetka1", "Reshetka3", "Reshetka4", "ReshetkaFinal" })
            Assert.Equal(0f, Height(grate), 3);

        // the double grate goes a step further down, and the right code opens the way this time
        WalkTo(0, 11.4f);
        WaitFor(() => Height("ReshetkaMainL") < pairBefore - 3.6f, 10, "the double grate going a step further down");
        WalkTo(0, 14);
        WalkTheCode();
        UpTheCorridor();
        Assert.Equal(0, Skeletons());
        Assert.Equal(0, Log.ErrorCount);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Shut_in_with_the_skeletons_of_a_wrong_code_the_player_flees_down_the_bone_chute_and_tries_again(int mode)
    {
        Enter(mode);
        ThroughTheThreshold();
        WalkTheCode(wrong: 2);
        Assert.Equal(4, Skeletons());

        // from the last stone he runs for the glowing mouth in the west wall, drops into the pit and climbs
        // out along the tunnel behind the bays into the first bay; the skeletons find no way after him
        Walk((-5.6f, 38.4f), (-8.6f, 38.2f), (-8.6f, 34.8f), (-8.6f, 18), (-5, 18), (0, 16.8f));
        Assert.False(VariblesGlobal._PlayerDead, "the skeletons caught him on his way out");
        Assert.True(At.Y < 1.2f, $"he is not on the floor of the first bay: {At}");
        var nav = new NavMeshPath();
        foreach (var s in Rt.Scene.FindObjectsOfType<Skelet>())
        {
            Rt.Navigation.CalculatePath(s.Transform.Position, new Vector3(0, 0, 16), nav);
            Assert.NotEqual(NavMeshPathStatus.Complete, nav.Status);
        }

        // and over the threshold the lock is clear again
        Walk((0, 11.4f), (0, 6.5f));
        Host.Step(2);
        Assert.Equal(0, Skeletons());
        Assert.Equal(0, SS_MainTrigger._CODE);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_bone_chute_leads_out_of_the_last_bay_only()
    {
        Enter(1);
        ThroughTheThreshold();
        Walk((-5, 18), (-8.6f, 18), (-8.6f, 34.8f), (-8.6f, 38.2f));
        Assert.True(At.Y < 0.3f, $"not down in the pit: {At}");
        Assert.Throws<Xunit.Sdk.XunitException>(() => WalkTo(-3, 38.4f, seconds: 4));
        Assert.True(At.X < -5.2f && At.Y < 0.3f, $"he climbed out of the pit into the last bay: {At}");
    }

    [Fact]
    public void A_grate_shut_by_the_threshold_while_it_sinks_stays_shut()
    {
        Enter(1);
        ThroughTheThreshold();
        VariblesGlobal._TimerSpeed = 60; // a Speed Potion drunk: back over the threshold before grate I is down
        Walk((3, 15.75f), (0, 12.8f), (0, 6.5f));
        Assert.True(Height("Reshetka1") > -3.6f, "grate I was down before the player was back");
        Host.StepSeconds(9);
        Assert.Equal(0f, Height("Reshetka1"), 3);
        Assert.Equal(1f, Height("Trigger1"), 3);
        Assert.Equal(0, Count("SoundOpenReshetka"));
    }

    [Fact]
    public void Leaving_by_the_passage_back_and_returning_finds_the_cellar_as_built_and_the_code_as_it_was_until_the_threshold()
    {
        G0_WallStone._State = 1; // the church's crypt stair was opened long ago
        Enter(1);
        var door = Find("DoorShortcut");
        ThroughTheThreshold();
        WalkTheCode();
        UpTheCorridor();

        // the passage east of the corridor: its door at the stair foot is gone once the player steps in
        Walk((0, 44), (3, 44));
        Assert.False(Live(door));
        Walk((9, 44), (9, 2), (2, 2), (0, -1.5f));
        WalkTo(0, -6, seconds: 5);
        Host.StepSeconds(1);
        Assert.Equal("Game0", Rt.Scene.Name);
        Assert.Equal(4, SS_MainTrigger._CODE);

        // back down the crypt stair
        Host.Step(10);
        Assert.True(Vector2.Distance(new(At.X, At.Z), new(14, 17.5f)) < 0.5f, $"arrived in the church at {At}");
        WalkTo(14, 30, seconds: 10);
        Host.StepSeconds(1);
        Assert.Equal("Sklep", Rt.Scene.Name);
        Host.Step(5);

        Assert.Equal(4, SS_MainTrigger._CODE);
        Assert.True(Live(Find("DoorShortcut")));
        Assert.Equal(0f, Height("ReshetkaFinal"), 3);
        for (int n = 1; n <= 8; n++) Assert.Equal(1f, Height($"Trigger{n}"), 3);
        WalkTo(0, 6.5f);
        Assert.Equal(0, SS_MainTrigger._CODE);
        Assert.Equal(0, Log.ErrorCount);
    }
}
