using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// Each zone crossed as a player crosses it on normal: from "SpawnPlayer" with W held along the walkable
/// floor's path, waiting for each trap's moment, to the Stone of Power and out to the church at the
/// zone's own spawn point. The skeletons are taken out of these walks (the enemy tests play them).
/// </summary>
[Collection("Game")]
public sealed class Zone34RouteTests : ZonePlay
{
    /// <summary>Waits until <paramref name="ready"/> holds, at most <paramref name="seconds"/>.</summary>
    private void WaitFor(Func<bool> ready, float seconds, string what) => Game.WaitFor(ready, seconds, what);

    /// <summary>Waits until a moving blade has just left the player's line: it is going away from it, less than 0.8 m past the clearance.</summary>
    private void WaitForGap(Transform blade, Animator swing, float clearance, string what)
    {
        float last = float.NaN;
        WaitFor(() =>
        {
            float off = MathF.Abs(blade.Position.X - Feet.X);
            bool going = off > last + 1e-4f;
            last = off;
            return swing.Enabled && going && off > clearance && off < clearance + 0.8f;
        }, 15, what);
    }

    private GameObject StonePickup(int index) =>
        Rt.Scene.FindObjectsOfType<Stone>().Single(s => s._Index == index).GameObject;

    private void TakeTheStone(Vector3 standAt)
    {
        WalkTo(standAt);
        var kamen = Rt.Scene.FindObjectOfType<Kamen>() ?? throw new Xunit.Sdk.XunitException("no Stone of Power");
        Use(kamen.GameObject);
        Assert.True(VariblesGlobal._KamenGive);
    }

    private void LeaveFor(string spawn, Vector3 exit)
    {
        WalkTo(exit);
        WaitFor(() => Rt.Scene.Name == "Game0", 2, "the church");
        Host.Step(3);
        var at = Rt.Scene.Find(spawn)!.Transform.Position;
        Assert.True(Vector2.Distance(new(at.X, at.Z), new(Feet.X, Feet.Z)) < 0.5f, $"the player arrived at {Feet}, not at {spawn} {at}");
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_hall_of_axes_is_crossed_between_the_blades_past_the_arrows_and_through_the_weighted_grate_to_the_stone_and_out()
    {
        Play("Zona3");
        Assert.Equal(3, Rt.Scene.FindObjectsOfType<Skelet>().Count);
        RemoveSkeletons();

        // a stone in the antechamber
        WalkTo(new Vector3(-5.5f, 0, -29.1f));
        Use(StonePickup(5));
        Assert.Equal(1, VariblesGlobal._InventarStone);

        // the causeway: wait before each axe until its blade has swung clear, then cross behind it
        foreach (var axe in Rt.Scene.FindObjectsOfType<Z3_sekira>().OrderBy(a => a.Transform.Position.Z).ToList())
        {
            float z = axe.Transform.Position.Z;
            WalkTo(new Vector3(0, 0, z - 1.3f));
            WaitForGap(axe.Transform.Find("DeadZone")!, axe._Animator!, 1.45f, axe.GameObject.Name);
            WalkTo(new Vector3(0, 0, z + 1.4f));
        }

        // the arrows: stop at the sound of the bows, let the volley pass, go on
        var arrows = Find("TriggerStreli").GetComponent<Z3_TriggerStreli>()!;
        WalkTo(new Vector3(0, 0, 12), () => arrows._State == 1);
        WaitFor(() => Rt.Scene.FindObjectsOfType<Z4_DestroyStreli>().Count == 0, 3, "the volley to end");
        Host.StepSeconds(0.2f);

        // the second stone, then both on the plate: the grate sinks and stays down
        WalkTo(new Vector3(-6.1f, 0, 14.2f));
        Use(StonePickup(6));
        Assert.Equal(2, VariblesGlobal._InventarStone);
        var plate = Rt.Scene.FindObjectOfType<Z3_OpenDoor>()!;
        WalkTo(new Vector3(0.7f, 0, 14.3f));
        Use(plate.GameObject);
        Assert.Equal(1, Z3_OpenDoor._State);
        var grate = Find("Grate").Transform;
        WaitFor(() => grate.Position.Y < plate._DefaultPosition.Y - 3.9f, 10, "the grate to open");

        TakeTheStone(new Vector3(0, 0, 26.1f));
        LeaveFor("SpawnZona3", new Vector3(3, 0, 31.2f));
        Assert.Equal(1, VariblesGlobal._Zona3KamenState);
    }

    [Fact]
    public void The_mill_is_crossed_past_the_arrows_over_the_spent_spears_and_behind_the_saw_to_the_stone_and_out()
    {
        Play("Zona4");
        Assert.Single(Rt.Scene.FindObjectsOfType<Skelet>());
        RemoveSkeletons();

        // the arrows of the grinding floor
        var arrows = Find("TriggerStreli").GetComponent<Z4_TriggerStreli>()!;
        WalkTo(new Vector3(0, 0, -11), () => arrows._State == 1);
        WaitFor(() => Rt.Scene.FindObjectsOfType<Z4_DestroyStreli>().Count == 0, 3, "the volley to end");
        Host.StepSeconds(0.2f);

        // a stone from the pile, thrown down the spear gallery, spends the spears
        WalkTo(new Vector3(-0.6f, 0, -4.3f));
        Use(Find("StoneDrop"));
        LookAt(new Vector3(0, 1.7f, 4));
        Host.Tap(Key.R);
        var spears = Find("BoxKopiya").GetComponent<Z4_BoxKopiyaTrigger>()!;
        var thrust = spears._Kopiya!;
        WaitFor(() => spears._State == 1, 2, "the stone to set off the spears");
        WaitFor(() => !thrust.Enabled, 3, "the spears to sink");

        // through the gallery to the saw; cross as it reaches the far wall
        WalkTo(new Vector3(0, 0, 10.3f));
        var saw = Find("Pila");
        WaitForGap(saw.Transform.Find("Carriage")!, saw.GetComponent<Animator>()!, 2.1f, "the saw");
        WalkTo(new Vector3(0, 0, 14));

        TakeTheStone(new Vector3(0, 0, 19.6f));
        LeaveFor("SpawnZona4", new Vector3(3, 0, 26.2f));
        Assert.Equal(1, VariblesGlobal._Zona4KamenState);
    }
}
