/*
 * Takes items from the course the way a player does, aiming the view and pressing use, and
 * compares two separate records of the result: the static counters and flags in VariblesGlobal,
 * and the objects present in the scene. Course builds the scene while the globals outlive it, so a
 * second call shows what a later scene start makes of the flags. State reads the globals; Pickup
 * and Lies search the scene. The remaining tests cover shared indexes, saving and continuing, and
 * the stone pile, which fills the hand without raising a count.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Engine.Save;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// Counters and flags are static, so these tests must not overlap with others that touch them;
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Game")]
public sealed class PickupTests : ItemsTestBase
{
    /// <summary>The count a pickup raises and whether it is still in the world, by its class.</summary>
    private static (int Count, bool Lies) State(string kind, int index) => kind switch
    {
        "Wood" => (VariblesGlobal._InventarWood, VariblesGlobal.__Wood[index]),
        "Stone" => (VariblesGlobal._InventarStone, VariblesGlobal.__Stone[index]),
        "Rope" => (VariblesGlobal._InventarRope, VariblesGlobal.__Rope[index]),
        "Bone" => (VariblesGlobal._InventarBone, VariblesGlobal.__Bone[index]),
        "B1" => (VariblesGlobal._InventarB1, VariblesGlobal.__B1[index]),
        "B2" => (VariblesGlobal._InventarB2, VariblesGlobal.__B2[index]),
        "B3" => (VariblesGlobal._InventarB3, VariblesGlobal.__B3[index]),
        "KeyMain" => (VariblesGlobal._InventarKey, VariblesGlobal._KeyMainState == 0),
        "Book" => (VariblesGlobal._InventarBook, VariblesGlobal._BookState == 0),
        "Kamen" => (VariblesGlobal._InventarKamen, !VariblesGlobal._KamenGive),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// An object without an IndexedPickup matches by name alone, so the index is ignored for it.
    /// Removed and inactive objects are skipped, and a miss fails the test here with the kind and
    /// index in the message.
    /// </summary>
    private GameObject Pickup(string kind, int index) =>
        Rt.Scene.AllObjects().FirstOrDefault(o => o.Name == kind && !o.IsRemoved && o.ActiveInHierarchy
            && (o.GetComponent<IndexedPickup>() is not { } p || p._Index == index))
        ?? throw new Xunit.Sdk.XunitException($"no {kind} #{index} in the course");

    /// <summary>
    /// Asks the scene, not the flags, with the same matching as Pickup, so a flag that was cleared
    /// while its object stayed would be noticed.
    /// </summary>
    private bool Lies(string kind, int index) =>
        Rt.Scene.AllObjects().Any(o => o.Name == kind && !o.IsRemoved && o.ActiveInHierarchy
            && (o.GetComponent<IndexedPickup>() is not { } p || p._Index == index));

    [Theory]
    [InlineData("Wood", 1, "Boards")]
    [InlineData("Stone", 0, "Stone")]
    [InlineData("Rope", 0, "Rope")]
    [InlineData("Bone", 0, "Bones")]
    [InlineData("B1", 1, "Teardrop Potion")]
    [InlineData("B2", 0, "Scream Potion")]
    [InlineData("B3", 2, "Potion of Souls")]
    [InlineData("KeyMain", 0, "Ossuary Key")]
    [InlineData("Book", 0, "Book of Spells")]
    public void A_pickup_raises_its_count_clears_its_flag_and_is_gone_at_the_next_scene_start(string kind, int index, string title)
    {
        // The count is read before taking and compared as a difference, so the test does not
        // depend on the course starting at zero.
        Course();
        var before = State(kind, index);
        Assert.True(before.Lies);
        // the third vial is reached from the wall side, past none of the others
        AimAt(Pickup(kind, index), side: kind == "B3" ? Vector3.UnitX : null);
        Assert.True(VariblesGlobal._AccessClick, $"the ray reaches {kind}");
        Use();

        var after = State(kind, index);
        Assert.Equal(before.Count + 1, after.Count);
        Assert.False(after.Lies);
        Assert.False(Lies(kind, index));
        Assert.Contains(title, Toasts());
        Assert.Equal(1, Count("SoundInvetory"));

        // Rebuilding the scene leaves the globals alone, so the item must now be kept away by its
        // cleared flag, and the count must not rise a second time.
        Course();
        Assert.False(Lies(kind, index));
        Assert.Equal(before.Count + 1, State(kind, index).Count);
        // Only these kinds are taken at an index above 0 (1, 1 and 2), so index 0 is a different
        // object that must still be there.
        if (kind is "Wood" or "B1" or "B3") Assert.True(Lies(kind, 0), "the others of its kind stay");
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void A_Stone_of_Power_is_carried_from_the_moment_it_is_taken()
    {
        Course();
        // Starting from 2 shows that taking the stone adds one, giving 3, and does not just set a
        // fixed value.
        VariblesGlobal._InventarKamen = 2;
        AimAt(Find("Kamen"));
        Use();
        Assert.True(VariblesGlobal._KamenGive);
        Assert.Equal(3, VariblesGlobal._InventarKamen);
        Assert.Contains("Stone of Power", Toasts());
        Assert.Equal(1, Count("SoundInvetory"));
        Assert.Equal(0, Count("Kamen"));
    }

    [Fact]
    public void Two_pickups_sharing_an_index_both_stay_away_once_either_is_taken()
    {
        // A false entry means taken. Two bones carry index 4 and one carries 5, so only the last
        // may remain. The indexes are set before the first step, since each bone is compared by
        // the index it has then.
        VariblesGlobal.__Bone[4] = false;
        Rt.NewScene();
        foreach (var x in new[] { -1f, 1f })
        {
            var bone = Rt.Spawn("Props/Items/Bone", new Vector3(x, 0, 0));
            bone.GetComponent<Bone>()!._Index = 4;
        }
        var other = Rt.Spawn("Props/Items/Bone", new Vector3(0, 0, 3));
        other.GetComponent<Bone>()!._Index = 5;
        Host.Step(2);
        Assert.Equal(1, Count("Bone"));
    }

    [Fact]
    public void Boards_and_stones_come_back_after_a_restart_and_a_continue_while_the_counts_and_the_rope_stay()
    {
        Course();
        foreach (var (kind, index) in new[] { ("Wood", 0), ("Stone", 0), ("Rope", 0), ("B2", 1) })
        {
            AimAt(Pickup(kind, index));
            Use();
        }
        Assert.Equal((1, 1, 1, 1), (VariblesGlobal._InventarWood, VariblesGlobal._InventarStone, VariblesGlobal._InventarRope, VariblesGlobal._InventarB2));
        SaveController._SaveData();

        // the process ends; a new one continues the saved game
        var kept = Path.Combine(Path.GetTempPath(), "morrowveil-continue-" + Guid.NewGuid().ToString("N") + ".dat");
        // The continue reads this uniquely named copy, so it does not depend on what the reset
        // does with the first save file.
        File.Copy(SaveController.FilePath!, kept);
        try
        {
            // The order matters: the reset drops the globals held in memory, the store is pointed
            // at the copy, the load refills the globals, and only then is the course built from
            // them.
            GameState.ResetForTests(Log);
            SaveController.UseStore(kept, Log, new SaveSettings { Iterations = 1000 });
            SaveController._LoadData();
            Course();

            // Boards and stones lie there again although their counts stay 1. B2 is checked at
            // both indexes to show that its flags are kept one by one.
            Assert.True(Lies("Wood", 0));
            Assert.True(Lies("Stone", 0));
            Assert.False(Lies("Rope", 0));
            Assert.False(Lies("B2", 1));
            Assert.True(Lies("B2", 0));
            Assert.Equal((1, 1, 1, 1), (VariblesGlobal._InventarWood, VariblesGlobal._InventarStone, VariblesGlobal._InventarRope, VariblesGlobal._InventarB2));
        }
        finally
        {
            File.Delete(kept);
        }
    }

    [Fact]
    public void The_stone_pile_puts_a_stone_in_the_hand_and_stays()
    {
        Course();
        // A known zero makes the later check meaningful: the pile must leave the inventory count
        // untouched.
        VariblesGlobal._InventarStone = 0;
        var pile = Find("StoneDrop");
        AimAt(pile);
        Use();
        Assert.Equal("StoneDrop", VariblesGlobal._SelectWeapon);
        Assert.Equal(["Stone to throw"], Toasts());
        Assert.Equal(0, Count("SoundInvetory"));
        Assert.Equal(0, VariblesGlobal._InventarStone);

        Use(); // again with a stone in hand: only the toast again
        Assert.False(pile.IsRemoved);
        Assert.Equal("StoneDrop", VariblesGlobal._SelectWeapon);
        Assert.Equal(["Stone to throw", "Stone to throw"], Toasts());

        // and the throw: one stone from the hand, the pile still there
        Host.Tap(Key.R);
        Assert.Equal(1, Count("Prefab_DropStone"));
        Assert.Equal("", VariblesGlobal._SelectWeapon);
        Assert.False(pile.IsRemoved);
    }
}
