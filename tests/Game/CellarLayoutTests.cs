/*
 * Checks the cellar as loaded, without walking the player: what its components refer to, where
 * things stand, how the grates are drawn, which places the navigation joins and which indexes the
 * pickups carry. The tests load the level with Enter(1) and read the live scene, so a lost
 * reference or a moved point is reported by name here instead of as a stuck walk. One and Named
 * check the wiring, and Reachable asks the navigation for a path. A grate at height 0 is shut, and
 * a floor stone at height 1 is armed.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The cellar as built: its named pieces, their wiring and heights, its patrol points and its navigation.</summary>
[Collection("Game")]
public sealed class CellarLayoutTests : CellarPlay
{
    /// <summary>
    /// Fails on none as well as on two or more, so a piece duplicated in the level is caught along
    /// with a missing one.
    /// </summary>
    private T One<T>() where T : Component => Assert.Single(Rt.Scene.FindObjectsOfType<T>());

    /// <summary>
    /// Compares by name and treats an unset reference as a failure, reported as "nothing", so a
    /// field nobody wired does not end in a null exception.
    /// </summary>
    private static void Named(string name, GameObject? o) => Assert.True(o != null && o.Name == name, $"expected {name}, found {o?.Name ?? "nothing"}");

    private bool Reachable(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        Rt.Navigation.CalculatePath(from, to, path);
        // A path that gets only part of the way counts as unreachable, which is what lets a shut
        // grate show up as a cut.
        return path.Status == NavMeshPathStatus.Complete;
    }

    [Fact]
    public void The_cellar_holds_its_pieces_wired_as_the_code_lock_the_doorways_and_the_battle_need()
    {
        Enter(1);
        Assert.Single(Rt.Scene.FindObjectsOfType<LoadGame>());
        var exit = One<LoadZone>();
        Assert.Equal(("Game0", "SpawnSklep"), (exit._NameSceneLoad, exit._NameSpawn));
        Assert.True(Vector3.Distance(Find("SpawnPlayer").Transform.Position, exit.Transform.Position) < 6, "the exit is not at the stair foot");

        // the reset volume, its pair of grates and the fence; the eight floor stones armed, each of its class
        var reset = One<SS_MainTrigger>();
        Named("ReshetkaMainL", reset._Reshetka1);
        Named("ReshetkaMainR", reset._Reshetka2);
        Named("SM_Prop_Metal_Fence_01_NUN", reset._SM_Prop_Metal_Fence_01_NUN);
        // 3.6 is also the depth that Down takes as open, so a shorter travel would leave the
        // played tests waiting at the double grate.
        Assert.True(reset._HeightDown > 3.6f, "the pair of grates would not clear the way");
        GameObject[] stones = [reset._Trigger1!, reset._Trigger2!, reset._Trigger3!, reset._Trigger4!,
            reset._Trigger5!, reset._Trigger6!, reset._Trigger7!, reset._Trigger8!];
        for (int n = 1; n <= 8; n++)
        {
            var stone = stones[n - 1];
            // The class is matched by its name, built from the stone's number: stones[4] must
            // carry SS_5Trigger. No such component gives null and fails the assertion; two of them
            // make SingleOrDefault throw.
            Assert.NotNull(stone.Components.SingleOrDefault(c => c.GetType().Name == $"SS_{n}Trigger"));
            Assert.Equal(1f, stone.Transform.Position.Y, 3);
            Assert.True(stone.GetComponent<BoxCollider>()!.IsTrigger);
        }
        Assert.Same(stones[1], stones[0].GetComponent<SS_1Trigger>()!._Trigger2);
        var five = stones[4].GetComponent<SS_5Trigger>()!;
        Assert.Equal([stones[5], stones[6]], new[] { five._Trigger6!, five._Trigger7! });

        // the last stone: its final grate, four other grates (those of stones I to IV), four spawn points
        var last = stones[7].GetComponent<SS_8Trigger>()!;
        Named("ReshetkaFinal", last._Reshetka1);
        GameObject[] shut = [last._Reshetka2!, last._Reshetka3!, last._Reshetka4!, last._Reshetka5!];
        Assert.Equal(4, shut.Distinct().Count());
        Assert.Equal(new[] { stones[0].GetComponent<SS_1Trigger>()!._Reshetka1, stones[1].GetComponent<SS_2Trigger>()!._Reshetka1,
            stones[2].GetComponent<SS_3Trigger>()!._Reshetka1, stones[3].GetComponent<SS_4Trigger>()!._Reshetka1 }, shut);
        // The four bay grates and the final one start shut, at height 0.
        Assert.All(shut.Append(last._Reshetka1!), g => Assert.Equal(0f, g.Transform.Position.Y, 3));
        GameObject[] spawns = [last._SpawnBot1!, last._SpawnBot2!, last._SpawnBot3!, last._SpawnBot4!];
        Assert.Equal(4, spawns.Distinct().Count());
        Assert.NotNull(last._PrefabSkelet?.GetComponent<Skelet>());
        // No skeleton exists until the last stone raises them, so this has to be empty in a fresh
        // level.
        Assert.Null(last._Skelet1);

        // beyond: the door volume and its door, two boarded doors, the key doorway
        Named("DoorShortcut", One<SS_TriggerOpenDoor>()._Door);
        Assert.Single(Rt.Scene.FindObjectsOfType<Door4>());
        Assert.Single(Rt.Scene.FindObjectsOfType<Door5>());
        var key = One<SS_KeyProem>();
        // The type text on ObjectA must equal the class name of the component beside it; the
        // lectern below keeps the same rule.
        Assert.Equal("SS_KeyProem", key.GetComponent<ObjectA>()!._Type);
        Assert.Equal(0, key._State);
        Named("ReshetkaKey", key._Reshetka);

        // the battle hall: the lectern and what it switches
        var book = One<SS_Book>();
        Assert.Equal("SS_Book", book.GetComponent<ObjectA>()!._Type);
        Named("NUN", book._Nun);
        Assert.False(book._Nun!.ActiveInHierarchy);
        Named("Vorota", book._Vorota);
        Named("SpawnPlayer", book._SpawnPlayer);
        Named("SpawnPlayer2", book._SpawnPlayer2);
        Named("BgSound", book._BgSound);
        Named("BgSoundBattle", book._BgSoundBattle);
        Assert.NotNull(book._Renderer);
        // The nun's waiting point is not among the lectern's references checked above, so it is
        // looked up in the scene by name.
        Assert.NotNull(Rt.Scene.Find("BotPointSpawnNun"));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Every_grate_is_drawn_in_one_call_and_its_drawing_sinks_with_it()
    {
        Enter(1);
        // The name prefix picks the grates out of the other merged objects. The double grate's two
        // halves, grates 1 to 4, the final one and the key one make the eight asked for below.
        var grates = Rt.Scene.FindObjectsOfType<MeshCombiner>().Where(c => c.GameObject.Name.StartsWith("Reshetka", StringComparison.Ordinal)).ToList();
        Assert.True(grates.Count >= 8, $"{grates.Count} grates");
        foreach (var g in grates)
        {
            var drawn = Assert.Single(g.Combined);
            Assert.True(g.Pieces.Count >= 25, $"{g.Name}: {g.Pieces.Count} pieces merged");
            // The merged pieces must be switched off, or they would be drawn a second time beside
            // the combined mesh.
            Assert.All(g.Pieces, r => Assert.False(r.Enabled));
            Assert.NotNull(g.GetComponent<BoxCollider>());
            // Read before the move, so the drawn bounds can be compared with the 3.7 the transform
            // sinks; a mesh left behind in world space would keep its old top.
            float top = drawn.Bounds.Max.Y;
            g.Transform.Position += new Vector3(0, -3.7f, 0);
            Assert.Equal(top - 3.7f, drawn.Bounds.Max.Y, 2);
            // Puts the grate back, so the next one is measured in the level as built.
            g.Transform.Position += new Vector3(0, 3.7f, 0);
        }
    }

    [Fact]
    public void Enemies_find_their_way_wherever_they_must_go_and_the_shut_grates_cut_the_way()
    {
        Enter(1);
        var bots = Rt.Scene.FindGameObjectsWithTag("Bots");
        Assert.True(bots.Length >= 8, $"{bots.Length} patrol points");
        foreach (var b in bots)
            Assert.True(Rt.Navigation.SamplePosition(b.Transform.Position, out var on, 0.3f), $"{b.Name} is off the navigation mesh at {b.Transform.Position}");

        // the nun reaches every patrol point of the hall from where she waits, and the skeletons of the
        // last bay reach the bay's points from where they rise
        var nun = Any("BotPointSpawnNun").Transform.Position;
        // Depth along Z tells the places apart: the corridor walk ends before the hall's lock at
        // 56.6, so points beyond 58 are in the hall, and those between 31 and 41 are in the last
        // bay.
        var hall = bots.Where(b => b.Transform.Position.Z > 58).ToList();
        Assert.True(hall.Count >= 8, $"{hall.Count} patrol points in the battle hall");
        Assert.All(hall, b => Assert.True(Reachable(nun, b.Transform.Position), $"the nun cannot reach {b.Name}"));
        var bay = bots.Where(b => b.Transform.Position.Z is > 31 and < 41).ToList();
        Assert.NotEmpty(bay);
        for (int k = 1; k <= 4; k++)
        {
            var rise = Find($"SpawnBot{k}").Transform.Position;
            Assert.All(bay, b => Assert.True(Reachable(rise, b.Transform.Position), $"a skeleton at SpawnBot{k} cannot reach {b.Name}"));
        }

        // while the grates stand, no way leads from the stair foot into the chamber or the hall
        var stair = Find("SpawnPlayer").Transform.Position;
        Assert.False(Reachable(stair, new Vector3(0, 0, 14)));
        Assert.False(Reachable(stair, nun));
        // The point before the double grate must be reachable. Without this check, a stair foot
        // off the mesh would make both refusals above pass for the wrong reason.
        Assert.True(Reachable(stair, new Vector3(0, 0, 8)));
    }

    [Fact]
    public void The_cellar_pickups_use_the_cellar_indexes_once_each()
    {
        Enter(1);
        // Both ends are allowed, so WallWood may carry 10, 11 or 12. The keys are class names,
        // matched against the component's type.
        var ranges = new Dictionary<string, (int From, int To)>
        {
            ["Wood"] = (11, 12), ["Rope"] = (8, 9), ["Stone"] = (9, 10), ["Bone"] = (7, 8),
            ["B1"] = (10, 13), ["B2"] = (10, 13), ["B3"] = (12, 15), ["WallWood"] = (10, 12),
        };
        var used = new List<(string Kind, int Index)>();
        foreach (var c in Rt.Scene.AllObjects().SelectMany(o => o.Components))
        {
            // Reflection finds the public _Index without a common base type; components that lack
            // it, or whose class is not in the table, are passed over.
            var field = c.GetType().GetField("_Index");
            if (field == null || !ranges.TryGetValue(c.GetType().Name, out var range)) continue;
            int index = (int)field.GetValue(c)!;
            Assert.InRange(index, range.From, range.To);
            used.Add((c.GetType().Name, index));
        }
        // Kind and index are compared together: a B1 and a B2 may both carry 10, but two B1 with
        // 10 fail.
        Assert.Equal(used.Count, used.Distinct().Count());
        Assert.True(used.Count(u => u.Kind.StartsWith('B')) >= 9, "too few potion ingredients");
    }
}
