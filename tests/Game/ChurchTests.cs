/*
 * Tests the church scene "Game0" in a headless host, first as it is laid out and then as its
 * puzzles are played. Layout tests call Host.LoadScene alone and see objects before their first
 * frame, while puzzle tests go through PlayChurch, after which everything has started. Progress
 * lives in static fields of VariblesGlobal, G0_PodiumKamen and G0_MainStatuya, so a test that
 * needs a certain state sets them before PlayChurch. It then acts through Use or Game.StepInto,
 * steps the host frame by frame, and reads transforms, toasts, sounds and saved values. Whether a
 * way is open is asked of the navigation mesh through Reachable.
 */
using System.Numerics;
using System.Reflection;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The church "Game0": its layout, and its puzzles played in the real scene.</summary>
[Collection("Game")]
public sealed class ChurchTests() : SceneTests(new SceneHarness())
{
    /// <summary>
    /// Length of one step in seconds. Movers advance once per frame and may pass their goal by part
    /// of a step, so the tests build both expected distances and tolerances from it.
    /// </summary>
    private float Frame => Host.FrameTime;

    private T Get<T>(string name) where T : class => Game.Get<T>(name);

    /// <summary>Loads the church and runs its first frame, in which everything starts.</summary>
    private void PlayChurch() => Game.Load("Game0");

    /// <summary>A click on an interactable: through its router when the build has one, else straight to its handler.</summary>
    private void Use(string name)
    {
        var o = Find(name);
        // The router is matched by the name of its type, so this compiles and runs whether or not
        // the build has that class.
        var router = o.Components.FirstOrDefault(c => c.GetType().Name == "ObjectA");
        if (router != null)
        {
            // The call goes straight to the method, so neither the player's distance and aim nor
            // the E key plays a part in these tests.
            router.GetType().GetMethod("_Action")!.Invoke(router, null);
            return;
        }
        // First throws when no component has a public _ActionClick, so using an object that cannot
        // be clicked fails here and not in a later assertion.
        var handler = o.Components.OfType<Behaviour>().First(b => b.GetType().GetMethod("_ActionClick") != null);
        handler.Invoke("_ActionClick");
    }

    /// <summary>
    /// Reads the messages found in the scene at this moment, not a history. A test that expects a
    /// single toast after two clicks therefore relies on the first one still being there.
    /// </summary>
    private List<string> Toasts() => Rt.Scene.FindObjectsOfType<UIMessage>().Select(m => m._String).ToList();

    /// <summary>
    /// Objects marked as removed are left out, so a sound that has finished and been destroyed does
    /// not count.
    /// </summary>
    private int Count(string name) => Rt.Scene.AllObjects().Count(o => o.Name == name && !o.IsRemoved);

    /// <summary>
    /// World height, not local. The name may be a path such as "Stena/Slab", which picks the moving
    /// slab under its parent.
    /// </summary>
    private float Height(string name) => Find(name).Transform.Position.Y;

    // ============================================================== the layout

    private static readonly string[] SpawnPoints =
        ["SpawnPlayer", "SpawnZona1", "SpawnZona2", "SpawnZona3", "SpawnZona4", "SpawnRoom", "SpawnSklep"];

    /// <summary>Pickup kinds with an index, and the length of their flag arrays.</summary>
    private static readonly Dictionary<string, int> IndexedKinds = new()
    {
        ["Wood"] = 13, ["Stone"] = 13, ["Rope"] = 13, ["Bone"] = 13,
        ["B1"] = 26, ["B2"] = 26, ["B3"] = 26, ["WallWood"] = 26,
    };

    [Fact]
    public void The_church_holds_its_spawn_points_podiums_statue_travel_points_and_patrol_points()
    {
        // Only the load, without the first frame: once started, a statue not yet raised stands at
        // -5, and the check for height 0 below would fail.
        Host.LoadScene("Game0");
        var scene = Rt.Scene;

        Assert.Single(scene.FindObjectsOfType<LoadGame>());
        foreach (var name in SpawnPoints)
            Assert.True(scene.AllObjects().Count(o => o.Name == name) == 1, $"one {name}");

        var podiums = scene.FindObjectsOfType<G0_PodiumKamen>();
        // Sorting makes the order in the scene irrelevant, while a missing or doubled number still
        // fails. The number matters because it ties each podium to its own flag, _State0 to
        // _State3.
        Assert.Equal(new[] { 0, 1, 2, 3 }, podiums.Select(p => p._StateNumber).Order());
        Assert.All(podiums, p => Assert.True(p._Kamen != null && p._Kamen.Transform.IsChildOf(p.Transform)));

        var statue = Assert.Single(scene.FindObjectsOfType<G0_MainStatuya>());
        Assert.Equal(0, statue.Transform.Position.Y); // its raised place, before it goes down
        Assert.NotNull(statue._AnimatorStena);
        Assert.NotNull(statue._Sound);
        var lines = new[] { statue._Line1, statue._Line2, statue._Line3, statue._Line4, statue._Line5 };
        Assert.All(lines, Assert.NotNull);
        // Not null is not enough: the same line object assigned to two of the fields would pass
        // that check but leave fewer than five different lines to show.
        Assert.Equal(5, lines.Distinct().Count());

        var travel = scene.FindObjectsOfType<LoadZone>();
        // The names are compared in sorted order and as a whole, so an extra travel point fails as
        // surely as a missing one. Adding a zone means extending this list.
        Assert.Equal(new[] { "Room", "Sklep", "Zona1", "Zona2", "Zona3", "Zona4" }, travel.Select(t => t._NameSceneLoad).Order());
        Assert.All(travel, t => Assert.True(Rt.Assets.SceneExists(t._NameSceneLoad), t._NameSceneLoad));

        var bots = scene.FindGameObjectsWithTag("Bots");
        // A point never serves itself in the check below, being 0 m away, so each patrol point
        // needs another one 40 to 60 m off, both ends included. Moving a single point can break
        // this for several others.
        Assert.InRange(bots.Length, 16, 30);
        // the nun's teleport wants a point 40 to 60 m away from wherever the player is
        foreach (var from in bots.Concat(SpawnPoints.Select(n => scene.Find(n)!)))
            Assert.Contains(bots, b => Vector3.Distance(b.Transform.Position, from.Transform.Position) is >= 40 and <= 60);

        Assert.NotNull(scene.Find("Land"));
        Assert.True(scene.AllObjects().Count(o => o.Name == "water" && o.GetComponent<Collider>() != null) >= 3);
        foreach (var name in new[] { "HideZone1", "HideZone2", "HideZone3", "CallNun1", "CallNun2", "CallNun3" })
            Assert.True(scene.Find(name)?.GetComponent<BoxCollider>()?.IsTrigger, name);

        // the yard and the church together are at least 110 by 80 m
        var ground = scene.AllObjects().Where(o => o.IsStatic || o.Transform.Parent?.GameObject.IsStatic == true)
            .SelectMany(o => o.GetComponents<Collider>()).Select(c => c.WorldBounds).ToList();
        // The extent runs from the outermost edge on one side to the outermost on the other, over
        // colliders of static objects and of direct children of static parents. Gaps between them
        // count as covered.
        float width = ground.Max(b => b.Max.X) - ground.Min(b => b.Min.X);
        float depth = ground.Max(b => b.Max.Z) - ground.Min(b => b.Min.Z);
        Assert.True(width >= 110 && depth >= 80, $"{width} x {depth}");
    }

    [Fact]
    public void Each_chapel_shows_its_own_banner_and_colour_over_its_doorway_and_the_two_aisles_their_own_lamps()
    {
        Host.LoadScene("Game0");
        var scene = Rt.Scene;
        var banners = new List<string>();
        var colours = new List<Color>();
        // Pairs each chapel's number with the thing that bars its doorway; the third is closed by
        // boards and the fourth by the grate, so the names follow no pattern.
        foreach (var (gate, n) in new[] { ("Door", 1), ("Door1", 2), ("WallWood", 3), ("Reshetka", 4) })
        {
            var at = Find(gate).Transform.Position;
            var banner = Find($"Chapel{n}Banner");
            // over the chapel's own doorway, on the aisle side
            Assert.True(MathF.Abs(banner.Transform.Position.Z - at.Z) < 0.5f && MathF.Abs(banner.Transform.Position.X - at.X) < 1f
                && banner.Transform.Position.Y > 3, $"the banner of chapel {n} hangs over {gate}");
            Assert.True(banner.GetComponentsInChildren<MeshRenderer>().Count >= 8, "a banner with its emblem");
            // The sorted names of a banner's meshes serve as its signature. Two banners built from
            // the same named parts count as equal even if the parts are arranged differently.
            banners.Add(string.Join(",", banner.GetComponentsInChildren<MeshRenderer>().Select(r => r.GameObject.Name).Order()));
            colours.Add(Find($"Chapel{n}Light").GetComponent<Light>()!.Color);
            colours.Add(banner.Transform.FindDeep("Cloth")!.GameObject.GetComponent<MeshRenderer>()!.Material!.Color);
        }
        Assert.Equal(4, banners.Distinct().Count());
        // The list holds eight colours, a light and a cloth for each of four chapels, and all
        // eight must differ. A cloth that exactly matches its own chapel's light fails too.
        Assert.Equal(colours.Count, colours.Distinct().Count());

        // Distinct followed by Single demands that lamps of one name share one colour, and also
        // fails when there are none. That second point matters for the position checks below,
        // since Assert.All passes on an empty list.
        Color LampOf(string name) => Assert.Single(scene.AllObjects().Where(o => o.Name == name)
            .Select(o => o.Transform.FindDeep("Light")!.GameObject.GetComponent<Light>()!.Color).Distinct());
        Assert.NotEqual(LampOf("WestLamp"), LampOf("EastLamp"));
        Assert.All(scene.AllObjects().Where(o => o.Name == "WestLamp"), o => Assert.InRange(o.Transform.Position.X, -9, -4.5f));
        Assert.All(scene.AllObjects().Where(o => o.Name == "EastLamp"), o => Assert.InRange(o.Transform.Position.X, 4.5f, 9));
        Assert.Equal(0, Game.Log.ErrorCount);
    }

    [Fact]
    public void Every_index_fits_its_array_once_per_kind_every_interactable_routes_its_click_and_every_volume_lets_rays_pass()
    {
        Host.LoadScene("Game0");
        var all = Rt.Scene.AllObjects().ToList();

        // Picks behaviours by a public int field called _Index, whatever their class, so a newly
        // added indexed kind turns up here and fails until it is entered in IndexedKinds.
        var indexed = all.SelectMany(o => o.Components.OfType<Behaviour>())
            .Where(b => b.GetType().GetField("_Index") is { FieldType: var t } && t == typeof(int)).ToList();
        foreach (var kind in indexed.GroupBy(b => b.GetType().Name))
        {
            Assert.True(IndexedKinds.TryGetValue(kind.Key, out int length), $"unexpected indexed kind {kind.Key}");
            var indices = kind.Select(b => (int)b.GetType().GetField("_Index")!.GetValue(b)!).ToList();
            // An index is a place in the kind's flag array, so a length of 13 allows 0 to 12. Two
            // objects of one kind with the same index would share a flag. Gaps are allowed, as not
            // every index has to be used in this scene.
            Assert.All(indices, i => Assert.InRange(i, 0, length - 1));
            Assert.Equal(indices.Count, indices.Distinct().Count());
        }

        // whatever handles a click lies on "Life", and (once the router is part of the build) routes to itself
        var routerType = GameModule.Assembly.GetType("Morrowveil.Game.ObjectA");
        foreach (var o in all)
        {
            bool handles = o.Components.OfType<Behaviour>().Any(b => b.GetType().GetMethod("_ActionClick") != null);
            // The check works both ways: an object comes under the rules if it handles clicks or
            // if it lies on the layer "Life". Only objects that do neither are passed over.
            if (!handles && o.Layer != Layers.NameToLayer("Life")) continue;
            Assert.True(o.Layer == Layers.NameToLayer("Life"), $"{o.Name} handles clicks off the layer Life");
            Assert.True(o.GetComponent<Collider>() is { IsTrigger: false }, $"{o.Name} has no solid collider to aim at");
            if (routerType == null) continue;
            var router = o.GetComponent(routerType);
            Assert.True(router != null, $"{o.Name} has no ObjectA");
            var type = (string)routerType.GetField("_Type")!.GetValue(router)!;
            // The router's _Type is a plain string, so renaming a handler class without changing
            // the scene data would break the link with no compile error. This comparison catches
            // that.
            Assert.True(o.Components.Any(c => c.GetType().Name == type), $"{o.Name}: ObjectA names {type}, which it does not carry");
        }

        // (but the dark inside a hiding place, which stops the nun's glance on purpose)
        foreach (var trigger in all.SelectMany(o => o.GetComponents<Collider>()).Where(c => c.IsTrigger && !c.GameObject.Name.StartsWith("HideDark", StringComparison.Ordinal)))
            Assert.True(trigger.GameObject.Layer == Layers.IgnoreRaycast, $"{trigger.GameObject.Name} is a volume off Ignore Raycast");

        // every saw blade carries its death zone
        var deadZone = GameModule.Assembly.GetType("Morrowveil.Game.DeadZone");
        foreach (var saw in new[] { "Pila1", "Pila2" })
        {
            // FindDeep looks below the saw itself, so a zone placed elsewhere in the scene does
            // not satisfy the check.
            var zone = Find(saw).Transform.FindDeep("DeadZone")!.GameObject;
            Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
            if (deadZone != null) Assert.NotNull(zone.GetComponent(deadZone));
        }
        Assert.Equal(0, Game.Log.ErrorCount);
    }

    /// <summary>Can a walker get from the spawn point to the object (the foot of its volume) without breaking anything?</summary>
    private bool Reachable(GameObject o)
    {
        var target = o.Transform.Position;
        if (o.GetComponent<Collider>() is { } c)
        {
            var b = c.WorldBounds;
            // Takes the middle of the underside of the collider's box: bounds of X 2 to 4, Y 0 to
            // 3 and Z -1 to 1 give (3, 0, 0). An object's own position may lie too high above the
            // floor for the search in the other overload.
            target = new Vector3((b.Min.X + b.Max.X) / 2, b.Min.Y, (b.Min.Z + b.Max.Z) / 2);
        }
        return Reachable(target);
    }

    private bool Reachable(Vector3 target)
    {
        var from = Find("SpawnPlayer").Transform.Position;
        var path = new NavMeshPath();
        // The target is first moved to the nearest walkable point within 1.6 m; with none in range
        // it counts as unreachable. After that only a complete path will do, because a path that
        // ends at a closed gate is merely partial.
        if (!Rt.Navigation.SamplePosition(target, out var onMesh, 1.6f)) return false;
        Rt.Navigation.CalculatePath(from, onMesh, path);
        return path.Status == NavMeshPathStatus.Complete;
    }

    [Fact]
    public void The_gates_close_the_chapels_the_crypt_and_the_secret_stair_and_enough_lies_outside_them_for_both_tools()
    {
        PlayChurch();
        // Without a mesh nothing would be reachable, and the checks that the gates are closed
        // would pass for the wrong reason.
        Assert.True(Rt.Navigation.HasMesh);
        foreach (var name in new[] { "LoadZoneZona1", "LoadZoneZona2", "LoadZoneZona3", "LoadZoneZona4", "LoadZoneRoom", "LoadZoneSklep" })
            Assert.False(Reachable(Find(name)), $"{name} is open from the start");
        foreach (var name in new[] { "SpawnZona1", "SpawnZona4", "SpawnSklep", "PodiumKamen3", "Podskazka", "PilaOff", "LeverFake",
                                     "CallNun1Spawn", "CallNun2Spawn", "CallNun3Spawn", "CallNun3Target" })
            Assert.True(Reachable(Find(name)), $"{name} cannot be walked to");
        // the nun walks to every patrol point
        foreach (var bot in Rt.Scene.FindGameObjectsWithTag("Bots"))
            Assert.True(Reachable(bot), $"{bot.Name} lies off the walkable floor");

        // the pickups that lie outside every gate
        var free = new Dictionary<string, int>();
        // A pickup is tested by its own position and not by its collider, so it must lie within
        // 1.6 m of walkable floor that joins the spawn point. Things behind a gate are left out of
        // the count.
        foreach (var kind in new[] { "Wood", "Rope", "Stone", "Bone" })
            free[kind] = Rt.Scene.AllObjects().Count(o => o.Components.Any(c => c.GetType().Name == kind)
                                                        && Reachable(o.Transform.Position));
        if (GameModule.Assembly.GetType("Morrowveil.Game.Wood") != null)
        {
            // axe: board, rope, stone; pickaxe: board, rope, bone
            Assert.True(free["Wood"] >= 2 && free["Rope"] >= 2 && free["Stone"] >= 1 && free["Bone"] >= 1,
                string.Join(", ", free.Select(kv => $"{kv.Key} {kv.Value}")));
            // The two tools together take two boards, two ropes, a stone and a bone, six pieces in
            // all, so eight leaves at least two over.
            Assert.True(free.Values.Sum() >= 8, "spares besides what the two tools take");
        }

        // with the gates broken and the grate down every way is open
        foreach (var gate in new[] { "Door", "Door1", "WallWood", "Door2", "Door3", "WallStone" })
            Rt.Destroy(Find(gate));
        // The grate and the slab are moved by hand, without lever or statue, so this test depends
        // on the geometry alone and not on the routines that normally move them.
        Find("Reshetka").Transform.Position -= new Vector3(0, 3.8f, 0);
        Find("Stena/Slab").Transform.LocalPosition -= new Vector3(0, 4.3f, 0);
        // The host needs a frame to take in the destroyed gates and moved pieces before the paths
        // are asked for again.
        Host.Step();
        foreach (var name in new[] { "LoadZoneZona1", "LoadZoneZona2", "LoadZoneZona3", "LoadZoneZona4", "LoadZoneRoom", "LoadZoneSklep" })
            Assert.True(Reachable(Find(name)), $"{name} stays closed");
    }

    // ============================================================== podiums

    [Theory]
    [InlineData(0, 0, "Need the stone of Power")] // empty hand, empty podium
    [InlineData(0, 1, null)]                      // empty hand, the podium holds its stone
    [InlineData(2, 1, null)]                      // stones in hand, the podium is already full: none taken
    public void A_podium_without_a_stone_to_lay_says_so_only_while_empty_and_saves_either_way(int carried, int filled, string? toast)
    {
        // The podium's own flag and the total must agree, and both must be set before the scene
        // starts, since the podium takes its state from them then. _State2 belongs to
        // PodiumKamen2, the one used below.
        G0_PodiumKamen._State2 = filled;
        VariblesGlobal._AktivateKamen = filled;
        VariblesGlobal._InventarKamen = carried;
        PlayChurch();
        var podium = Get<G0_PodiumKamen>("PodiumKamen2");
        Assert.Equal(filled, podium._State);
        Assert.Equal(filled == 1, podium._Kamen!.ActiveSelf);
        // Drops the lines logged while loading, so that the save line found further down can only
        // come from the click.
        Game.Log.ClearRecent();

        Use("PodiumKamen2");

        Assert.Equal(toast == null ? [] : [toast], Toasts());
        Assert.Equal(carried, VariblesGlobal._InventarKamen);
        Assert.Equal(filled, VariblesGlobal._AktivateKamen);
        Assert.Equal("#### SAVE DATA", Game.Log.Recent.Last(l => l.StartsWith("####")));
        Assert.Equal(carried, SceneHarness.SavedInt("_InventarKamen"));
        // The inventory sound belongs to a stone changing hands, and in none of these cases does
        // one leave the player.
        Assert.Equal(0, Count("SoundInvetory"));
    }

    /// <summary>
    /// Runs on the first and the last podium. The expression 3 - number gives the other of the two
    /// (0 and 3 swap), which must stay empty in the scene and in the save, showing that the flags
    /// are not mixed up.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_stone_laid_on_an_empty_podium_stays_there_through_a_save_and_the_next_visit(int number)
    {
        VariblesGlobal._InventarKamen = 2;
        PlayChurch();
        string name = $"PodiumKamen{number}";
        Assert.False(Get<G0_PodiumKamen>(name)._Kamen!.ActiveSelf);

        Use(name);

        var podium = Get<G0_PodiumKamen>(name);
        Assert.Equal(1, podium._State);
        Assert.True(podium._Kamen!.ActiveSelf);
        Assert.Equal(1, VariblesGlobal._InventarKamen);
        Assert.Equal(1, VariblesGlobal._AktivateKamen);
        Assert.Equal(1, G0_PodiumKamen.Flag(number));
        // One sound and no toast mark the successful path; the message about a missing stone must
        // not appear as well.
        Assert.Equal(1, Count("SoundInvetory"));
        Assert.Empty(Toasts());
        Assert.Equal(1, SceneHarness.SavedInt($"_State{number}"));
        Assert.Equal(1, SceneHarness.SavedInt("_AktivateKamen"));
        Assert.Equal(0, SceneHarness.SavedInt($"_State{3 - number}"));

        // Loading the scene again builds new podium objects, so the stone shown afterwards comes
        // from the kept flag and not from the object that was clicked.
        PlayChurch();
        Assert.True(Get<G0_PodiumKamen>(name)._Kamen!.ActiveSelf);
        Assert.False(Get<G0_PodiumKamen>($"PodiumKamen{3 - number}")._Kamen!.ActiveSelf);
    }

    [Fact]
    public void The_stone_laid_on_a_podium_is_the_crystal_the_player_carried_out_of_its_zone()
    {
        VariblesGlobal._InventarKamen = 1;
        PlayChurch();
        Use("PodiumKamen1");
        var laid = Get<G0_PodiumKamen>("PodiumKamen1")._Kamen!;
        Assert.True(laid.ActiveInHierarchy);

        var carried = Rt.Assets.LoadTemplate("Objects/Kamen").Transform.FindDeep("Gem")!.GameObject.GetComponent<MeshRenderer>()!;
        var shown = laid.GetComponentsInChildren<MeshRenderer>();
        var gem = Assert.Single(shown);
        // Mesh and material are compared by reference, so a copy that merely looks alike fails.
        // The scale below is the world scale, which includes whatever the podium's parents
        // contribute.
        Assert.Same(carried.Mesh, gem.Mesh);
        Assert.Same(carried.Material, gem.Material);
        Assert.Equal(carried.Transform.LossyScale, gem.Transform.LossyScale);
        // it sits in the podium's hollow, glowing
        var top = Find("PodiumKamen1").GetComponent<Collider>()!.WorldBounds.Max.Y;
        Assert.InRange(gem.Bounds.Min.Y, top - 0.02f, top + 0.2f);
        Assert.NotNull(laid.GetComponentInChildren<Light>());
    }

    /// <summary>The lever arm's tilt now, in degrees about its side axis (-35 up, towards 145 down).</summary>
    private float ArmTilt(string lever)
    {
        var arm = Find(lever).Transform.Find("Arm")!;
        var up = Vector3.Transform(Vector3.UnitY, arm.LocalRotation);
        // Turning the upward axis by an angle t about X gives Y = cos t and Z = sin t, so Atan2(Z,
        // Y) returns t. At 145 degrees, Y is about -0.82 and Z about 0.57, which leads back to
        // 145. The whole swing from -35 to 145 stays inside Atan2's range, so the value never
        // jumps.
        return MathF.Atan2(up.Z, up.Y) * 180 / MathF.PI;
    }

    [Fact]
    public void The_levers_swing_when_pulled_the_working_one_stays_down_and_the_loose_one_springs_back()
    {
        PlayChurch();
        Assert.Equal(-35, ArmTilt("LeverReshetka"), 1);
        Assert.Equal(-35, ArmTilt("LeverFake"), 1);

        Use("LeverReshetka");
        Use("LeverFake");
        // The moments are chosen around the swing: after 0.12 s the arm is between its ends, after
        // 0.42 s it is down, and by 1.92 s the loose lever has returned.
        Host.StepSeconds(0.12f);
        Assert.InRange(ArmTilt("LeverReshetka"), -30, 140); // on its way
        Host.StepSeconds(0.3f);
        Assert.Equal(145, ArmTilt("LeverReshetka"), 1);
        Assert.Equal(145, ArmTilt("LeverFake"), 1);

        Host.StepSeconds(1.5f);
        Assert.Equal(145, ArmTilt("LeverReshetka"), 1);
        Assert.Equal(-35, ArmTilt("LeverFake"), 1);

        // pulled again: the working one stays down; the loose one swings again (and only clicks)
        Use("LeverReshetka");
        Use("LeverFake");
        Host.StepSeconds(0.4f);
        Assert.Equal(145, ArmTilt("LeverReshetka"), 1);
        Assert.Equal(145, ArmTilt("LeverFake"), 1);
        Host.StepSeconds(2f);
        Assert.Equal(-35, ArmTilt("LeverFake"), 1);
        // The loose lever has been pulled twice and the working one twice, yet only the first pull
        // of the loose one leaves a message.
        Assert.Single(Toasts());
    }

    // ============================================================== the statue

    private GameObject[] Lines() => Enumerable.Range(1, 5).Select(i => Rt.Scene.AllObjects().First(o => o.Name == $"Line{i}")).ToArray();

    [Fact]
    public void The_fourth_stone_raises_the_statue_from_five_below_at_one_a_second_then_shows_the_lines_and_opens_the_wall()
    {
        // Sets up the moment before the last stone: three podiums filled, a total of three to
        // match, and one stone in hand.
        G0_PodiumKamen._State0 = G0_PodiumKamen._State1 = G0_PodiumKamen._State2 = 1;
        VariblesGlobal._AktivateKamen = 3;
        VariblesGlobal._InventarKamen = 1;
        PlayChurch();
        var statue = Get<G0_MainStatuya>("MainStatuya");
        var wall = statue._AnimatorStena!;
        float slabHeight = Height("Stena/Slab");
        Assert.Equal(-5f, statue.Transform.Position.Y, 3);
        Assert.Equal(0, statue._DefaultPosition.Y);
        Assert.False(wall.Enabled);
        Assert.All(Lines(), l => Assert.False(l.ActiveSelf));
        Assert.False(statue._Sound!.ActiveSelf);
        Host.Step(30);
        Assert.Equal(-5f, statue.Transform.Position.Y, 3); // three stones are not enough

        Use("PodiumKamen3");
        Assert.Equal(4, VariblesGlobal._AktivateKamen);
        // The statue notices the total on its next frame and not within the click, hence the step
        // before its state is read.
        Host.Step();
        Assert.Equal(1, G0_MainStatuya._State);
        Assert.True(statue._Sound.ActiveSelf);

        // it rises at 1 m a second
        float start = statue.Transform.Position.Y;
        Host.Step(60);
        Assert.Equal(start + 60 * Frame, statue.Transform.Position.Y, 3);

        int frames = 0;
        // The rising sound is switched off on arrival and so marks the end of the climb. The limit
        // of 400 frames keeps a statue that never arrives from hanging the test.
        while (statue._Sound.ActiveSelf && frames < 400) { Host.Step(); frames++; }
        Assert.InRange(statue.Transform.Position.Y, 0, Frame + 1e-4f); // at the floor, to within a frame's rise
        // One step after the click plus the 60 measured ones make the 61. At 60 frames a second, 5
        // m take 300 frames, and the range leaves a little room for the first and last frame.
        Assert.InRange(61 + frames, 299, 303);                          // 5 m at 1 m a second

        // the lines follow 1 to 5 s after it arrives; the wall opens with the fifth
        var shown = new int[5];
        // Frames are counted from 1, so 0 in shown can mean "not seen yet"; the wall uses -1 for
        // the same purpose.
        int wallAt = -1;
        for (int f = 1; f <= 330; f++)
        {
            Host.Step();
            var lines = Lines();
            for (int i = 0; i < 5; i++)
                if (shown[i] == 0 && lines[i].ActiveSelf) shown[i] = f;
            if (wallAt < 0 && wall.Enabled) wallAt = f;
        }
        // Line i is due i + 1 seconds after arrival: the first between frames 59 and 62, the fifth
        // between 299 and 302. The 330 frames stepped above therefore cover them all.
        for (int i = 0; i < 5; i++)
            Assert.InRange(shown[i], 60 * (i + 1) - 1, 60 * (i + 1) + 2);
        Assert.Equal(shown[4], wallAt);
        Assert.NotEqual(slabHeight, Height("Stena/Slab")); // the wall has started to move
        // On arrival the statue may stand up to a frame's rise above the floor; by now it must be
        // exactly in place.
        Assert.Equal(0f, statue.Transform.Position.Y, 3);

        Host.StepSeconds(6);
        Assert.True(Height("Stena/Slab") < -2, "the wall has sunk into the floor");
        Assert.True(Reachable(Find("LoadZoneRoom")));
        Assert.Equal(0, Game.Log.ErrorCount);
    }

    [Fact]
    public void Back_in_the_church_in_the_same_run_the_statue_stands_and_the_wall_is_open_at_once_without_the_lines()
    {
        // This flag, and not the number of stones, tells the statue that it has already risen.
        // With it at 0 and four stones laid, the whole scene would play again.
        G0_MainStatuya._State = 1;
        VariblesGlobal._AktivateKamen = 4;
        PlayChurch();

        var statue = Get<G0_MainStatuya>("MainStatuya");
        Assert.Equal(0f, statue.Transform.Position.Y, 3);
        Assert.True(statue._AnimatorStena!.Enabled);
        // already sunk in the first frames, without the grinding of its opening: the way from the secret
        // stair (SpawnRoom) is free for a player coming back up
        Assert.True(Height("Stena/Slab") < -2, "the wall stands closed again");
        Assert.Null(Rt.Scene.AllObjects().FirstOrDefault(o => o.Name.StartsWith("StoneGrind", StringComparison.Ordinal) && !o.IsRemoved));
        Assert.True(Reachable(Find("LoadZoneRoom")));
        // Seven seconds outlast the five over which the lines would appear, so a sequence started
        // by mistake would show.
        Host.StepSeconds(7);
        Assert.Equal(0f, statue.Transform.Position.Y, 3);
        Assert.All(Lines(), l => Assert.False(l.ActiveSelf));
        Assert.False(statue._Sound!.ActiveSelf);
        Assert.True(Height("Stena/Slab") < -2);
    }

    [Fact]
    public void After_a_restart_with_four_stones_laid_the_statue_rises_once_more()
    {
        VariblesGlobal._AktivateKamen = 4; // loaded from the save; the statue's own flag starts at 0
        PlayChurch();
        var statue = Get<G0_MainStatuya>("MainStatuya");
        Assert.InRange(statue.Transform.Position.Y, -5f, -5f + 2 * Frame);
        Host.StepSeconds(5.2f);
        Assert.Equal(0f, statue.Transform.Position.Y, 1);
        // Together with the wait above this makes 10.3 s: five for the climb, five for the lines,
        // and a small margin.
        Host.StepSeconds(5.1f);
        Assert.All(Lines(), l => Assert.True(l.ActiveSelf));
    }

    // ============================================================== levers and the grate

    [Fact]
    public void The_fake_lever_clicks_and_says_so_a_second_later_once_then_only_clicks()
    {
        PlayChurch();
        float grate = Height("Reshetka");

        Use("LeverFake");
        Assert.Equal(1, Count("SoundButton"));
        // The two waits close in on the delay: nothing at 0.9 s, the message by 1.1 s.
        Host.StepSeconds(0.9f);
        Assert.Empty(Toasts());
        Host.StepSeconds(0.2f);
        Assert.Equal(["Fake button"], Toasts());

        Host.StepSeconds(1);
        Use("LeverFake");
        Assert.True(Count("SoundButton") >= 1);
        // Twice the message's delay, so a second message would have arrived by now.
        Host.StepSeconds(2);
        Assert.Single(Toasts());
        Assert.Equal(grate, Height("Reshetka"));
        Assert.Equal(0, Count("SoundOpenReshetka"));
    }

    [Fact]
    public void The_real_lever_lowers_the_grate_half_a_metre_a_second_to_just_past_its_distance_with_its_sounds()
    {
        PlayChurch();
        var lever = Get<G0_OpenReshetka>("LeverReshetka");
        var grate = Find("Reshetka");
        float start = grate.Transform.Position.Y;
        var place = grate.Transform.Position;

        Use("LeverReshetka");
        Assert.Equal(1, Count("SoundButton"));
        var moving = Find("SoundOpenReshetka");
        Assert.Equal(place, moving.Transform.Position);
        Host.Step(60);
        // The grate already moves once inside the click, before the first step, which is why 1 is
        // added to the 60 frames. At 60 frames a second that makes 61/120, or about 0.51 m.
        Assert.Equal(start - 0.5f * (1 + 60) * Frame, grate.Transform.Position.Y, 3);

        // a second use while it moves only clicks
        Host.StepSeconds(0.5f);
        Use("LeverReshetka");
        Host.Step();
        Assert.Equal(1, Count("SoundOpenReshetka"));
        Assert.Empty(Toasts());

        float drop = 0;
        for (int f = 0; f < 600 && !moving.IsRemoved; f++)
        {
            Host.Step();
            drop = start - grate.Transform.Position.Y;
        }
        Assert.True(moving.IsRemoved);
        // The routine stops only after the distance has been reached, so the drop may exceed
        // _HeightDown by up to one frame's movement, about 8 mm, but may not fall short of it.
        Assert.InRange(drop, lever._HeightDown, lever._HeightDown + 0.5f * Frame + 1e-4f);
        var finish = Find("SoundDoorFinish");
        Assert.Equal(new Vector3(place.X, start - drop, place.Z), finish.Transform.Position);
        Host.Step(30);
        Assert.Equal(start - drop, grate.Transform.Position.Y);
        Assert.True(Reachable(Find("LoadZoneZona4")));
    }

    [Fact]
    public void The_grate_routine_moves_a_second_grate_along_and_stops_on_the_first_ones_distance()
    {
        // An empty scene isolates the shared routine from the church. The iron door component
        // serves here only as a behaviour that can own a coroutine.
        var scene = Rt.NewScene();
        Host.Step();
        var owner = Rt.Create("Lever").AddComponent<G0_IronDoor>();
        var first = Rt.Create("GrateA");
        var second = Rt.Create("GrateB");
        second.Transform.Position = new Vector3(3, 2, 0);
        Host.Step();

        var routine = owner.StartCoroutine(GrateOpening._OpenReshetka(first, 1, 1, second));
        Assert.Equal(-Frame, first.Transform.Position.Y, 5); // it moves in the frame it starts
        Assert.Equal(2 - Frame, second.Transform.Position.Y, 5);
        Assert.NotNull(scene.Find("SoundOpenReshetka"));

        int frames = 0;
        while (first.Transform.Position.Y >= -1 && frames < 200) { Host.Step(); frames++; }
        // The move made on starting is not in the loop's count, hence the added 1. One metre at 1
        // m a second takes 60 moves, and one more when the sixtieth lands on the mark, since the
        // grate has to go past it.
        Assert.InRange(frames + 1, 60, 62);
        float end = first.Transform.Position.Y;
        Assert.Equal(2 + end, second.Transform.Position.Y, 4);
        Assert.NotNull(scene.Find("SoundOpenReshetka")); // the frame after, the sounds change over
        // The ending is spread over three frames: the grate passes its distance, one frame later
        // the sounds change, and one frame after that the routine is done. Code that waits for the
        // routine therefore resumes after the finishing sound has begun.
        Assert.False(routine.IsDone);
        Host.Step();
        Assert.Null(scene.Find("SoundOpenReshetka"));
        Assert.Equal(first.Transform.Position, Find("SoundDoorFinish").Transform.Position);
        Assert.False(routine.IsDone);
        Host.Step();
        Assert.True(routine.IsDone);
        Assert.Equal(end, first.Transform.Position.Y);
    }

    // ============================================================== iron door, hint tablet

    [Fact]
    public void The_iron_door_only_says_it_cannot_be_broken()
    {
        PlayChurch();
        var door = Find("IronDoor").Transform.Position;
        Use("IronDoor");
        // The text is compared character by character, including the curly apostrophe.
        Assert.Equal(["This is an iron door, I can’t break it."], Toasts());
        Host.Step(10);
        Assert.Equal(door, Find("IronDoor").Transform.Position);
    }

    [Theory]
    [InlineData("desktop")]
    [InlineData("mobile")]
    public void The_hint_tablet_opens_a_panel_each_use_and_each_panel_closes_by_its_own_button(string device)
    {
        // The device decides what closing a panel does to the cursor, so it is set before the
        // scene and its panels exist.
        ObjectsGL._Device = device;
        PlayChurch();
        Use("Podskazka");
        Host.Step();
        Use("Podskazka");
        Host.Step();

        var panels = Rt.Scene.FindObjectsOfType<G0_PanelPodskazka>();
        Assert.Equal(2, panels.Count);
        Assert.All(panels, p => Assert.Same(VariblesGlobal._Canvas!.Transform, p.Transform.Parent));
        Assert.False(Rt.Input.CursorLocked);
        Assert.True(Rt.Input.CursorVisible);
        Assert.Equal(1f, Rt.Time.TimeScale); // the game goes on
        var goal = panels[0].Transform.Find("Goal")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("Complete 4 challenges to find stones. Open the secret room and fight with the nun.", goal.Content);
        Assert.Contains("VIII", panels[0].Transform.Find("Code")!.GameObject.GetComponent<Text>()!.Content);

        // on a desktop closing captures the cursor again (the panel still open frees it on its next frame)
        panels[1].Transform.Find("Close")!.GameObject.GetComponent<Button>()!.Click();
        bool desktop = device == "desktop";
        Assert.Equal(desktop, Rt.Input.CursorLocked);
        Assert.Equal(!desktop, Rt.Input.CursorVisible);
        Host.Step();
        Assert.Same(panels[0], Assert.Single(Rt.Scene.FindObjectsOfType<G0_PanelPodskazka>()));

        panels[0].Transform.Find("Close")!.GameObject.GetComponent<Button>()!.Click();
        Host.Step();
        Assert.Empty(Rt.Scene.FindObjectsOfType<G0_PanelPodskazka>());
        // With no panel left to free the cursor, the state set by the last close remains: captured
        // on a desktop, free on a mobile device.
        Assert.Equal(desktop, Rt.Input.CursorLocked);
        Assert.Equal(0, Game.Log.ErrorCount);
    }

    // ============================================================== the saws

    private Animator[] Saws(G0_pila1 s) => [s._Pila1!, s._Pila2!, s._Pila1rot!, s._Pila2rot!];

    [Fact]
    public void The_saws_stand_still_at_first_start_in_the_on_volume_and_stop_in_the_off_volume_for_the_player_only()
    {
        PlayChurch();
        var on = Get<G0_pila1>("PilaOn");
        var off = Get<G0_pila1>("PilaOff");
        // Both volumes must hold the same four animators in the same order. That lets every later
        // check read them through the first volume, even after the second has stopped them.
        Assert.Equal(Saws(on), Saws(off));
        Assert.All(Saws(on), a => Assert.False(a.Enabled));
        var blade = Find("Pila1").Transform.Find("Carriage")!;
        var rest = blade.Position;
        Host.Step(30);
        Assert.Equal(rest, blade.Position);

        // a thrown stone does not set them going
        var stone = Rt.Create("Stone");
        stone.Tag = "Stone";
        stone.AddComponent<SphereCollider>().Radius = 0.2f;
        // The stone spends a frame outside before it is moved in, so that it truly enters the
        // volume and does not simply come into being there.
        stone.Transform.Position = new Vector3(25, 1, -4.5f);
        Host.Step();
        stone.Transform.Position = Find("PilaOn").Transform.Position;
        Host.Step(2);
        Assert.All(Saws(on), a => Assert.False(a.Enabled));

        Game.StepInto("PilaOn");
        Assert.All(Saws(on), a => Assert.True(a.Enabled));
        Host.Step(20);
        Assert.NotEqual(rest, blade.Position);

        Game.StepInto("PilaOff");
        Assert.All(Saws(on), a => Assert.False(a.Enabled));
        var held = blade.Position;
        Host.Step(20);
        // A stopped saw holds the pose it had reached and does not return to its rest position.
        Assert.Equal(held, blade.Position);

        Game.StepInto("PilaOn"); // on the way out they start again: no memory of earlier entries
        Assert.All(Saws(on), a => Assert.True(a.Enabled));
    }
}
