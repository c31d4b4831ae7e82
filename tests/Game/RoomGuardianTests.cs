using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The secret room on hard: its guardian rises out of sight of the stair foot, so that a player with one
/// life has a moment to look before it can see him; the hall gives him cover to get by.
/// </summary>
[Collection("Game")]
public sealed class RoomGuardianTests : IDisposable
{
    private readonly SceneHarness _w = new(gameMode: 2);

    public void Dispose() => _w.Dispose();

    /// <summary>Whether a skeleton standing at <paramref name="at"/> would see the player standing at <paramref name="player"/> (its sight ray, ignoring the way it faces).</summary>
    private bool Sees(Vector3 at, Vector3 player)
    {
        var head = at + new Vector3(0, 1.6f, 0);
        var target = player + new Vector3(0, 0.9f + 0.6f, 0);
        var d = target - head;
        if (d.Length() > Skelet.SightRange) return false;
        if (!_w.Rt.Physics.Raycast(head, Vector3.Normalize(d), out var hit, d.Length() + 0.5f)) return false;
        return hit.GameObject.CompareTag("Player");
    }

    [Fact]
    public void No_rise_point_of_the_guardian_sees_the_foot_of_the_stair_nor_a_step_around_it()
    {
        _w.Load("Room", 10);
        var spawn = _w.Find("SpawnPlayer").Transform.Position;
        var points = _w.Rt.Scene.FindGameObjectsWithTag("Bots");
        Assert.True(points.Length >= 8);
        // (one that has come round the tomb to the stair's opening does see him)
        Assert.True(Sees(spawn + new Vector3(0, 0, 3.8f), spawn));
        foreach (var step in new[] { Vector3.Zero, new Vector3(0.8f, 0, 1.8f), new Vector3(-0.8f, 0, 1.8f), new Vector3(0, 0, 2.5f) })
        {
            var stand = spawn + step;
            foreach (var p in points)
                Assert.False(Sees(p.Transform.Position, stand), $"{p.Name} sees the player at {stand}");
        }
    }
}
