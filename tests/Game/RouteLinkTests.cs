using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// Every way between the scenes of the route, travelled: the player steps into a travel point and must
/// arrive at the far end's spawn point standing on its floor, with room before his eyes and clear of every
/// travel point, so that nothing sends him straight back.
/// </summary>
[Collection("Game")]
public sealed class RouteLinkTests() : SceneTests(new SceneHarness())
{
    private GameObject Player => Game.Find("FPSController");

    public static TheoryData<string, string, string> Links() => new()
    {
        // from, to, the spawn point of the arrival
        { "Game0", "Sklep", "SpawnPlayer" },
        { "Sklep", "Game0", "SpawnSklep" },
        { "Game0", "Room", "SpawnPlayer" },
        { "Room", "Game0", "SpawnRoom" },
        { "Game0", "Zona1", "SpawnPlayer" },
        { "Zona1", "Game0", "SpawnZona1" },
        { "Game0", "Zona2", "SpawnPlayer" },
        { "Zona2", "Game0", "SpawnZona2" },
        { "Game0", "Zona3", "SpawnPlayer" },
        { "Zona3", "Game0", "SpawnZona3" },
        { "Game0", "Zona4", "SpawnPlayer" },
        { "Zona4", "Game0", "SpawnZona4" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_travel_point_brings_the_player_onto_the_floor_of_the_far_end_facing_into_it_and_clear_of_the_way_back(string from, string to, string arrival)
    {
        VariblesGlobal._GameMode = 0; // no enemies to meet on arrival
        Game.Load(from);
        var zone = Assert.Single(Rt.Scene.FindObjectsOfType<LoadZone>(), z => z._NameSceneLoad == to);

        // into the travel point's volume, as a walk would bring him
        Game.Place(zone.GetComponent<Collider>()!.WorldBounds.Center);
        Host.StepSeconds(0.5f);
        Assert.Equal(to, Rt.Scene.Name);

        // two seconds later he still stands where he arrived
        Host.StepSeconds(2);
        Assert.Equal(to, Rt.Scene.Name);
        var spawn = (Rt.Scene.Find(arrival) ?? throw new Xunit.Sdk.XunitException($"no {arrival} in {to}")).Transform.Position;
        var at = Player.Transform.Position;
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(spawn.X, spawn.Z)) < 0.2f, $"he arrived at {at}, not at {arrival} {spawn}");
        Assert.True(Player.GetComponent<CharacterController>()!.IsGrounded, $"he is not standing at {at}");
        Assert.InRange(at.Y, spawn.Y + 0.7f, spawn.Y + 1.1f);
        Assert.True(Rt.Physics.Raycast(at, -Vector3.UnitY, out var floor, 1.5f, triggers: QueryTriggers.Ignore) && !floor.Collider.IsTrigger,
            $"no floor under him at {at}");

        // the first look meets no wall at his nose, and no travel point holds him
        var eye = at + new Vector3(0, 0.7f, 0);
        var forward = Player.Transform.Forward;
        var ahead = Rt.Physics.RaycastAll(eye + forward * 0.4f, forward, 2.5f, triggers: QueryTriggers.Ignore)
            .Where(h => h.Collider.GameObject != Player).ToArray();
        Assert.True(ahead.Length == 0, $"arriving at {arrival} of {to} he faces {string.Join(", ", ahead.Select(h => $"{h.Collider.GameObject.Name} at {h.Distance:0.0}"))}");
        foreach (var travel in Rt.Scene.FindObjectsOfType<LoadZone>())
        {
            var box = travel.GetComponent<Collider>()!.WorldBounds;
            float gap = Vector3.Distance(Vector3.Clamp(at, box.Min, box.Max), at);
            Assert.True(gap > 1.5f, $"arriving at {arrival} of {to} he is {gap:0.0} from {travel.GameObject.Name}");
        }
        Assert.Equal(0, Game.Log.ErrorCount);
    }
}
