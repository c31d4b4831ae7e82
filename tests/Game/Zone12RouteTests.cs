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
    private readonly Zone12Walker _w = new(gameMode: 0); // the skeletons stay down: the way is the test here

    public void Dispose() => _w.Dispose();

    private void TakeStoneAndLeave(string spawnInChurch)
    {
        var stone = _w.Rt.Scene.FindObjectOfType<Kamen>()!.GameObject;
        Assert.True(Vector3.Distance(_w.Find("SpawnKamen").Transform.Position, stone.Transform.Position) < 0.01f);
        _w.Use(stone);
        Assert.True(VariblesGlobal._KamenGive);
        Assert.Equal(1, VariblesGlobal._InventarKamen);

        var exit = _w.Find("LoadZoneGame0").GetComponent<Collider>()!.WorldBounds;
        _w.Rt.Navigation.SamplePosition(exit.Center with { Y = exit.Min.Y }, out var way, 2f);
        _w.WalkTo(way, 0.2f);
        _w.Host.StepSeconds(1);
        Assert.Equal("Game0", _w.SceneName);
        _w.Host.Step(10);
        var arrival = _w.Find(spawnInChurch).Transform.Position;
        Assert.True(Zone12Walker.Flat(_w.Feet - arrival).Length() < 0.3f, $"arrived at {_w.Feet}, not at {spawnInChurch} {arrival}");
    }

    [Fact]
    public void The_catacombs_are_crossed_through_two_boarded_passages_to_the_stone_and_left_to_the_first_chapel()
    {
        _w.Load("Zona1");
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
}
