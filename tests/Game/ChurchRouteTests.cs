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
public sealed class ChurchRouteTests() : SceneTests(new SceneHarness(gameMode: 0)) // no nun in the way
{
    private FPSController Player => Game.Player;

    /// <summary>Hops to a free spot beside the thing that the walkable floor joins to where he stands, looks at it, and presses E.</summary>
    private void Use(GameObject thing)
    {
        Game.Place(Game.SpotBeside(thing) + new Vector3(0, 1.1f, 0));
        Host.Step(20);
        Game.Press(thing);
    }

    private void Use(string name) => Use(Find(name));

    private PanelBackPack OpenBackpack()
    {
        Host.Tap(Key.T);
        Host.Step();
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
        Host.Step(2);
    }

    private void TakeInHand(Func<PanelBackPack, Image?> item)
    {
        var pack = OpenBackpack();
        pack._SelectWeapon(item(pack)!.GameObject);
        pack._GetWeapon();
        Host.Step(2);
    }

    private bool Open(string travelPoint)
    {
        var b = Find(travelPoint).GetComponent<Collider>()!.WorldBounds;
        return Rt.Navigation.SamplePosition(new Vector3((b.Min.X + b.Max.X) / 2, b.Min.Y, (b.Min.Z + b.Max.Z) / 2), out var end, 1.6f)
            && Game.Reachable(Game.PositionOf("SpawnPlayer"), end);
    }

    private void Break(string gate)
    {
        var o = Find(gate);
        for (int hit = 0; hit < 5 && !o.IsRemoved; hit++)
        {
            Use(o);
            Host.StepSeconds(0.3f);
        }
        Assert.True(o.IsRemoved, $"{gate} still stands");
    }

    [Fact]
    public void From_the_narthex_the_player_gathers_crafts_both_tools_opens_every_chapel_and_the_crypt_and_raises_the_statue()
    {
        Game.Load("Game0");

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
        Host.Step(2);
        Craft(wood, rope, stone);
        Craft(wood, rope, bone);
        Assert.Equal((1, 1), (VariblesGlobal._InventarAxe, VariblesGlobal._InventarPick));

        // the axe opens three chapels, the sacristy and the bell tower
        TakeInHand(p => p._Axe);
        Assert.Equal("Axe", VariblesGlobal._SelectWeapon);
        foreach (var gate in new[] { "Door", "Door1", "WallWood", "Door2", "Door3" }) Break(gate);
        Host.Step(2);
        foreach (var way in new[] { "LoadZoneZona1", "LoadZoneZona2", "LoadZoneZona3" }) Assert.True(Open(way), way);

        // the fake lever does nothing, the real one lowers the grate of the fourth chapel
        Use("LeverFake");
        Host.StepSeconds(1.2f);
        Assert.Contains("Fake button", Rt.Scene.FindObjectsOfType<UIMessage>().Select(m => m._String));
        Assert.False(Open("LoadZoneZona4"));
        Use("LeverReshetka");
        Host.StepSeconds(8);
        Assert.True(Open("LoadZoneZona4"));

        // the pickaxe opens the crypt stair
        TakeInHand(p => p._Pick);
        Break("WallStone");
        Host.Step(2);
        Assert.True(Open("LoadZoneSklep"));

        // four stones on the four podiums raise the statue and open the wall
        VariblesGlobal._InventarKamen = 4;
        for (int n = 0; n < 4; n++) Use($"PodiumKamen{n}");
        Assert.Equal(4, VariblesGlobal._AktivateKamen);
        Assert.Equal(0, VariblesGlobal._InventarKamen);
        Host.StepSeconds(17); // 5 s rising, the lines over 5 s, then the wall sinks
        var statue = Rt.Scene.FindObjectOfType<G0_MainStatuya>()!;
        Assert.Equal(0f, statue.Transform.Position.Y, 2);
        Assert.True(Open("LoadZoneRoom"));

        // down the secret stair
        Game.Place(Game.PositionOf("SpawnRoom") + new Vector3(0, 1.1f, 0));
        Player.bodyRotationX = 0;
        Host.Hold(Key.W);
        for (int f = 0; f < 600 && Rt.Scene.Name == "Game0"; f++) Host.Step();
        Host.Release(Key.W);
        Assert.Equal("Room", Rt.Scene.Name);
        Assert.Equal(0, Game.Log.ErrorCount);
    }
}
