/*
 * Checks the built scenes as data: it loads them through SceneHarness and asserts on the objects
 * found, without walking a player. The theory takes one scene at a time and tests its spawn, exit,
 * patrol points and grounds, then branches by scene name to the mechanisms that belong there. The
 * fact loads the play scenes in turn, gathers their indexed objects through Indexed into one list,
 * and holds that list against Kinds. An index picks an entry in a flag array common to the scenes,
 * so uniqueness can only be judged once they have all been read.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// A walk through the scenes: the catacombs, the chasm and the secret room hold the names, points and
/// mechanisms the route needs, on a floor and on the navigation mesh; and over all play scenes every
/// pickup and boarded wall has its own entry in its flag array, with enough of each kind for the route.
/// </summary>
[Collection("Game")]
public sealed class Zone12SceneTests
{
    /// <summary>
    /// Indexes are compared only among the scenes named here, so a new scene with pickups or
    /// boarded walls has to be added.
    /// </summary>
    private static readonly string[] PlayScenes = ["Game0", "Sklep", "Room", "Zona1", "Zona2", "Zona3", "Zona4"];

    /// <summary>The kinds of indexed objects, the length of their flag arrays, and the entries given to these three scenes.</summary>
    private static readonly Dictionary<string, (int Length, int From, int To)> Kinds = new()
    {
        ["Wood"] = (GameState.SmallFlags, 5, 8),
        ["Rope"] = (GameState.SmallFlags, 4, 5),
        ["Stone"] = (GameState.SmallFlags, 3, 4),
        ["Bone"] = (GameState.SmallFlags, 3, 4),
        ["B1"] = (GameState.LargeFlags, 2, 5),
        ["B2"] = (GameState.LargeFlags, 2, 5),
        ["B3"] = (GameState.LargeFlags, 4, 7),
        ["WallWood"] = (GameState.LargeFlags, 1, 5),
    };

    /// <summary>
    /// The kind of a pickup is its runtime type name, which must be a key of Kinds or the lookup in
    /// the test throws. Components of other types get an empty kind and are filtered out.
    /// </summary>
    private static IEnumerable<(string Kind, int Index, string Name)> Indexed(Scene scene) =>
        scene.AllObjects().SelectMany(o => o.Components).Select(c => c switch
        {
            IndexedPickup p => (p.GetType().Name, p._Index, p.Name),
            WallWood w => ("WallWood", w._Index, w.Name),
            _ => ("", -1, ""),
        }).Where(e => e.Item1 != "");

    [Theory]
    [InlineData("Zona1", "SpawnZona1")]
    [InlineData("Zona2", "SpawnZona2")]
    [InlineData("Room", "SpawnRoom")]
    public void Each_scene_holds_its_start_its_way_out_its_patrol_points_and_its_grounds_on_a_floor_and_on_the_mesh(string name, string arrival)
    {
        using var w = new SceneHarness(gameMode: 0);
        w.Load(name, 10);
        var scene = w.Rt.Scene;
        Assert.Single(scene.FindObjectsOfType<LoadGame>());
        var spawn = w.Find("SpawnPlayer").Transform.Position;
        var exits = scene.FindObjectsOfType<LoadZone>();
        var exit = Assert.Single(exits);
        Assert.Equal(("Game0", arrival), (exit._NameSceneLoad, exit._NameSpawn));
        Assert.True(exit.GetComponent<Collider>()!.IsTrigger);

        var points = scene.FindGameObjectsWithTag("Bots");
        Assert.True(points.Length >= 8, $"{name}: {points.Length} patrol points");
        foreach (var p in points.Select(p => p.Transform.Position).Append(spawn))
        {
            // The search reaches 0.6 m, but the hit may be shifted less than 0.3 m sideways, so a
            // point beside the mesh fails even when the mesh is near.
            Assert.True(w.Rt.Navigation.SamplePosition(p, out var on, 0.6f) && SceneHarness.Flat(on - p).Length() < 0.3f, $"{name}: {p} is off the mesh");
            // The ray starts 1 m above the point and ends 0.5 m below it. Triggers are ignored so
            // that a trigger volume is not taken for floor.
            Assert.True(w.Rt.Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var floor, 1.5f, Layers.DefaultMask, QueryTriggers.Ignore), $"{name}: no floor under {p}");
            Assert.InRange(floor.Point.Y, p.Y - 0.1f, p.Y + 0.1f);
        }
        // Room is asked only for "water"; the other scenes need "Land" as well. One solid collider
        // of each name is enough.
        foreach (var ground in new[] { "Land", "water" }.Where(g => name != "Room" || g == "water"))
            Assert.Contains(scene.AllObjects(), o => o.Name == ground && o.GetComponent<Collider>() is { IsTrigger: false });

        if (name == "Room")
        {
            Assert.Single(scene.FindObjectsOfType<RR_KamenAktivate>());
            Assert.Single(scene.FindObjectsOfType<Book>());
            Assert.Single(scene.FindObjectsOfType<KeyMain>());
            Assert.True(Vector3.Distance(spawn, exit.Transform.Position) < 5, "the stair is behind the spawn point");
            return;
        }
        var stone = w.Find("SpawnKamen").Transform.Position;
        Assert.Equal(stone, Assert.Single(scene.FindObjectsOfType<Kamen>()).Transform.Position);
        Assert.True(Vector3.Distance(stone, exit.Transform.Position) < 8, "the way out is beside the stone");
        // With the exit under 8 m from the stone, this also puts it more than 22 m from the spawn
        // point.
        Assert.True(Vector3.Distance(stone, spawn) > 30, "the stone is at the far end");
        Assert.NotEmpty(scene.FindObjectsOfType<DeadZone>());
        if (name == "Zona1")
        {
            Assert.Single(scene.FindObjectsOfType<Z1_ActivateKamen>());
            Assert.True(scene.FindObjectsOfType<WallWood>().Count() >= 2);
        }
        else
        {
            Assert.Single(scene.FindObjectsOfType<Z2_ActivateKamen>());
            var button = Assert.Single(scene.FindObjectsOfType<G2_button>());
            Assert.NotNull(button._Most1);
            Assert.NotNull(button._Most2);
            Assert.NotSame(button._Most1, button._Most2);
            // Sorting makes the order of discovery irrelevant, while a missing or repeated number
            // still fails.
            Assert.Equal([0, 1, 2], scene.FindObjectsOfType<G2_doski>().Select(d => d._StateNumber).Order());
            Assert.True(scene.FindObjectsOfType<Morrowveil.Game.Wood>().Count() >= 3, "boards for the three gaps");
            // the pile lies on the near side, where the player stands before the bridges
            Assert.True(w.Reachable(spawn, Assert.Single(scene.FindObjectsOfType<StoneDrop>()).Transform.Position));
        }
    }

    [Fact]
    public void Over_all_play_scenes_every_index_fits_its_array_is_used_once_and_the_counts_of_the_route_add_up()
    {
        using var w = new SceneHarness(gameMode: 0);
        var all = new List<(string Kind, int Index, string Name, string Scene)>();
        foreach (var name in PlayScenes)
        {
            w.Host.LoadScene(name);
            // AddRange runs the lazy query now, while this scene is still the loaded one.
            all.AddRange(Indexed(w.Rt.Scene).Select(e => (e.Kind, e.Index, e.Name, name)));
        }
        foreach (var e in all)
        {
            var kind = Kinds[e.Kind];
            Assert.InRange(e.Index, 0, kind.Length - 1);
            // The other scenes are held only to the array's length and to uniqueness. Wood 9 fails
            // in Zona1, whose range is 5..8, but not in Zona3.
            if (e.Scene is "Zona1" or "Zona2" or "Room")
                Assert.True(e.Index >= kind.From && e.Index <= kind.To, $"{e.Scene}/{e.Name}: {e.Kind} {e.Index} is outside {kind.From}..{kind.To}");
        }
        // The key includes the kind, so Wood 5 and WallWood 5 do not clash, while two Wood 5 fail
        // even within one scene.
        foreach (var twice in all.GroupBy(e => (e.Kind, e.Index)).Where(g => g.Count() > 1))
            Assert.Fail($"{twice.Key.Kind} {twice.Key.Index} is used by {string.Join(", ", twice.Select(e => e.Scene + "/" + e.Name))}");

        // Duplicates have already failed above, so each object counted has its own flag. The
        // potions listed below need 2 × 2 + 1 + 1 = 6 B3, and 2 + 1 = 3 each of B1 and B2.
        int Of(string kind) => all.Count(e => e.Kind == kind);
        Assert.True(Of("Wood") >= 2 + 3 + 3, $"{Of("Wood")} boards: two tools, three gaps and three spare");
        Assert.True(Of("Stone") >= 1 + 2 + 1, $"{Of("Stone")} stones: the axe, the plate and a spare");
        // two explosion potions (2 B3 + B1 each), one speed (2 B2 + B3), one concealment (B1 + B2 + B3)
        Assert.True(Of("B3") >= 6 && Of("B1") >= 3 && Of("B2") >= 3, $"B1 {Of("B1")}, B2 {Of("B2")}, B3 {Of("B3")}");
    }
}
