using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>What tells the player that a thing can be taken: its name under the cross, and a glint while it is within reach.</summary>
[Collection("Game")]
public sealed class PickupCueTests : ItemsTestBase
{
    private PricelName Plate => Rt.Scene.FindObjectOfType<PricelName>(includeInactive: true) ?? throw new Xunit.Sdk.XunitException("no name plate");

    private GameObject First(string kind) =>
        Rt.Scene.AllObjects().First(o => o.Name == kind && !o.IsRemoved && o.ActiveInHierarchy);

    [Theory]
    [InlineData("Rope", "desktop", "English", "E — Rope")]
    [InlineData("Wood", "desktop", "English", "E — Boards")]
    [InlineData("B3", "desktop", "English", "E — Potion of Souls")]
    [InlineData("StoneDrop", "desktop", "English", "E — Stone to throw")]
    [InlineData("Rope", "desktop", "German", "E — Seil")]
    [InlineData("Bone", "mobile", "English", "Bones")]
    public void The_cross_names_the_pickup_it_is_on_in_the_players_language(string kind, string device, string language, string expected)
    {
        ObjectsGL._Device = device;
        Course();
        new GlobalText().Fill(language, "English");
        Assert.Equal("", Plate.Shown);
        Assert.False(Plate._Plate!.ActiveSelf);

        AimAt(First(kind), side: kind == "B3" ? Vector3.UnitX : null);
        Host.Step();
        Assert.True(VariblesGlobal._AccessClick);
        Assert.Equal(expected, Plate.Shown);
        Assert.True(Plate._Plate!.ActiveInHierarchy);
        Assert.Equal(expected, Plate._Label!.Content);

        // the boarded door is within reach but is no thing to take: the hand lights, no name shows
        AimAt(Find("Door"));
        Host.Step();
        Assert.True(VariblesGlobal._AccessClick);
        Assert.Equal("", Plate.Shown);
        Assert.False(Plate._Plate!.ActiveSelf);
    }

    [Fact]
    public void Pickups_glint_while_within_reach_and_look_as_before_once_out_of_it()
    {
        Course();
        var glint = Player.GetComponent<PickupGlint>()!;
        var rope = First("Rope");
        var renderers = rope.GetComponentsInChildren<MeshRenderer>();
        var own = renderers.Select(r => r.Material).ToList();
        var door = Find("Door");
        var doorMaterial = door.GetComponent<MeshRenderer>()!.Material;

        // the player stands 2.2 m from the rope (his eyes 1.6 up: within the 3 m reach)
        AimAt(rope, distance: 2.2f);
        Host.Step();
        float eyesToRope = Vector3.Distance(Eyes, rope.GetComponent<Collider>()!.WorldBounds.Center);
        Assert.InRange(eyesToRope, 2f, Reach);
        Assert.Contains(rope, glint.Glinting);
        for (int i = 0; i < renderers.Count; i++)
        {
            var lit = renderers[i].Material!;
            Assert.NotSame(own[i], lit);
            Assert.True(Brightness(lit.Emission) > Brightness(own[i]!.Emission) + 0.05f, "a glint you can see");
            Assert.Equal(own[i]!.Color, lit.Color);
        }
        Assert.Equal(0, Brightness(own[0]!.Emission), 3); // its own look is left as it was

        // it shimmers
        var seen = new List<float>();
        for (int i = 0; i < 60; i++) { Host.Step(); seen.Add(Brightness(renderers[0].Material!.Emission)); }
        Assert.True(seen.Max() - seen.Min() > 0.1f, "the glint waxes and wanes");
        Assert.Same(doorMaterial, door.GetComponent<MeshRenderer>()!.Material); // no glint on what is not taken

        // out of reach: its own look again, and only pickups within reach glint
        AimAt(rope, distance: 4f);
        Host.Step();
        Assert.DoesNotContain(rope, glint.Glinting);
        for (int i = 0; i < renderers.Count; i++) Assert.Same(own[i], renderers[i].Material);
        Assert.All(glint.Glinting, o =>
            Assert.True(Vector3.Distance(o.GetComponent<Collider>()!.ClosestPoint(Eyes), Eyes) <= Reach + 0.01f, o.Name));

        // taking it: it is gone and nothing is left lit
        AimAt(rope, distance: 1.4f);
        Host.Step();
        Assert.Contains(rope, glint.Glinting);
        Use();
        Host.Step();
        Assert.True(rope.IsRemoved);
        Assert.DoesNotContain(rope, glint.Glinting);
        Assert.Equal(0, Log.ErrorCount);
    }

    private Vector3 Eyes => Player.Transform.FindDeep("CameraR")!.Position;
    private const float Reach = global::Morrowveil.Game.Player.Reach;

    private static float Brightness(Color c) => Math.Max(c.R, Math.Max(c.G, c.B));
}
