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
public sealed class Zone12RouteTests : IDisposable
{
    private readonly SceneHarness _w = new(gameMode: 0); // the skeletons stay down: the way is the test here

    public void Dispose() => _w.Dispose();

    private void TakeStoneAndLeave(string spawnInChurch)
    {
        var stone = _w.Rt.Scene.FindObjectOfType<Kamen>()!.GameObject;
        Assert.True(Vector3.Distance(_w.Find("SpawnKamen").Transform.Position, stone.Transform.Position) < 0.01f);
        _w.Use(stone);
        Assert.True(VariblesGlobal._KamenGive);
        Assert.Equal(1, VariblesGlobal._InventarKamen);
        LeaveFor(spawnInChurch);
    }

    /// <summary>Walks into the way out and arrives in the church at the given spawn point.</summary>
    private void LeaveFor(string spawnInChurch)
    {
        var exit = _w.Find("LoadZoneGame0").GetComponent<Collider>()!.WorldBounds;
        _w.Rt.Navigation.SamplePosition(exit.Center with { Y = exit.Min.Y }, out var way, 2f);
        _w.WalkTo(way, 0.2f);
        _w.Host.StepSeconds(1);
        Assert.Equal("Game0", _w.SceneName);
        _w.Host.Step(10);
        var arrival = _w.Find(spawnInChurch).Transform.Position;
        Assert.True(SceneHarness.Flat(_w.Feet - arrival).Length() < 0.3f, $"arrived at {_w.Feet}, not at {spawnInChurch} {arrival}");
    }

    [Fact]
    public void The_catacombs_are_crossed_through_two_boarded_passages_to_the_stone_and_left_to_the_first_chapel()
    {
        _w.Load("Zona1", 10);
        VariblesGlobal._InventarAxe = 1;
        var stonePlace = _w.Find("SpawnKamen").Transform.Position;
        Assert.Null(_w.Route(stonePlace)); // nailed shut
        _w.Break("WallWood2");
        Assert.Null(_w.Route(stonePlace));
        _w.Break("WallWood3");
        Assert.NotNull(_w.Route(stonePlace));
        TakeStoneAndLeave("SpawnZona1");
        Assert.Equal(1, VariblesGlobal._Zona1KamenState);
        Assert.Equal(0, _w.Log.ErrorCount);
    }

    [Fact]
    public void The_chasm_is_crossed_over_both_bridges_dropped_by_a_thrown_stone_and_three_boarded_gaps_and_left_to_the_second_chapel()
    {
        _w.Load("Zona2", 10);
        var stonePlace = _w.Find("SpawnKamen").Transform.Position;
        Assert.Null(_w.Route(stonePlace));
        _w.Use("Wood5");
        _w.Use("Wood6");
        Assert.Equal(2, VariblesGlobal._InventarWood);

        // a stone from the pile at the lip, thrown across at the button on the island
        _w.Use("StoneDrop");
        Assert.Equal("StoneDrop", VariblesGlobal._SelectWeapon);
        var button = _w.Find("BridgeButton");
        Assert.True(Vector3.Distance(_w.Eye, button.Transform.Position) > 6, "the button is out of the hand's reach");
        _w.ThrowAt(button.Transform.Position);
        _w.Host.StepSeconds(1.5f);
        Assert.Equal(1, G2_button._State);
        _w.Host.StepSeconds(3);
        Assert.All(_w.Rt.Scene.FindObjectsOfType<G2_most>(), b => Assert.True(b._InPlace, b.Name));

        // the third board lies on the island; the gaps are boarded one after the other
        _w.Use("Wood7");
        Assert.Null(_w.Route(stonePlace));
        foreach (var gap in new[] { "Doski0", "Doski1", "Doski2" })
        {
            int boards = VariblesGlobal._InventarWood;
            _w.Use(gap);
            Assert.Equal(boards - 1, VariblesGlobal._InventarWood);
        }
        Assert.Equal((1, 1, 1), (G2_doski._State0, G2_doski._State1, G2_doski._State2));
        Assert.NotNull(_w.Route(stonePlace));
        TakeStoneAndLeave("SpawnZona2");
        Assert.Equal(1, VariblesGlobal._Zona2KamenState);
        Assert.Equal(0, _w.Log.ErrorCount);
    }

    [Fact]
    public void In_the_secret_room_the_book_and_the_key_are_taken_and_the_stair_leads_back_to_the_top_of_the_statues_stair()
    {
        _w.Load("Room", 10);
        _w.Use("Book");
        Assert.Equal((1, 1), (VariblesGlobal._BookState, VariblesGlobal._InventarBook));
        _w.Use("KeyMain");
        Assert.Equal((1, 1), (VariblesGlobal._KeyMainState, VariblesGlobal._InventarKey));
        Assert.Contains(GlobalText._t10, _w.Toasts());
        LeaveFor("SpawnRoom");
        Assert.Equal(0, _w.Log.ErrorCount);
    }
}
