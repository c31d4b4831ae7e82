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
}
