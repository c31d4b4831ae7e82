using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The chasm's button, bridges and gaps, and the dead that rise in the catacombs, the chasm and the
/// secret room, played in their real scenes.
/// </summary>
[Collection("Game")]
public sealed class Zone12MechanismTests
{
    private static GameObject[] Skeletons(SceneHarness w) =>
        w.Rt.Scene.FindObjectsOfType<Skelet>().Select(s => s.GameObject).Where(o => !o.IsRemoved).ToArray();

    private static Aabb Deck(Animator bridge) =>
        bridge.Transform.Find("Bridge/Deck")!.GameObject.GetComponent<Collider>()!.WorldBounds;

    [Fact]
    public void The_button_stays_up_for_the_player_and_drops_both_bridges_for_a_stone_and_again_on_the_next_visit_and_at_every_press()
    {
        using var w = new SceneHarness(gameMode: 0);
        w.Load("Zona2", 10);
        var bridges = w.Rt.Scene.FindObjectsOfType<G2_most>().Select(b => b.GetComponent<Animator>()!).ToArray();
        Assert.Equal(2, bridges.Length);
        Assert.All(bridges, b => Assert.False(b.Enabled));
        Assert.All(bridges, b => Assert.True(Deck(b).Max.Y > 5, $"{b.Name} is not upright"));
        var island = new Vector3(0, 0, -3);
        Assert.False(w.Reachable(w.Feet, island)); // the chasm is no part of the walkway

        // a stone flying into the button's volume presses it, and the bridges come down onto the far edges
        w.Rt.Spawn("Objects/Prefab_DropStone", w.Find("BridgeButton").Transform.Position + new Vector3(0, 0.1f, -3f)); // flies along +z
        w.Host.StepSeconds(0.5f);
        Assert.Equal(1, G2_button._State);
        Assert.All(bridges, b => Assert.True(b.Enabled));
        Assert.Equal(1, w.Count("SoundButton"));
        w.Host.StepSeconds(3.5f);
        foreach (var b in bridges)
        {
            Assert.True(b.GetComponent<G2_most>()!._InPlace);
            var deck = Deck(b);
            Assert.True(deck.Max.Y < 0.05f && deck.Max.Y > -0.05f && deck.Size.Z > 6, $"{b.Name} lies at {deck.Min}..{deck.Max}");
        }
        // the dead can walk the bridges now, over the island as far as the first open gap
        Assert.True(w.Reachable(w.Feet, island));
        Assert.True(w.Reachable(w.Feet, w.Find("Doski0").Transform.Position - new Vector3(0, 0, 1.6f)));
        Assert.False(w.Reachable(w.Feet, w.Find("Doski0").Transform.Position + new Vector3(0, 0, 1.6f)));

        // on the island the player walks into the button's volume: his body does not press it
        var button = w.Find("BridgeButton").Transform.Position;
        w.WalkTo(new Vector3(button.X - 1.6f, 0, button.Z - 0.3f), 0.15f); // along the island's edge, before the button's face
        w.Player.bodyRotationX = 90;
        w.Host.Hold(Key.W);
        for (int f = 0; f < 200 && w.Feet.X < button.X; f++) w.Host.Step();
        w.Host.Release(Key.W);
        Assert.True(w.Player.GetComponent<CharacterController>()!.WorldBounds.Intersects(w.Find("BridgeButton").GetComponent<Collider>()!.WorldBounds),
            "the player did not reach the button's volume");
        Assert.Equal(0, w.Count("SoundButton")); // the first clunk has played and gone, no new one
        Assert.All(bridges, b => Assert.True(b.StateTime > 1));

        // pressed by hand from beside it: the bridges play again and it clunks again
        w.WalkTo(new Vector3(button.X - 2.2f, 0, button.Z - 0.3f), 0.3f);
        w.Use("BridgeButton");
        Assert.Equal(1, w.Count("SoundButton"));
        Assert.All(bridges, b => Assert.True(b.StateTime < 0.2f));

        // the next visit in the same run: the bridges come down again as the zone starts, with the sound
        w.Load("Zona2", 10);
        Assert.All(w.Rt.Scene.FindObjectsOfType<G2_most>(), b => Assert.True(b.GetComponent<Animator>()!.Enabled));
        Assert.Equal(1, w.Count("SoundButton"));
    }

    [Fact]
    public void A_gap_takes_a_board_at_every_use_and_says_so_without_one_a_boarded_gap_holds_and_an_open_one_drops_the_player_to_his_death()
    {
        using var w = new SceneHarness(gameMode: 0);
        G2_button._State = 1;
        G2_doski._State0 = 1; // boarded on an earlier visit
        w.Load("Zona2", 10);
        w.Host.StepSeconds(4);
        var open = w.Find("Doski1").GetComponent<G2_doski>()!;
        Assert.True(open._BoxCollider!.IsTrigger);
        Assert.Same(open._AlfaMaterial, open._Renderer!.Material);
        var laid = w.Find("Doski0").GetComponent<G2_doski>()!;
        Assert.False(laid._BoxCollider!.IsTrigger);
        Assert.Same(laid._DefaultMaterial, laid._Renderer!.Material);

        // over the bridges and across the boarded gap: the boards hold
        var beyond = new Vector3(0, 0, 19.5f);
        w.WalkTo(beyond, 0.3f);
        Assert.False(VariblesGlobal._PlayerDead);
        Assert.InRange(w.Feet.Y, -0.1f, 0.2f);

        // without boards the open gap only says what it needs
        Assert.Equal(0, VariblesGlobal._InventarWood);
        w.Use(open.GameObject);
        Assert.Contains("Need boards", w.Toasts());
        Assert.True(open._BoxCollider.IsTrigger);

        // two boards: each use takes one, boarded or not
        VariblesGlobal._InventarWood = 2;
        w.Host.Tap(Key.E);
        w.Host.Step();
        Assert.Equal(1, VariblesGlobal._InventarWood);
        Assert.False(open._BoxCollider.IsTrigger);
        Assert.Same(open._DefaultMaterial, open._Renderer.Material);
        Assert.Equal(1, G2_doski._State1);
        w.Host.Tap(Key.E);
        w.Host.Step();
        Assert.Equal(0, VariblesGlobal._InventarWood);

        // the last gap is open: walking on over it, the player drops into the chasm and dies
        w.WalkTo(new Vector3(0, 0, 25.5f), 0.3f);
        w.Player.bodyRotationX = 0;
        w.Host.Hold(Key.W);
        for (int f = 0; f < 300 && !VariblesGlobal._PlayerDead; f++) w.Host.Step();
        w.Host.Release(Key.W);
        Assert.True(VariblesGlobal._PlayerDead);
        Assert.True(w.Feet.Y < -3, $"died at {w.Feet}");
        Assert.Equal(0, G2_doski._State2);
        w.Host.StepSeconds(DeadZone.PanelDelay + 0.5f);
        Assert.NotNull(w.Rt.Scene.FindObjectOfType<PanelDead>());
    }

    [Theory]
    [InlineData("Zona1", 2)]
    [InlineData("Zona2", 3)]
    public void Taking_the_stone_raises_the_zones_dead_at_its_patrol_points_and_they_can_walk_to_it(string scene, int count)
    {
        using var w = new SceneHarness(gameMode: 1);
        // the way opened as the player opened it: the boarded passages broken, the bridges down, the gaps boarded
        for (int i = 1; i <= 5; i++) VariblesGlobal.__WallWoods[i] = false;
        G2_button._State = 1;
        G2_doski._State0 = G2_doski._State1 = G2_doski._State2 = 1;
        w.Load(scene, 10);
        w.Host.StepSeconds(4);
        Assert.Empty(Skeletons(w));

        var stone = w.Rt.Scene.FindObjectOfType<Kamen>()!;
        stone.GetComponent<ObjectA>()!._Action();
        w.Host.StepSeconds(0.5f);
        var risen = Skeletons(w);
        Assert.Equal(count, risen.Length);
        var points = w.Rt.Scene.FindGameObjectsWithTag("Bots").Select(p => p.Transform.Position).ToList();
        var target = w.Find("SpawnKamen").Transform.Position;
        foreach (var p in points)
            Assert.True(w.Reachable(p, target), $"{scene}: the dead cannot walk from {p} to the stone");
        Assert.All(risen, s => Assert.Contains(points, p => SceneHarness.Flat(p - s.Transform.Position).Length() < 1.5f));
    }

    [Fact]
    public void The_guardian_of_the_secret_room_rises_as_the_room_starts_away_from_the_stair_and_can_reach_the_book()
    {
        using var w = new SceneHarness(gameMode: 1);
        w.Load("Room", 10);
        var risen = Skeletons(w);
        Assert.Single(risen);
        Assert.True(Vector3.Distance(risen[0].Transform.Position, w.Find("SpawnPlayer").Transform.Position) > 5);
        foreach (var p in w.Rt.Scene.FindGameObjectsWithTag("Bots"))
        {
            Assert.True(Vector3.Distance(p.Transform.Position, w.Find("SpawnPlayer").Transform.Position) > 6, $"{p.Name} is by the stair");
            Assert.True(w.Reachable(p.Transform.Position, w.Find("Book").Transform.Position with { Y = 0 }), p.Name);
        }
    }
}
