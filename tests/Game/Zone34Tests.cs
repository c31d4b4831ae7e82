using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Engine.Ads;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The zone scenes played in the headless host with the real player on a keyboard-and-mouse device:
/// loading a zone, walking the player on the navigation mesh with the controller, looking at things and
/// using them, and the traps' parts.
/// </summary>
public abstract class ZonePlay(int seed = 1) : SceneTests(new SceneHarness(seed: seed))
{
    /// <summary>Loads a zone and runs its first frame, in which the level starts.</summary>
    protected void Play(string scene, int gameMode = 1)
    {
        VariblesGlobal._GameMode = gameMode;
        Game.Load(scene);
    }

    protected FPSController Controller => Game.Player;
    protected GameObject PlayerBody => Game.Body;
    protected Vector3 Feet => Game.Feet;

    /// <summary>Takes the zone's skeletons out, for tests of the traps alone.</summary>
    protected void RemoveSkeletons()
    {
        foreach (var s in Rt.Scene.FindObjectsOfType<Skelet>()) ItemActions.Remove(s.GameObject);
        Host.Step();
    }

    /// <summary>Puts the player's feet at a point, facing a heading (degrees about +y, 0 = north).</summary>
    protected void Teleport(Vector3 feet, float yaw = 0)
    {
        Game.Place(feet + new Vector3(0, 0.95f, 0));
        Face(yaw);
        Host.Step(3);
    }

    protected void Face(float yaw)
    {
        Game.Face(yaw);
        Controller.camRotationY = 0;
    }

    protected static float YawTo(Vector3 from, Vector3 to) => SceneHarness.YawTo(from, to);

    /// <summary>Turns the eyes onto a point and waits for the turn to settle.</summary>
    protected void LookAt(Vector3 point) => Game.LookAt(point);

    /// <summary>Looks at a thing within reach and presses E, as the player does.</summary>
    protected void Use(GameObject thing) => Game.Press(thing);

    /// <summary>
    /// Walks the player with W held along the navigation mesh's path to <paramref name="target"/>, turning
    /// towards each corner; stops there, or as soon as <paramref name="until"/> holds. The player must
    /// stay alive on the way.
    /// </summary>
    protected void WalkTo(Vector3 target, Func<bool>? until = null, float seconds = 40) =>
        Game.WalkTo(target, 0.3f, seconds, until, SceneHarness.OnDeath.Fail);

    /// <summary>Presses and releases the left mouse button over the centre of an interface object.</summary>
    protected void Click(GameObject element) => Game.Click(element);

    /// <summary>The texts of the toasts on screen.</summary>
    protected List<string> Toasts() => Game.Toasts();

    /// <summary>Live objects of this name (spawned sounds, arrows).</summary>
    protected int Count(string name) => Game.Count(name);
}

/// <summary>The traps and mechanisms of the hall of axes and the mill, in their scenes with the real player.</summary>
[Collection("Game")]
public sealed class Zone34Tests : ZonePlay
{
    private static float[] AxeDelays(int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "morrowveil-zone-seed-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new RuntimeOptions
            {
                Assemblies = [GameModule.Assembly],
                Log = new Log { Console = false },
                App = new HeadlessApp(folder, "English"),
                Seed = seed,
            });
            VariblesGlobal._GameMode = 1;
            host.LoadScene("Zona3");
            host.Step();
            return host.Runtime.Scene.FindObjectsOfType<Z3_sekira>().OrderBy(a => a.Transform.Position.Z).Select(a => a.StartDelay).ToArray();
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_axes_start_out_of_step_at_their_own_moments_between_1_and_8_s_swish_as_they_swing_and_a_seed_repeats_them()
    {
        Play("Zona3");
        var axes = Rt.Scene.FindObjectsOfType<Z3_sekira>().OrderBy(a => a.Transform.Position.Z).ToArray();
        Assert.Equal(4, axes.Length);
        var delays = axes.Select(a => a.StartDelay).ToArray();
        Assert.All(delays, d => Assert.InRange(d, 1f, 7.99f));
        Assert.All(delays, d => Assert.Equal(d * 100, MathF.Round(d * 100), 2));
        Assert.True(delays.Distinct().Count() > 1, string.Join(", ", delays));

        // each axe hangs still at its raised side until its moment, then swings
        var blades = axes.Select(a => a.Transform.Find("DeadZone")!).ToArray();
        var held = blades.Select(b => b.Position).ToArray();
        var swish = axes.Select(a => a.GetComponent<AudioSource>()!).ToArray();
        var heard = new bool[axes.Length];
        var started = new float?[axes.Length];
        float t0 = Rt.Time.Time - Rt.Time.DeltaTime; // the scene started in the frame before
        while (Rt.Time.Time - t0 < 8.2f)
        {
            Host.Step();
            for (int i = 0; i < axes.Length; i++)
            {
                if (axes[i]._Animator!.Enabled) started[i] ??= Rt.Time.Time - t0;
                else Assert.Equal(held[i], blades[i].Position);
                if (started[i] == null) Assert.False(swish[i].IsPlaying);
                heard[i] |= swish[i].IsPlaying;
            }
        }
        for (int i = 0; i < axes.Length; i++)
        {
            Assert.NotNull(started[i]);
            Assert.InRange(started[i]!.Value, MathF.Max(1f, delays[i]), delays[i] + 0.05f);
            Assert.True(Vector3.Distance(held[i], blades[i].Position) > 0.5f, $"axe {i} does not swing");
            if (started[i] < 7.4f) Assert.True(heard[i], $"axe {i} swings without a sound");
        }
        Assert.Equal(AxeDelays(1), delays);
        Assert.NotEqual(AxeDelays(2), delays);
    }

    public static TheoryData<string> ArrowZones => new() { "Zona3", "Zona4" };

    [Theory]
    [MemberData(nameof(ArrowZones))]
    public void An_arrow_volume_fires_once_the_second_sound_0_1_s_after_the_first_and_the_arrows_go_at_the_end_of_their_flight(string zone)
    {
        Play(zone);
        RemoveSkeletons();
        var volume = Find("TriggerStreli");
        var flight = Find("ArrowVolley").GetComponent<Animator>()!;
        var at = volume.Transform.Position with { Y = 0 };
        var inward = Vector3.Normalize(Find("ArrowVolley").Transform.Position with { Y = 0 } - at);
        float yaw = YawTo(Vector3.Zero, inward);
        Assert.False(flight.Enabled);
        Assert.Equal(12, Rt.Scene.FindObjectsOfType<Z4_DestroyStreli>().Count);

        Teleport(at - inward * 2.2f, yaw);
        Host.Hold(Key.W);
        int frames = 0;
        while (Count("TrapArrows") == 0 && frames++ < 120) Host.Step();
        Host.Release(Key.W);
        float first = Rt.Time.Time;
        Assert.Equal(1, Count("TrapArrows"));
        Assert.Equal(0, Count("ArrowWhoosh"));
        Assert.True(flight.Enabled);
        while (Count("ArrowWhoosh") == 0 && frames++ < 240) Host.Step();
        Assert.Equal(0.1f, Rt.Time.Time - first, 0.02f);

        // the player who stopped at the sound watches them fly past; each one goes where it ends
        Host.StepSeconds(2.5f);
        Assert.Empty(Rt.Scene.FindObjectsOfType<Z4_DestroyStreli>());
        Assert.False(VariblesGlobal._PlayerDead);

        // out and in again: nothing
        Teleport(at - inward * 2.2f, yaw);
        Host.StepSeconds(1);
        Host.Hold(Key.W);
        for (int f = 0; f < 90; f++)
        {
            Host.Step();
            Assert.Equal(0, Count("TrapArrows") + Count("ArrowWhoosh"));
        }
        Host.Release(Key.W);
        Assert.Equal(1, zone == "Zona3" ? volume.GetComponent<Z3_TriggerStreli>()!._State : volume.GetComponent<Z4_TriggerStreli>()!._State);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_spears_rattle_and_thrust_at_every_entry_until_a_thrown_stone_sets_them_off_and_then_never_again()
    {
        Play("Zona4");
        RemoveSkeletons();
        var trap = Find("BoxKopiya").GetComponent<Z4_BoxKopiyaTrigger>()!;
        var spears = Find("SpearTrap").Transform.Find("Kopiya")!;
        var thrust = spears.GameObject.GetComponent<Animator>()!;
        var before = new Vector3(0, 0, -3.4f);
        Assert.False(thrust.Enabled);

        for (int entry = 0; entry < 2; entry++)
        {
            Teleport(before);
            Host.Hold(Key.W);
            int f = 0;
            while (!thrust.Enabled && f++ < 120) Host.Step();
            Host.Release(Key.W);
            Assert.True(thrust.Enabled, $"entry {entry}: no thrust");
            var sound = spears.GameObject.GetComponent<Z4_KopiyaSound>()!;
            Assert.Same(spears.Find("Thrust")!.GameObject, sound._ThrustSource!.GameObject);
            bool rattled = false, hissed = false;
            for (int s = 0; s < 60; s++)
            {
                Host.Step();
                rattled |= sound._RattleSource!.IsPlaying;
                hissed |= sound._ThrustSource.IsPlaying;
            }
            Assert.True(rattled && hissed, $"entry {entry}: rattle {rattled}, thrust {hissed}");
            Assert.True(spears.Position.Y > -0.05f, $"entry {entry}: the spears stand at {spears.Position.Y}");
            Host.StepSeconds(1.3f);
            Assert.False(thrust.Enabled);
            Assert.Equal(-2f, spears.Position.Y, 0.01f);
            Assert.False(VariblesGlobal._PlayerDead);
        }

        // a stone from the pile, thrown into the gallery
        Teleport(before + new Vector3(0.2f, 0, -0.6f));
        Use(Find("StoneDrop"));
        Assert.Equal("StoneDrop", VariblesGlobal._SelectWeapon);
        LookAt(new Vector3(0, 1.6f, 4));
        Host.Tap(Key.R);
        int wait = 0;
        while (!thrust.Enabled && wait++ < 120) Host.Step();
        Assert.True(thrust.Enabled);
        Assert.Equal(1, trap._State);
        Host.StepSeconds(2.5f);
        Assert.False(thrust.Enabled);

        // spent: the player walks in and through the spear field
        Teleport(before);
        WalkTo(new Vector3(0, 0, 7));
        Assert.False(thrust.Enabled);
        Assert.Equal(-2f, spears.Position.Y, 0.01f);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_saw_stands_for_the_first_second_and_then_runs()
    {
        Play("Zona4");
        var saw = Find("Pila").GetComponent<Z4_pilaStart>()!;
        var carriage = Find("Pila").Transform.Find("Carriage")!;
        var rest = carriage.Position;
        Host.StepSeconds(0.95f);
        Assert.False(saw._Animator!.Enabled);
        Assert.Equal(rest, carriage.Position);
        Host.StepSeconds(0.1f);
        Assert.True(saw._Animator.Enabled);
        Host.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(rest, carriage.Position) > 1, $"the saw is still at {carriage.Position}");
    }

    [Fact]
    public void Standing_on_the_plate_lowers_the_grate_stepping_off_or_dying_raises_it_and_two_stones_keep_it_open()
    {
        Play("Zona3");
        RemoveSkeletons();
        var plate = Rt.Scene.FindObjectOfType<Z3_OpenDoor>()!;
        var grate = Find("Grate").Transform;
        var sound = plate._SoundOpenDoor!;
        float top = plate._DefaultPosition.Y;
        var on = plate.Transform.Position;
        var off = on + new Vector3(-2.5f, 0, 0);
        void StepOff()
        {
            Face(-90);
            Host.Hold(Key.W);
            Host.StepSeconds(1);
            Host.Release(Key.W);
        }
        Host.Step(5);
        Assert.InRange(grate.Position.Y, top, top + 0.01f);
        Assert.False(sound.ActiveSelf);

        Teleport(on);
        Host.StepSeconds(2);
        Assert.Equal(top - 1, grate.Position.Y, 0.06f);
        Assert.True(sound.ActiveSelf);
        Host.StepSeconds(7);
        Assert.InRange(grate.Position.Y, top - 4.01f, top - 4f + 0.001f);
        Assert.False(sound.ActiveSelf);
        Assert.Equal(new Vector2(0, 21.75f), new Vector2(grate.Position.X, grate.Position.Z)); // only its height changes

        StepOff();
        float rising = grate.Position.Y;
        Host.StepSeconds(1);
        Assert.Equal(rising + 0.5f, grate.Position.Y, 0.02f);
        Host.StepSeconds(7);
        Assert.InRange(grate.Position.Y, top, top + 0.01f);

        // dying on the plate closes it
        Teleport(on);
        Host.StepSeconds(3);
        VariblesGlobal._PlayerDead = true;
        float low = grate.Position.Y;
        Host.StepSeconds(1);
        Assert.True(grate.Position.Y > low + 0.4f);
        VariblesGlobal._PlayerDead = false;
        Teleport(off);

        // one stone is not enough
        VariblesGlobal._InventarStone = 1;
        Use(plate.GameObject);
        Assert.Contains("Need two stones", Toasts());
        Assert.Equal(1, VariblesGlobal._InventarStone);
        Assert.Equal(0, Z3_OpenDoor._State);
        Assert.NotSame(plate._MaterialNormal, plate._RendererStone1!.Material);

        // three: two are laid, for good
        VariblesGlobal._InventarStone = 3;
        Use(plate.GameObject);
        Assert.Equal(1, VariblesGlobal._InventarStone);
        Assert.Equal(1, Z3_OpenDoor._State);
        Assert.Same(plate._MaterialNormal, plate._RendererStone1.Material);
        Assert.Same(plate._MaterialNormal, plate._RendererStone2!.Material);
        Assert.Equal(1, Count("SoundInvetory"));
        Host.StepSeconds(9);
        Assert.InRange(grate.Position.Y, top - 4.01f, top - 4f + 0.001f);
        VariblesGlobal._PlayerDead = true;
        Teleport(on);
        Teleport(off);
        Host.StepSeconds(3);
        VariblesGlobal._PlayerDead = false;
        Assert.InRange(grate.Position.Y, top - 4.01f, top - 4f + 0.001f);

        // later uses take nothing, and with one stone say so
        Use(plate.GameObject);
        Assert.Contains("Need two stones", Toasts());
        VariblesGlobal._InventarStone = 2;
        Use(plate.GameObject);
        Assert.Equal(2, VariblesGlobal._InventarStone);

        // the next visit in this run finds the plate weighted and the grate going down from the start
        Play("Zona3");
        plate = Rt.Scene.FindObjectOfType<Z3_OpenDoor>()!;
        Assert.Same(plate._MaterialNormal, plate._RendererStone1!.Material);
        Host.StepSeconds(2);
        Assert.Equal(plate._DefaultPosition.Y - 1, Find("Grate").Transform.Position.Y, 0.06f);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>The pickups' index ranges set aside for these two zones, by kind.</summary>
    private static readonly Dictionary<string, (int From, int To)> Ranges = new()
    {
        ["Wood"] = (9, 10), ["Rope"] = (6, 7), ["Stone"] = (5, 8), ["Bone"] = (5, 6),
        ["B1"] = (6, 9), ["B2"] = (6, 9), ["B3"] = (8, 11),
    };

    [Theory]
    [InlineData("Zona3")]
    [InlineData("Zona4")]
    public void Every_patrol_point_is_on_the_walkable_floor_every_moving_blade_arrow_and_spear_carries_a_death_zone_and_the_pickups_keep_to_their_indexes(string zone)
    {
        Z3_OpenDoor._State = 1; // the grate of the hall of axes stands open
        Play(zone);
        RemoveSkeletons();
        Host.StepSeconds(9);
        var from = Find("SpawnPlayer").Transform.Position;
        var points = Rt.Scene.FindGameObjectsWithTag("Bots");
        Assert.True(points.Length >= 8, $"{points.Length} patrol points");
        var path = new NavMeshPath();
        foreach (var p in points.Append(Find("SpawnKamen")))
        {
            // the floor under each point: beside the stone's pedestal for "SpawnKamen"
            Assert.True(Rt.Navigation.SamplePosition(p.Transform.Position with { Y = 0 }, out var on, 1.2f), $"{p.Name} is off the walkable floor");
            Rt.Navigation.CalculatePath(from, on, path);
            Assert.True(path.Status == NavMeshPathStatus.Complete, $"{p.Name} cannot be reached from the start");
        }

        var moving = Rt.Scene.FindObjectsOfType<Z3_sekira>().Select(c => c.GameObject)
            .Concat(Rt.Scene.FindObjectsOfType<Z4_DestroyStreli>().Select(c => c.GameObject))
            .Concat(Rt.Scene.FindObjectsOfType<Z4_kopiya>().Select(c => c.GameObject))
            .Concat(Rt.Scene.FindObjectsOfType<Z4_pilaStart>().Select(c => c.GameObject).Where(o => o.GetComponent<AudioSource>() == null))
            .ToList();
        Assert.NotEmpty(moving);
        foreach (var part in moving)
        {
            var zones = part.SelfAndDescendants().Where(o => o.GetComponent<DeadZone>() != null).ToList();
            Assert.True(zones.Count > 0, $"{part.Name} carries no death zone");
            Assert.All(zones, z => Assert.True(z.GetComponent<Collider>() is { IsTrigger: true }, $"{z.Name} of {part.Name}"));
        }

        var seen = new HashSet<(string, int)>();
        foreach (var pickup in Rt.Scene.FindObjectsOfType<IndexedPickup>())
        {
            var kind = pickup.GetType().Name;
            var (lo, hi) = Ranges[kind];
            Assert.InRange(pickup._Index, lo, hi);
            Assert.True(seen.Add((kind, pickup._Index)), $"{kind} {pickup._Index} twice");
        }
        Assert.Equal(0, Log.ErrorCount);
    }

    [Theory]
    [InlineData(0, 3, false, true)]
    [InlineData(1, 4, true, false)]
    [InlineData(2, 4, true, false)]
    public void The_difficulty_filter_takes_the_extra_axe_away_on_easy_and_the_short_cut_on_normal_and_hard(int mode, int axes, bool extraAxe, bool bridge)
    {
        VariblesGlobal._GameMode = mode;
        Host.LoadScene("Zona3");
        var both = Rt.Create("Both");
        var z = both.AddComponent<Z3_GameMode>();
        z._GameMode0 = z._GameMode_1_2 = true;
        var neither = Rt.Create("Neither");
        neither.AddComponent<Z3_GameMode>();
        Host.Step(2);

        Assert.Equal(axes, Rt.Scene.FindObjectsOfType<Z3_sekira>().Count);
        Assert.Equal(extraAxe, Rt.Scene.Find("Axe4") != null);
        Assert.Equal(bridge, Rt.Scene.Find("Bridge") != null);
        Assert.True(both.IsRemoved);
        Assert.False(neither.IsRemoved);

        // the short cut is walkable only while its bridge is there
        var path = new NavMeshPath();
        Rt.Navigation.CalculatePath(new Vector3(-6.5f, 0, -15), new Vector3(-6.5f, 0, 8), path);
        Assert.Equal(bridge, path.Status == NavMeshPathStatus.Complete && path.Corners.All(c => c.X < -5));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_axe_that_reaches_the_player_kills_him_and_he_revives_as_the_death_flow_says(int mode)
    {
        var network = new HouseAdNetwork(Rt, new HouseAdSettings { Mode = HouseAdMode.Ok, LoadLatency = 0.5f });
        AdServices.Install(Rt, network);
        vorlaneAD._StateInternet = true;
        Play("Zona3", mode);
        RemoveSkeletons();
        Host.StepSeconds(8.2f); // every axe swings
        Teleport(new Vector3(0, 0, -14));
        int f = 0;
        while (!VariblesGlobal._PlayerDead && f++ < 240) Host.Step();
        Assert.True(VariblesGlobal._PlayerDead, "the blade passed him by");
        Assert.NotNull(Rt.Scene.Find("CameraDead2"));
        Assert.NotNull(Rt.Scene.Find("PanelBlood"));
        Host.StepSeconds(5.1f);
        var panel = Find("PanelDead").GetComponent<PanelDead>()!;
        // the death panel's interstitial comes up over it; the player closes it when he may, then revives
        int f2 = 0;
        while (network.CloseButton == null && f2++ < 900) Host.Step();
        Click(network.CloseButton!);
        Assert.Null(network.CardPicture);
        Assert.True(panel._Button!.ActiveInHierarchy);
        Click(panel._Button);
        if (mode == 2)
        {
            Assert.Equal("Main", Rt.Scene.Name);
            return;
        }
        Assert.False(VariblesGlobal._PlayerDead);
        var spawn = Find("SpawnPlayer").Transform.Position;
        Assert.Equal(spawn.Z, PlayerBody.Transform.Position.Z, 1);
        Host.StepSeconds(1);
        Assert.False(VariblesGlobal._PlayerDead);
        Assert.Equal(0, Log.ErrorCount);
    }
}
