/*
 * Checks what leaves the player's hand, and what is used up, when the throw key R or the on-screen
 * button fires. A test lays out the course with Arena, puts an item in hand by writing its name to
 * the static VariblesGlobal._SelectWeapon, then calls Throw and reads the scene, the sounds and
 * the same globals back. Arena has to come first, since the lookups and the tap need a loaded
 * scene. The shared "Game" collection keeps these tests from running in parallel with others that
 * touch those statics.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

[Collection("Game")]
public sealed class ThrowTests : ItemsTestBase
{
    /// <summary>
    /// Searched afresh at each access, inactive objects included, so a hidden button is found as
    /// well.
    /// </summary>
    private GameObject Button => Rt.Scene.FindObjectOfType<IcoButilka>(includeInactive: true)!.GameObject;
    private GameObject Origin => Rt.Scene.FindObjectOfType<DropPosition>()!.GameObject;

    /// <summary>The test course, the player at the spawn point looking along +z over the hall.</summary>
    private void Arena()
    {
        Course();
        AimAt(new Vector3(0, 0.9f, 8), 8);
    }

    /// <summary>
    /// The tap runs the frame itself: callers read the result straight afterwards without another
    /// step.
    /// </summary>
    private void Throw() => Host.Tap(Key.R);

    [Fact]
    public void The_button_finds_the_throw_origin_when_it_starts()
    {
        Arena();
        Assert.Same(Origin, Button.GetComponent<IcoButilka>()!._DropPosition);
        Assert.Equal("DropPosition", Origin.Name);
        Assert.Same(Button.GetComponent<IcoButilka>(), Rt.Scene.FindObjectOfType<IcoButilkaKey>()!._IcoButilka);
        Assert.Contains("AAAA1", Log.Recent);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Axe")]
    [InlineData("Speed")]
    public void With_nothing_throwable_in_hand_R_plays_the_throw_sound_only(string inHand)
    {
        Arena();
        VariblesGlobal._SelectWeapon = inHand;
        // A bomb in stock but not in hand: the count staying at 1 shows that the selection, not
        // the stock, decides what is thrown.
        VariblesGlobal._InventarBomb = 1;
        Throw();
        Assert.Equal(1, Count("SoundThrow"));
        Assert.Equal(0, Count("Prefab_DropStone") + Count("Bomb"));
        Assert.Equal(inHand, VariblesGlobal._SelectWeapon);
        Assert.Equal(1, VariblesGlobal._InventarBomb);
    }

    [Fact]
    public void A_dead_player_throws_nothing_and_hears_nothing()
    {
        Arena();
        VariblesGlobal._SelectWeapon = "StoneDrop";
        // Death is set with a stone in hand, so the silence comes from the death check and not
        // from an empty hand.
        VariblesGlobal._PlayerDead = true;
        Throw();
        Assert.Equal(0, Count("SoundThrow") + Count("Prefab_DropStone"));
        Assert.Equal("StoneDrop", VariblesGlobal._SelectWeapon);
    }

    [Fact]
    public void On_a_phone_the_key_is_never_read_but_the_button_throws()
    {
        Arena();
        ObjectsGL._Device = "mobile";
        VariblesGlobal._SelectWeapon = "StoneDrop";
        Throw();
        Assert.Equal(0, Count("SoundThrow") + Count("Prefab_DropStone"));
        // The ignored key left the stone selected, so the button's action can be called directly
        // with the same item in hand.
        Button.GetComponent<IcoButilka>()!._ClickAction();
        Host.Step();
        Assert.Equal(1, Count("Prefab_DropStone"));
    }

    [Fact]
    public void A_stone_flies_from_the_origin_lands_and_is_gone_4_s_after_the_throw_while_the_pile_is_not_used_up()
    {
        Arena();
        VariblesGlobal._SelectWeapon = "StoneDrop";
        VariblesGlobal._InventarStone = 2;
        Button.SetActive(false); // the key works while the button is hidden
        // Read before the throw, so the new stone is compared with the point it left from.
        var from = Origin.Transform.Position;
        Throw();

        var stone = Find("Prefab_DropStone");
        Assert.Equal("Stone", stone.Tag);
        Assert.Equal("", VariblesGlobal._SelectWeapon);
        Assert.Equal(2, VariblesGlobal._InventarStone);
        Assert.Equal(1, Count("SoundThrow"));
        Assert.True(Vector3.Distance(from, stone.Transform.Position) < 1.5f, $"{stone.Transform.Position}");

        Host.StepSeconds(0.25f);
        var velocity = stone.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(velocity.Z > 10, $"thrown forward: {velocity}");

        Host.StepSeconds(3f);
        var rest = stone.Transform.Position;
        Assert.True(rest.Z > 3, $"it flew: {rest}");
        // The limit is y = -0.7, which leaves 0.2 above the floor level of -0.9 for the stone's
        // own size.
        Assert.True(rest.Y < -0.9f + 0.2f, $"it lies on the floor: {rest}");
        Assert.False(stone.IsRemoved);

        Host.StepSeconds(0.65f); // 3.9 s after the throw
        Assert.False(stone.IsRemoved);
        // The waits add up to 0.25 + 3 + 0.65 + 0.15 = 4.05 s, just past the 4 s lifetime.
        Host.StepSeconds(0.15f);
        Assert.True(stone.IsRemoved);
        Assert.Equal(0, Count("Prefab_DropStone"));

        Throw(); // one press, one stone: the hand is empty now
        Assert.Equal(0, Count("Prefab_DropStone"));
    }

    [Fact]
    public void An_explosion_potion_is_used_up_at_the_throw_and_the_hand_is_emptied()
    {
        Arena();
        VariblesGlobal._InventarBomb = 2;
        VariblesGlobal._SelectWeapon = "Bomb";
        Throw();
        var bomb = Find("Bomb");
        Assert.Equal("Bomb", bomb.Tag);
        Assert.Equal(1, VariblesGlobal._InventarBomb);
        Assert.Equal("", VariblesGlobal._SelectWeapon);
        Host.StepSeconds(4.05f);
        Assert.True(bomb.IsRemoved);
    }

    [Fact]
    public void A_thrown_stone_sets_off_a_trigger_it_flies_into()
    {
        Arena();
        // The plate stands across the line of fire, between the player and the aim point at z = 8.
        var seen = Game.Volume("Plate", new Vector3(0, 0.5f, 5), new Vector3(3, 3, 0.2f)).AddComponent<TagProbe>();
        VariblesGlobal._SelectWeapon = "StoneDrop";
        Throw();
        Host.StepSeconds(0.5f);
        Assert.Contains("Stone", seen.Tags);
    }

    /// <summary>
    /// Records the tag of each collider entering its volume, in order and with repeats, so other
    /// visitors do not disturb a search for "Stone".
    /// </summary>
    private sealed class TagProbe : Behaviour
    {
        public readonly List<string> Tags = new();
        protected internal override void OnTriggerEnter(Collider other) => Tags.Add(other.GameObject.Tag);
    }
}
