using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The church's route played with the keyboard: the player goes up to each thing, looks at it and
/// presses E; the tools are crafted in the backpack. Going up to a thing is a short hop to a free spot
/// beside it that the walkable floor joins to the spawn point, so every step is also a step a walker can take.
/// </summary>
[Collection("Game")]
public sealed class ChurchRouteTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-route-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly Log _log = new() { Console = false };

    public ChurchRouteTests()
    {
        _host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly],
            Log = _log,
            App = new HeadlessApp(_folder, "English"),
        });
        GameState.ResetForTests(_log);
        PuzzleStates.ResetAll();
        ObjectsGL._Device = "desktop";
        VariblesGlobal._GameMode = 0; // no nun in the way
    }

    public void Dispose()
    {
        GameState.ResetForTests();
        PuzzleStates.ResetAll();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private Runtime Rt => _host.Runtime;

    private GameObject Find(string name) =>
        Rt.Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object {name} in {Rt.Scene.Name}");

    private FPSController Player => Rt.Scene.FindObjectOfType<FPSController>()!;

    private Vector3 Eye => Player.cameraR!.Position;

    /// <summary>A free spot on the walkable floor 1.2 to 2 m from the thing, joined to the spawn point.</summary>
    private Vector3 SpotBeside(GameObject thing)
    {
        var from = Find("SpawnPlayer").Transform.Position;
        var at = thing.GetComponent<Collider>()!.WorldBounds;
        var centre = (at.Min + at.Max) / 2;
        var path = new NavMeshPath();
        for (float r = 1.2f; r <= 2.01f; r += 0.4f)
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8;
                var probe = new Vector3(centre.X + MathF.Sin(a) * r, at.Min.Y, centre.Z + MathF.Cos(a) * r);
                if (!Rt.Navigation.SamplePosition(probe, out var spot, 1.6f)) continue;
                if (Vector2.Distance(new(spot.X, spot.Z), new(probe.X, probe.Z)) > 0.15f) continue;
                Rt.Navigation.CalculatePath(from, spot, path);
                if (path.Status == NavMeshPathStatus.Complete) return spot;
            }
        throw new Xunit.Sdk.XunitException($"nowhere to stand by {thing.Name}");
    }

    /// <summary>Goes up to the thing, looks at it, and presses E.</summary>
    private void Use(GameObject thing)
    {
        var spot = SpotBeside(thing);
        var body = Player.GameObject;
        var controller = body.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        body.Transform.Position = spot + new Vector3(0, 1.1f, 0);
        controller.Enabled = true;
        _host.Step(20);

        var b = thing.GetComponent<Collider>()!.WorldBounds;
        var look = (b.Min + b.Max) / 2 - Eye;
        Player.bodyRotationX = MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg;
        Player.camRotationY = MathF.Asin(look.Y / look.Length()) * MathX.Rad2Deg;
        _host.Step(30);
        Assert.True(VariblesGlobal._AccessClick, $"the hand does not light up at {thing.Name}");
        _host.Tap(Key.E);
        _host.Step();
    }

    private void Use(string name) => Use(Find(name));

    private PanelBackPack OpenBackpack()
    {
        _host.Tap(Key.T);
        _host.Step();
        return Rt.Scene.FindObjectOfType<PanelBackPack>() ?? throw new Xunit.Sdk.XunitException("no backpack");
    }

    private void Craft(params Image[] items)
    {
        var pack = OpenBackpack();
        Action[] slots = [pack._SetElementCraft1, pack._SetElementCraft2, pack._SetElementCraft3];
        for (int i = 0; i < items.Length; i++)
        {
            pack._SelectElement(items[i].GameObject);
            slots[i]();
        }
        pack._Crafting();
        pack._Close();
        _host.Step(2);
    }

    private void TakeInHand(Func<PanelBackPack, Image?> item)
    {
        var pack = OpenBackpack();
        pack._SelectWeapon(item(pack)!.GameObject);
        pack._GetWeapon();
        _host.Step(2);
    }

    private bool Open(string travelPoint)
    {
        var b = Find(travelPoint).GetComponent<Collider>()!.WorldBounds;
        var path = new NavMeshPath();
        if (!Rt.Navigation.SamplePosition(new Vector3((b.Min.X + b.Max.X) / 2, b.Min.Y, (b.Min.Z + b.Max.Z) / 2), out var end, 1.6f))
            return false;
        Rt.Navigation.CalculatePath(Find("SpawnPlayer").Transform.Position, end, path);
        return path.Status == NavMeshPathStatus.Complete;
    }

    private void Break(string gate)
    {
        var o = Find(gate);
        for (int hit = 0; hit < 5 && !o.IsRemoved; hit++)
        {
            Use(o);
            _host.StepSeconds(0.3f);
        }
        Assert.True(o.IsRemoved, $"{gate} still stands");
    }

    [Fact]
    public void From_the_narthex_the_player_gathers_crafts_both_tools_opens_every_chapel_and_the_crypt_and_raises_the_statue()
    {
        _host.LoadScene("Game0");
        _host.Step();

        // gather what lies outside the gates
        var kinds = new[] { typeof(Morrowveil.Game.Wood), typeof(Rope), typeof(Stone), typeof(Bone) };
        var outside = Rt.Scene.AllObjects()
            .Where(o => o.Components.Any(c => kinds.Contains(c.GetType())))
            .Where(o => new[] { "Wood0", "Wood1", "Wood2", "Rope0", "Rope1", "Stone0", "Bone0" }.Contains(o.Name))
            .ToList();
        foreach (var pickup in outside) Use(pickup);
        Assert.All(outside, p => Assert.True(p.IsRemoved, p.Name));
        Assert.Equal((3, 2, 1, 1), (VariblesGlobal._InventarWood, VariblesGlobal._InventarRope,
            VariblesGlobal._InventarStone, VariblesGlobal._InventarBone));

        // the axe and the pickaxe
        var pack = OpenBackpack();
        var (wood, rope, stone, bone) = (pack._Wood!, pack._Rope!, pack._Stone!, pack._Bone!);
        pack._Close();
        _host.Step(2);
        Craft(wood, rope, stone);
        Craft(wood, rope, bone);
        Assert.Equal((1, 1), (VariblesGlobal._InventarAxe, VariblesGlobal._InventarPick));

        // the axe opens three chapels, the sacristy and the bell tower
        TakeInHand(p => p._Axe);
        Assert.Equal("Axe", VariblesGlobal._SelectWeapon);
        foreach (var gate in new[] { "Door", "Door1", "WallWood", "Door2", "Door3" }) Break(gate);
        _host.Step(2);
        foreach (var way in new[] { "LoadZoneZona1", "LoadZoneZona2", "LoadZoneZona3" }) Assert.True(Open(way), way);

        // the fake lever does nothing, the real one lowers the grate of the fourth chapel
        Use("LeverFake");
        _host.StepSeconds(1.2f);
        Assert.Contains("Fake button", Rt.Scene.FindObjectsOfType<UIMessage>().Select(m => m._String));
        Assert.False(Open("LoadZoneZona4"));
        Use("LeverReshetka");
        _host.StepSeconds(8);
        Assert.True(Open("LoadZoneZona4"));

        // the pickaxe opens the crypt stair
        TakeInHand(p => p._Pick);
        Break("WallStone");
        _host.Step(2);
        Assert.True(Open("LoadZoneSklep"));

        // four stones on the four podiums raise the statue and open the wall
        VariblesGlobal._InventarKamen = 4;
        for (int n = 0; n < 4; n++) Use($"PodiumKamen{n}");
        Assert.Equal(4, VariblesGlobal._AktivateKamen);
        Assert.Equal(0, VariblesGlobal._InventarKamen);
        _host.StepSeconds(17); // 5 s rising, the lines over 5 s, then the wall sinks
        var statue = Rt.Scene.FindObjectOfType<G0_MainStatuya>()!;
        Assert.Equal(0f, statue.Transform.Position.Y, 2);
        Assert.True(Open("LoadZoneRoom"));

        // down the secret stair
        var controller = Player.GetComponent<CharacterController>()!;
        controller.Enabled = false;
        Player.Transform.Position = Find("SpawnRoom").Transform.Position + new Vector3(0, 1.1f, 0);
        controller.Enabled = true;
        Player.bodyRotationX = 0;
        _host.Hold(Key.W);
        for (int f = 0; f < 600 && Rt.Scene.Name == "Game0"; f++) _host.Step();
        _host.Release(Key.W);
        Assert.Equal("Room", Rt.Scene.Name);
        Assert.Equal(0, _log.ErrorCount);
    }
}
