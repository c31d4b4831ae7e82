/*
 * Checks, in a headless PlayerArena, how the camera's ray finds an interactable and how a click
 * travels to it. The ray's result and the stored click live in the static fields _AccessClick and
 * _ActionClick, so these tests must not run beside others that use the same state. A test places
 * its targets, steps a frame so that the flags catch up with the scene, clicks, and then reads the
 * click counters and the opacity of the hand icon. The last tests cover the models in hand and
 * what the player sets up when he starts.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The interaction ray, the click hand-shake with the hand button and E, the router, and the item in hand.</summary>
[Collection("Game")]
public sealed class InteractionTests
{
    /// <summary>A thin interactable whose near face lies <paramref name="distance"/> ahead of the camera.</summary>
    private static ClickCounter Ahead(PlayerArena a, float distance, string name = "Target", float yaw = 0)
    {
        var cam = a.Camera.Position;
        // Yaw 0 points along +Z, 90 along +X and 180 along -Z, measured in world axes and not from
        // where the player currently faces.
        var dir = new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));
        // The box is 1 - 0.9 = 0.1 thick along the ray, so a centre 0.05 farther puts the near
        // face exactly at the distance. This holds only for yaws in steps of 90 degrees; at 45 the
        // box would be about 0.36 thick.
        var counter = a.Interactable(name, cam + dir * (distance + 0.05f), new Vector3(1, 1, 1) - Abs(dir) * 0.9f);
        return counter;
    }

    /// <summary>
    /// Needed for directions with negative parts: at yaw 180 Z is -1, and without the absolute
    /// value the box would be 1.9 thick instead of 0.1.
    /// </summary>
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.1f, false)]
    [InlineData(0.5f, true)]
    public void The_ray_reaches_an_interactable_within_three_units(float distance, bool reached)
    {
        using var a = new PlayerArena();
        var target = Ahead(a, distance);
        a.Host.Step();

        Assert.Equal(reached, VariblesGlobal._AccessClick);
        Assert.Equal(reached ? 1f : 0.3f, a.HandIcon.Color.A);
        a.Host.Tap(Key.E);
        Assert.Equal(reached ? 1 : 0, target.Clicks);
        // False in both cases for different reasons: within reach the target has used the click
        // up, out of reach none was stored.
        Assert.False(VariblesGlobal._ActionClick);
    }

    [Fact]
    public void Colliders_of_other_layers_do_not_block_the_ray()
    {
        using var a = new PlayerArena();
        var target = Ahead(a, 2.9f);
        var wall = a.Rt.Create("Wall");
        // At 1.5 the wall stands between the camera and the target at 2.9, so only the ray's layer
        // mask can let the click through.
        wall.Transform.Position = a.Camera.Position + new Vector3(0, 0, 1.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.1f);
        a.Host.Step();

        Assert.True(VariblesGlobal._AccessClick);
        Assert.Equal(1f, a.HandIcon.Color.A);
        a.Host.Tap(Key.E);
        Assert.Equal(1, target.Clicks);
    }

    [Fact]
    public void A_click_made_while_aiming_waits_and_fires_on_the_next_aimed_object()
    {
        using var a = new PlayerArena();
        var first = Ahead(a, 2, "First");
        // The targets lie in opposite directions, so facing 90 aims at neither of them.
        var second = Ahead(a, 2, "Second", yaw: 180);
        a.Host.Step();
        Assert.True(VariblesGlobal._AccessClick);

        a.Hand._ClickAction(); // the hand button, pressed while aiming at the first
        a.Face(90);            // turned away before the next frame
        // Twenty frames without a target show that a stored click does not expire.
        a.Host.Step(20);
        Assert.True(VariblesGlobal._ActionClick);
        Assert.False(VariblesGlobal._AccessClick);
        Assert.Equal(0, first.Clicks);

        a.Face(180);
        a.Host.Step();
        Assert.Equal(1, second.Clicks);
        Assert.Equal(0, first.Clicks);
        Assert.False(VariblesGlobal._ActionClick);
        // More frames on the same target would raise the count again if the click were not cleared
        // after its first use.
        a.Host.Step(20);
        Assert.Equal(1, second.Clicks);
    }

    [Fact]
    public void The_hand_pressed_while_aiming_at_nothing_stores_no_click()
    {
        using var a = new PlayerArena();
        var target = Ahead(a, 2, yaw: 180);
        a.Host.Step();
        Assert.False(VariblesGlobal._AccessClick);
        a.Hand._ClickAction();
        a.Host.Tap(Key.E);
        Assert.False(VariblesGlobal._ActionClick);

        // Turning to the target afterwards would set off any click that had been stored by
        // mistake.
        a.Face(180);
        a.Host.Step(5);
        Assert.True(VariblesGlobal._AccessClick);
        Assert.Equal(0, target.Clicks);
    }

    [Fact]
    public void An_interactable_without_a_router_or_with_an_unknown_type_swallows_the_click()
    {
        using var a = new PlayerArena();
        var target = Ahead(a, 2);
        var router = target.GameObject.GetComponent<ObjectA>()!;
        // "wood" differs from "Wood" only in case, so the type has to match exactly. Each tap must
        // still use up its click, or it would fire later on another object.
        foreach (var type in new[] { "wood", "Lantern", "" })
        {
            router._Type = type;
            a.Host.Tap(Key.E);
            Assert.False(VariblesGlobal._ActionClick);
        }
        Assert.Equal(0, target.Clicks);

        // a handler on layer "Life" with no router in front of the first
        var bare = a.Rt.Create("Bare");
        bare.Layer = Layers.NameToLayer("Life");
        // At 1 unit the bare box is in front of the target at 2, so the ray meets it first.
        bare.Transform.Position = a.Camera.Position + new Vector3(0, 0, 1);
        bare.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.1f);
        var handler = bare.AddComponent<Wood>();
        // With an unknown type left on the router, the target's zero count below would prove
        // nothing about the box in front.
        router._Type = "Wood";
        a.Host.Tap(Key.E);
        Assert.False(VariblesGlobal._ActionClick);
        Assert.Equal(0, handler.Clicks);
        Assert.Equal(0, target.Clicks);
        Assert.Equal(0, a.Log.ErrorCount);
    }

    [Fact]
    public void On_a_phone_E_does_nothing_and_the_hand_button_clicks()
    {
        using var a = new PlayerArena(device: "mobile");
        var target = Ahead(a, 2);
        a.Host.Step();
        a.Host.Tap(Key.E);
        Assert.Equal(0, target.Clicks);

        var hand = a.ScreenCenterOf("IcoHand");
        a.TouchBegin(3, hand);
        // The touch stays down for one frame, so that press and release are not both made before
        // the same step.
        a.Host.Step();
        a.TouchEnd(3);
        a.Host.Step(2);
        Assert.Equal(1, target.Clicks);
    }

    [Fact]
    public void The_hand_icon_is_opaque_exactly_in_the_frames_whose_ray_hits()
    {
        using var a = new PlayerArena();
        // a row of posts across the way; the player strafes past them
        for (int i = 0; i < 4; i++) a.Interactable($"Post{i}", a.Camera.Position + new Vector3(-3 + i * 1.6f, 0, 2), new Vector3(0.4f, 2, 0.4f));
        // The posts start 3 to the left of the camera's first position and stand 1.6 apart with a
        // width of 0.4, so strafing right from -4 crosses posts and gaps in turn.
        a.Teleport(new Vector3(-4, 0.95f, 0));
        a.Host.Hold(Key.D);
        int lit = 0, dark = 0;
        int mask = Layers.GetMask("Life");
        for (int f = 0; f < 150; f++)
        {
            a.Host.Step();
            var cam = a.Camera;
            // The test casts its own ray from where the camera stands after the step, with the
            // same reach and mask, so an icon lagging by one frame would fail at the edge of a
            // post.
            bool hits = a.Rt.Physics.Raycast(cam.Position, cam.Forward, out _, 3f, mask);
            Assert.Equal(hits ? 1f : 0.3f, a.HandIcon.Color.A);
            Assert.Equal(hits, VariblesGlobal._AccessClick);
            if (hits) lit++;
            else dark++;
        }
        // Guards against an empty pass: if the player never moved, each frame would agree without
        // a post being crossed.
        Assert.True(lit > 10 && dark > 10, $"lit {lit}, dark {dark}");
        var c = a.HandIcon.Color;
        Assert.Equal((1f, 0.95f, 0.85f), (c.R, c.G, c.B)); // only the opacity changes
    }

    /// <summary>
    /// Columns are the selected item, the model expected in hand (null for none) and whether the
    /// throw button shows.
    /// </summary>
    public static TheoryData<string, string?, bool> ItemsInHand => new()
    {
        { "StoneDrop", "StoneDrop", true },
        { "Bomb", "Bomb", true },
        { "Axe", "Axe", false },
        { "Pick", "Pick", false },
        { "Rope", null, false },
        { "", null, false },
    };

    [Theory]
    [MemberData(nameof(ItemsInHand))]
    public void The_item_in_hand_shows_its_model_and_the_throw_button_only_for_a_stone_or_a_potion(string item, string? model, bool throwButton)
    {
        using var a = new PlayerArena();
        string[] models = ["StoneDrop", "Bomb", "Axe", "Pick"];
        Assert.All(models, m => Assert.False(a.Model(m).ActiveSelf));
        Assert.False(a.ThrowButton.ActiveSelf);

        // from each of the other states to this one
        foreach (var before in new[] { "", "StoneDrop", "Axe", "Rope" })
        {
            VariblesGlobal._SelectWeapon = before;
            a.Host.Step();
            VariblesGlobal._SelectWeapon = item;
            a.Host.Step();
            // A null model equals none of the names, so for "Rope" and "" all four models must be
            // off, including the one left from the state before.
            foreach (var m in models) Assert.Equal(m == model, a.Model(m).ActiveSelf);
            Assert.Equal(throwButton, a.ThrowButton.ActiveSelf);
        }
    }

    [Fact]
    public void The_player_finds_the_hand_icon_and_the_throw_button_of_the_canvas_when_he_starts()
    {
        using var a = new PlayerArena();
        var p = a.Actions;
        Assert.Same(a.HandIcon, p._IcoHand);
        Assert.Same(a.ThrowButton, p._IcoButilka);
        Assert.Equal(Layers.GetMask("Life"), p._MaskLife);
        Assert.Same(a.Camera, p._PlayerCamera);
        Assert.True(a.Camera.GameObject.ActiveSelf);
        // MoveJoystick2 is bound to the look stick, whatever its name suggests; MoveJoystick gets
        // the move stick.
        Assert.Same(a.Canvas.Transform.FindDeep("LookStick")!.GameObject.GetComponent<DynamicJoystick>(), a.Controller.MoveJoystick2);
        Assert.Same(a.Canvas.Transform.FindDeep("MoveStick")!.GameObject.GetComponent<FixedJoystick>(), a.Controller.MoveJoystick);
    }

    [Fact]
    public void The_player_clears_a_pending_click_when_he_starts()
    {
        using var a = new PlayerArena();
        VariblesGlobal._ActionClick = true;
        // The arena's own player has started already, so a second one is spawned to run the start
        // again with the flag set.
        var second = a.Rt.Spawn("UI/FPSController");
        a.Host.Step();
        Assert.False(VariblesGlobal._ActionClick);
        Assert.Equal(0.3f, second.GetComponent<Player>()!._Color.A);
    }
}
