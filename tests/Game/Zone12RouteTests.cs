using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The catacombs, the chasm and the secret room crossed by the player on foot: from "SpawnPlayer" to
/// the zone's stone along the navigation mesh, through what stands in the way, and back out through the
/// exit to the church, arriving before the zone's chapel.
/// </summary>
[Collection("Game")]
public sealed class Zone12RouteTests() : SceneTests(new SceneHarness(gameMode: 0)) // the skeletons stay down: the way is the test here
{
    private void TakeStoneAndLeave(string spawnInChurch)
    {
        var stone = Rt.Scene.FindObjectOfType<Kamen>()!.GameObject;
        Assert.True(Vector3.Distance(Find("SpawnKamen").Transform.Position, stone.Transform.Position) < 0.01f);
        Game.Use(stone);
        Assert.True(VariblesGlobal._KamenGive);
        Assert.Equal(1, VariblesGlobal._InventarKamen);
        LeaveFor(spawnInChurch);
    }

    /// <summary>Walks into the way out and arrives in the church at the given spawn point.</summary>
    private void LeaveFor(string spawnInChurch)
    {
        var exit = Find("LoadZoneGame0").GetComponent<Collider>()!.WorldBounds;
        Rt.Navigation.SamplePosition(exit.Center with { Y = exit.Min.Y }, out var way, 2f);
        Game.WalkTo(way, 0.2f);
        Host.StepSeconds(1);
        Assert.Equal("Game0", Game.SceneName);
        Host.Step(10);
        var arrival = Find(spawnInChurch).Transform.Position;
        Assert.True(SceneHarness.Flat(Game.Feet - arrival).Length() < 0.3f, $"arrived at {Game.Feet}, not at {spawnInChurch} {arrival}");
    }

    [Fact]
    public void The_catacombs_are_crossed_through_two_boarded_passages_to_the_stone_and_left_to_the_first_chapel()
    {
        Game.Load("Zona1", 10);
        VariblesGlobal._InventarAxe = 1;
        var stonePlace = Find("SpawnKamen").Transform.Position;
        Assert.Null(Game.Route(stonePlace)); // nailed shut
        Game.Break("WallWood2");
        Assert.Null(Game.Route(stonePlace));
        Game.Break("WallWood3");
        Assert.NotNull(Game.Route(stonePlace));
        TakeStoneAndLeave("SpawnZona1");
        Assert.Equal(1, VariblesGlobal._Zona1KamenState);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_chasm_is_crossed_over_both_bridges_dropped_by_a_thrown_stone_and_three_boarded_gaps_and_left_to_the_second_chapel()
    {
        Game.Load("Zona2", 10);
        var stonePlace = Find("SpawnKamen").Transform.Position;
        Assert.Null(Game.Route(stonePlace));
        Game.Use("Wood5");
        Game.Use("Wood6");
        Assert.Equal(2, VariblesGlobal._InventarWood);

        // a stone from the pile at the lip, thrown across at the button on the island
        Game.Use("StoneDrop");
        Assert.Equal("StoneDrop", VariblesGlobal._SelectWeapon);
        var button = Find("BridgeButton");
        Assert.True(Vector3.Distance(Game.Eye, button.Transform.Position) > 6, "the button is out of the hand's reach");
        Game.ThrowAt(button.Transform.Position);
        Host.StepSeconds(1.5f);
        Assert.Equal(1, G2_button._State);
        Host.StepSeconds(3);
        Assert.All(Rt.Scene.FindObjectsOfType<G2_most>(), b => Assert.True(b._InPlace, b.Name));

        // the third board lies on the island; the gaps are boarded one after the other
        Game.Use("Wood7");
        Assert.Null(Game.Route(stonePlace));
        foreach (var gap in new[] { "Doski0", "Doski1", "Doski2" })
        {
            int boards = VariblesGlobal._InventarWood;
            Game.Use(gap);
            Assert.Equal(boards - 1, VariblesGlobal._InventarWood);
        }
        Assert.Equal((1, 1, 1), (G2_doski._State0, G2_doski._State1, G2_doski._State2));
        Assert.NotNull(Game.Route(stonePlace));
        TakeStoneAndLeave("SpawnZona2");
        Assert.Equal(1, VariblesGlobal._Zona2KamenState);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void In_the_secret_room_the_book_and_the_key_are_taken_and_the_stair_leads_back_to_the_top_of_the_statues_stair()
    {
        Game.Load("Room", 10);
        Game.Use("Book");
        Assert.Equal((1, 1), (VariblesGlobal._BookState, VariblesGlobal._InventarBook));
        Game.Use("KeyMain");
        Assert.Equal((1, 1), (VariblesGlobal._KeyMainState, VariblesGlobal._InventarKey));
        Assert.Contains(GlobalText._t10, Game.Toasts());
        LeaveFor("SpawnRoom");
        Assert.Equal(0, Log.ErrorCount);
    }
}
