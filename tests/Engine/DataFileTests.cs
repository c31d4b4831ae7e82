/*
 * Checks how YAML data files turn into objects. The scene tests load "Chapel" through a host from
 * TestHosts and compare the running objects with the values, overrides and references that the
 * fixture files give them. The error tests skip the scene: they build an AssetDatabase over a root
 * folder, with a TypeRegistry of this assembly so that FieldProbe can be found by name, and call
 * LoadTemplate directly. A mistake comes back as a DataException, whose file, line and text are
 * what is compared.
 */
using System.Numerics;
using Morrowveil.Engine;
using static Morrowveil.Tests.Engine.CoreTests;

namespace Morrowveil.Tests.Engine;

public class DataFileTests
{
    [Fact]
    public void Fields_of_every_kind_are_set_by_name()
    {
        var host = TestHosts.New();
        var rt = host.Runtime;
        host.LoadScene("Chapel");
        var keeper = rt.Scene.Find("Keeper")!.GetComponent<FieldProbe>()!;
        var front = rt.Scene.Find("FrontPew")!;

        Assert.Equal("Keeper of the keys", keeper.Title);
        Assert.Equal(7, keeper.Count);
        Assert.True(keeper.Flag);
        Assert.Equal(ProbeMode.Hunting, keeper.Mode);
        Assert.Equal(new Vector3(1, 2, 3), keeper.Offset);
        // 128 / 255f is about 0.502, one step of a byte-sized channel, while Faded below expects
        // the plain fractions 0.5 and 0.25.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), keeper.Tint);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), keeper.Faded);
        Assert.Equal(4f, keeper.Speed); // "speed" matches Speed when no field has that exact name
        Assert.Equal(2.5f, keeper.Secret);
        Assert.Equal(9, keeper.Hidden);
        Assert.Equal([3, 1, 4], keeper.Numbers);

        // references by name and path point at the objects of the running scene
        Assert.Same(front.Transform.Find("Candle")!.GameObject, keeper.Target);
        Assert.Same(front.GetComponent<FieldProbe>(), keeper.Peer);
        // The lists are compared in order, and this one mixes a scene root, the probe's own object
        // and a child that came out of a placed asset.
        Assert.Equal([front, keeper.GameObject, front.Transform.Find("Seat")!.GameObject], keeper.Targets);

        // an {asset: PATH} value is the template, which is in no scene
        Assert.NotNull(keeper.Template);
        // Loading the same path twice gives the same instance, so a template is shared by its
        // holders and a change to it would show in all of them.
        Assert.Same(rt.Assets.LoadTemplate("UI/FPSController"), keeper.Template);
        Assert.Null(keeper.Template!.Scene);
    }

    [Fact]
    public void A_placed_asset_takes_its_overrides_and_leaves_the_asset_as_it_was()
    {
        var host = TestHosts.New();
        var rt = host.Runtime;
        host.LoadScene("Chapel");

        var front = rt.Scene.Find("FrontPew")!;
        var frontProbe = front.GetComponent<FieldProbe>()!;
        Assert.Equal(3f, frontProbe.Speed);
        Assert.Equal("carved", front.Transform.Find("Seat")!.GameObject.GetComponent<FieldProbe>()!.Title);
        Assert.Equal(new Vector3(-0.8f, 1, 0), front.Transform.Find("Candle")!.LocalPosition);
        Assert.Same(front.Transform.Find("Seat")!.GameObject, frontProbe.Target); // the asset's own reference, in this copy
        AssertNear(new Vector3(1, 0, 4), front.Transform.Position);
        AssertSameRotation(MathX.Euler(0, 180, 0), front.Transform.Rotation);
        Assert.True(front.IsStatic);
        Assert.Equal(Layers.NameToLayer("Life"), front.Layer);

        // the second placement has no overrides and keeps the asset's name
        var plain = rt.Scene.Find("Pew")!;
        var plainProbe = plain.GetComponent<FieldProbe>()!;
        Assert.Equal(1.5f, plainProbe.Speed);
        Assert.Equal("plain", plain.Transform.Find("Seat")!.GameObject.GetComponent<FieldProbe>()!.Title);
        Assert.Equal(new Vector3(0.8f, 1, 0), plain.Transform.Find("Candle")!.LocalPosition);
        Assert.Same(plain.Transform.Find("Seat")!.GameObject, plainProbe.Target);
        AssertNear(new Vector3(1, 0, 6), plain.Transform.Position);

        // Read after both placements: had FrontPew's overrides been written into the template
        // instead of its copy, this would find 3 and "carved".
        var template = rt.Assets.LoadTemplate("Props/Pew");
        Assert.Equal(1.5f, template.GetComponent<FieldProbe>()!.Speed);
        Assert.Equal("plain", template.Transform.Find("Seat")!.GameObject.GetComponent<FieldProbe>()!.Title);
    }

    /// <summary>
    /// The line is part of what is expected, so adding or removing lines above the mistake in a
    /// fixture under Errors means changing its row here.
    /// </summary>
    [Theory]
    [InlineData("UnknownClass", 3, "unknown class 'NoSuchBehaviour'")]
    [InlineData("UnknownField", 5, "unknown field 'Colour' on FieldProbe")]
    [InlineData("WrongType", 4, "'many' is not a whole number")]
    [InlineData("DanglingReference", 4, "no object named 'Nowhere'")]
    [InlineData("ReferenceWithoutComponent", 4, "'Shelf' has no FieldProbe")]
    [InlineData("BadYaml", 5, "not valid YAML")]
    [InlineData("UnknownLayer", 2, "unknown layer 'Lfe'")]
    [InlineData("UnknownKey", 2, "unknown object key 'postion'")]
    [InlineData("ShortVector", 4, "expected a list of 3 numbers")]
    [InlineData("SetterRefuses", 4, "must not be negative")]
    [InlineData("PlacesMissing", 3, "no asset 'Props/Missing'")]
    public void A_mistake_in_a_data_file_names_the_file_the_line_and_the_mistake(string name, int line, string problem)
    {
        var assets = new AssetDatabase(TestHosts.FixtureRoot, new TypeRegistry([typeof(DataFileTests).Assembly]));
        var ex = Assert.Throws<DataException>(() => assets.LoadTemplate("Errors/" + name));
        Assert.Equal($"Errors/{name}.yaml", ex.File);
        Assert.Equal(line, ex.Line);
        // The row holds only a fragment of the problem, so the wording around it may change; file,
        // line and the message's prefix may not.
        Assert.Contains(problem, ex.Problem);
        Assert.StartsWith($"Errors/{name}.yaml:{line}: ", ex.Message);
    }

    [Fact]
    public void A_mistake_inside_a_placed_asset_names_both_files()
    {
        var assets = new AssetDatabase(TestHosts.FixtureRoot, new TypeRegistry([typeof(DataFileTests).Assembly]));
        var ex = Assert.Throws<DataException>(() => assets.LoadTemplate("Errors/PlacesBroken"));
        // The placing file and its line lead the message, and the position inside the placed asset
        // follows within it, so a reader can walk from the outer file to the real mistake.
        Assert.StartsWith("Errors/PlacesBroken.yaml:4: ", ex.Message);
        Assert.Contains("Errors/UnknownClass.yaml:3: unknown class 'NoSuchBehaviour'", ex.Message);
    }

    [Fact]
    public void A_broken_asset_can_be_fixed_and_read_again()
    {
        // The GUID gives each run a folder of its own, so runs at the same time cannot see each
        // other's Torch.yaml.
        var root = Path.Combine(Path.GetTempPath(), "morrowveil-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Props"));
            var file = Path.Combine(root, "Props", "Torch.yaml");
            File.WriteAllText(file, "components:\n  - type: FieldProbe\n    Count: lots\n");
            // One database serves both loads. With a new one for the second load, the test could
            // not notice a failed result that had been kept.
            var assets = new AssetDatabase(root, new TypeRegistry([typeof(DataFileTests).Assembly]));
            Assert.Throws<DataException>(() => assets.LoadTemplate("Props/Torch"));

            File.WriteAllText(file, "components:\n  - type: FieldProbe\n    Count: 3\n");
            var torch = assets.LoadTemplate("Props/Torch");
            // The file gives no name, so the object takes the last part of its path.
            Assert.Equal("Torch", torch.Name);
            Assert.Equal(3, torch.GetComponent<FieldProbe>()!.Count);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
