using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Engine;

/// <summary>The static lights baked into the vertices of the static batches, in small scenes and the church.</summary>
public sealed class LightBakeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "morrowveil-bake-" + Guid.NewGuid().ToString("N"));

    public LightBakeTests() => Directory.CreateDirectory(Path.Combine(_root, "Scenes"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    // an 8 × 8 m floor whose top is at y = 0, a candle 1 m above its middle and a moving lamp (a behaviour
    // drives its object) over one corner
    private const string Chapel = """
        objects:
          - name: Floor
            static: true
            position: [0, -0.1, 0]
            scale: [8, 0.2, 8]
            components: [{type: MeshRenderer, mesh: box}]
          - {name: Candle, position: [0, 1, 0], components: [{type: Light, color: [1, 0.5, 0.25], intensity: 2, range: 3, flicker: 0.3}]}
          - {name: Lamp, position: [3, 1, 3], components: [{type: ProbeBehaviour}, {type: Light, range: 2}]}
        """;

    private HeadlessHost Load(string yaml)
    {
        File.WriteAllText(Path.Combine(_root, "Scenes", "T.yaml"), yaml);
        var host = new HeadlessHost(new RuntimeOptions { AssetRoot = _root, Assemblies = [typeof(ProbeBehaviour).Assembly], Log = new Log { Console = false } });
        host.LoadScene("T");
        host.Runtime.Rendering.PrepareFrame();
        return host;
    }

    private static Light LightOf(HeadlessHost host, string name) => host.Runtime.Scene.Find(name)!.GetComponent<Light>()!;

    /// <summary>The baked diffuse light at the floor's top vertex nearest to a point, with the strongest light at this frame's intensity.</summary>
    private static Vector3 LightAtVertex(RenderWorld world, Vector3 near) => LightAtVertex(world, near, out _);

    private static Vector3 LightAtVertex(RenderWorld world, Vector3 near, out Vector3 vertex)
    {
        var batch = Assert.Single(world.Batches);
        var mesh = batch.Mesh;
        int best = -1;
        for (int i = 0; i < mesh.VertexCount; i++)
            if (mesh.Normals[i].Y > 0.9f && (best < 0 || Vector3.DistanceSquared(mesh.Vertices[i], near) < Vector3.DistanceSquared(mesh.Vertices[best], near)))
                best = i;
        vertex = mesh.Vertices[best];
        var baked = mesh.BakedLight![best];
        var strongest = world.Baker.SlotTable[(int)baked.W];
        var colour = strongest == null ? Vector3.Zero : new Vector3(strongest.Color.R * strongest.Color.R, strongest.Color.G * strongest.Color.G, strongest.Color.B * strongest.Color.B);
        return new Vector3(baked.X, baked.Y, baked.Z) + colour * (strongest?.CurrentIntensity ?? 0) * mesh.BakedWeights![best].X;
    }

    [Fact]
    public void A_static_light_is_baked_into_the_floor_it_reaches_as_the_lit_program_would_light_it_and_a_moving_one_is_not()
    {
        var host = Load(Chapel);
        var world = host.Runtime.Rendering;
        var candle = LightOf(host, "Candle");
        Assert.True(candle.IsBaked);
        Assert.False(LightOf(host, "Lamp").IsBaked);
        var batch = Assert.Single(world.Batches);
        Assert.True(batch.IsBaked);
        // the floor near the candle is merged as a grid fine enough for light at its vertices
        int top = batch.Mesh.Normals.Count(n => n.Y > 0.9f);
        Assert.True(top >= 5 * 5, $"{top} vertices on the floor's top");

        // the vertex nearest under the candle: intensity times the fall-off (1 - x)^2 / (1 + 10 x), x = d^2 / range^2,
        // times the cosine of the light's angle to the floor; the colour squared into linear light
        var under = LightAtVertex(world, Vector3.Zero, out var at);
        var to = new Vector3(0, 1, 0) - at;
        float x = to.LengthSquared() / 9f;
        float expected = 2f * (1 - x) * (1 - x) / (1 + 10 * x) * (to.Y / to.Length());
        Assert.True(expected > 0.1f, $"the nearest vertex at {at} is too far from the candle");
        Assert.Equal(expected * 1f, under.X, 3);
        Assert.Equal(expected * 0.25f, under.Y, 3);
        // beyond its reach the floor has none of it; the moving lamp's corner has nothing baked either
        Assert.Equal(Vector3.Zero, LightAtVertex(world, new Vector3(-4, 0, -4)));
        Assert.Equal(Vector3.Zero, LightAtVertex(world, new Vector3(3, 0, 3)));
    }

    [Fact]
    public void The_candle_keeps_flickering_through_its_slot_without_baking_again()
    {
        var host = Load(Chapel);
        var world = host.Runtime.Rendering;
        var mesh = Assert.Single(world.Batches).Mesh;
        int version = mesh.Version;
        var seen = new HashSet<float>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            world.PrepareFrame();
            seen.Add(MathF.Round(LightAtVertex(world, Vector3.Zero).X, 3));
        }
        Assert.True(seen.Count > 10, $"the light under the candle took {seen.Count} values in 30 frames");
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void A_baked_light_switched_off_and_on_bakes_the_floor_again_and_one_switched_too_often_is_lit_per_pixel()
    {
        var host = Load(Chapel);
        var world = host.Runtime.Rendering;
        var candle = LightOf(host, "Candle");
        var batch = () => Assert.Single(world.Batches);
        float lit = LightAtVertex(world, Vector3.Zero).X;

        candle.GameObject.SetActive(false);
        world.PrepareFrame();
        Assert.False(candle.IsBaked);
        Assert.False(batch().IsBaked);
        Assert.Null(batch().Mesh.BakedLight);

        candle.GameObject.SetActive(true);
        world.PrepareFrame();
        Assert.True(candle.IsBaked);
        Assert.Equal(lit, LightAtVertex(world, Vector3.Zero).X, 4);

        for (int i = 0; i < LightBaker.MaxToggles; i++)
        {
            candle.Enabled = false;
            world.PrepareFrame();
            candle.Enabled = true;
            world.PrepareFrame();
        }
        Assert.False(candle.IsBaked);
        Assert.False(batch().IsBaked);
    }

    [Fact]
    public void A_static_light_that_moves_is_let_go_and_the_floor_baked_without_it()
    {
        var host = Load(Chapel);
        var world = host.Runtime.Rendering;
        var candle = LightOf(host, "Candle");
        candle.Transform.Position += new Vector3(0.5f, 0, 0);
        world.PrepareFrame();
        Assert.False(candle.IsBaked);
        Assert.False(Assert.Single(world.Batches).IsBaked);
        // moved back it stays per pixel: something moves it
        candle.Transform.Position -= new Vector3(0.5f, 0, 0);
        world.PrepareFrame();
        Assert.False(candle.IsBaked);
    }

    [Fact]
    public void The_church_bakes_its_candles_and_torches_the_same_every_time_within_its_triangle_budget()
    {
        (HeadlessHost Host, RenderWorld World) Church()
        {
            var host = new HeadlessHost(GameModule.Assembly);
            host.LoadScene("Game0");
            var world = host.Runtime.Rendering;
            world.PrepareFrame();
            return (host, world);
        }
        var (host, world) = Church();
        var lights = world.Lights.Where(l => l.Kind != LightType.Directional).ToList();
        // every lamp of the church stands still; the nun's torch (if she carries one lit) does not
        Assert.All(lights.Where(l => l.GameObject.GetComponentInParent<Behaviour>() == null), l => Assert.True(l.IsBaked, l.Name));
        Assert.True(world.Baker.BakedLights.Count >= 30, $"{world.Baker.BakedLights.Count} lights baked");
        Assert.Contains(world.Batches, b => b.IsBaked);
        // a baked batch seen from afar draws one of its far levels: they carry its light too
        Assert.All(world.Batches.Where(b => b.IsBaked).SelectMany(b => b.AllMeshes()), m => Assert.NotNull(m.BakedLight));
        Assert.Contains(world.Batches, b => b.IsBaked && b.FarLevels.Count > 0);
        long own = world.Batches.Sum(b => b.Members.Sum(m => (long)m.Mesh!.TriangleCount));
        long triangles = world.Batches.Sum(b => (long)b.Mesh.TriangleCount);
        Assert.True(triangles > own && triangles <= own + LightBaker.TriangleBudget, $"{triangles} triangles in the static batches, {own} of their own");

        var (_, again) = Church();
        var a = world.Batches.Where(b => b.IsBaked).ToList();
        var b2 = again.Batches.Where(b => b.IsBaked).ToList();
        Assert.Equal(a.Count, b2.Count);
        for (int i = 0; i < a.Count; i++)
        {
            Assert.Equal(a[i].Mesh.Vertices, b2[i].Mesh.Vertices);
            Assert.Equal(a[i].Mesh.BakedLight, b2[i].Mesh.BakedLight);
            Assert.Equal(a[i].Mesh.BakedWeights, b2[i].Mesh.BakedWeights);
        }
    }
}
