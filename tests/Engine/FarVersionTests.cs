/*
 * Follows far versions from a single mesh, through one renderer, to the merged meshes of
 * StaticBatch and MeshCombiner. The tests that need a scene go through LoadScene, which writes
 * YAML into a temporary asset folder, loads it in a headless host and prepares a frame so that
 * batches exist. They then ask MeshFor what would be drawn from an eye position and field of view,
 * and compare mesh identity, triangle counts and bounds instead of pixels. Where a scene is
 * changed, values needed for comparison are taken before the change.
 */
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Engine;

/// <summary>
/// Far versions: round shapes carry coarser copies of themselves, a renderer far from the camera draws
/// one, a near one its full mesh, and a static batch merges its members' far versions into far levels of
/// its own that it switches to as a whole, also after it is built again.
/// </summary>
public sealed class FarVersionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this folder belongs to one test
    /// and Dispose removes it when that test ends, passed or failed.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "morrowveil-far-" + Guid.NewGuid().ToString("N"));

    public FarVersionTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "Materials"));
        // GrateScene refers to this file as Materials/Iron. Its world mapping matters: the
        // combiner test checks that the merged mesh has turned it into UV mapping.
        File.WriteAllText(Path.Combine(_root, "Materials", "Iron.yaml"), """
            material:
              color: [0.2, 0.2, 0.2]
              texture: metal
              mapping: world
              textureScale: 3
            """);
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The scene is always written as T.yaml, so a second call within one test would overwrite the
    /// first file. The prepared frame lets callers read batches straight away, without a step.
    /// </summary>
    private HeadlessHost LoadScene(string yaml)
    {
        File.WriteAllText(Path.Combine(_root, "Scenes", "T.yaml"), yaml);
        var host = new HeadlessHost(new RuntimeOptions { AssetRoot = _root, Log = new Log { Console = false } });
        host.LoadScene("T");
        host.Runtime.Rendering.PrepareFrame();
        return host;
    }

    private const float Fov = 60f;

    [Theory]
    [InlineData(MeshShape.Sphere, 24, 16)]
    [InlineData(MeshShape.Sphere, 8, 6)]
    [InlineData(MeshShape.Cylinder, 20, 0)]
    [InlineData(MeshShape.Cylinder, 12, 0)]
    [InlineData(MeshShape.Capsule, 20, 6)]
    [InlineData(MeshShape.Cone, 16, 0)]
    public void Round_shapes_carry_coarser_versions_of_the_same_size_switched_at_smaller_and_smaller_shares(MeshShape shape, int segments, int rings)
    {
        var full = Mesh.Shape(shape, segments, rings);
        Assert.NotEmpty(full.FarVersions);
        var last = full;
        // Starting at infinity leaves the first share without an upper limit; from then on each
        // share is held below the one before it.
        float lastShare = float.PositiveInfinity;
        foreach (var (version, share) in full.FarVersions)
        {
            // Measured against the previous version, not the full mesh, so the savings multiply
            // from version to version and no step is kept for a trivial gain.
            Assert.True(version.TriangleCount <= last.TriangleCount * FarVersions.MinSaving, $"{version} saves too little over {last}");
            // InRange includes its ends, so taking 1e-6 off makes the shares strictly fall. The
            // lower end keeps them above zero, which is why a share of 0 below must reach the
            // coarsest version.
            Assert.InRange(share, 1e-4f, lastShare - 1e-6f);
            // the same place and size: no far version pops out of or into its object's box
            Assert.True(Vector3.Distance(full.Bounds.Center, version.Bounds.Center) < 0.02f);
            // Extents get more room than the centre because fewer sides cut off some of the
            // circle: a hexagon of radius 0.5 can reach only 0.433 along one axis, 0.067 short.
            Assert.True(Vector3.Distance(full.Bounds.Extents, version.Bounds.Extents) < 0.1f);
            last = version;
            lastShare = share;
        }
        Assert.Same(full, full.VersionFor(float.PositiveInfinity));
        Assert.Same(last, full.VersionFor(0));
    }

    [Fact]
    public void Flat_shapes_and_low_shapes_have_no_far_versions()
    {
        Assert.Empty(Mesh.Box.FarVersions);
        Assert.Empty(Mesh.Plane.FarVersions);
        Assert.Empty(Mesh.Quad.FarVersions);
        // A cylinder is a round shape, but with 4 segments it has nothing left to take away, so
        // the segment count decides as well as the shape.
        Assert.Empty(Mesh.Shape(MeshShape.Cylinder, 4).FarVersions);
    }

    /// <summary>
    /// Ball is not static and stays a renderer of its own. The bars and the sill merge into one
    /// batch, while Wall, with its own material and place, lands in another that holds only a box.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Ball
            position: [0, 0, 2]
            scale: [0.3, 0.3, 0.3]
            components: [{type: MeshRenderer, mesh: sphere}]
          - name: Bars
            static: true
            position: [1, 0, 6]
            children:
              - {name: Bar0, position: [0, 1, 0], scale: [0.06, 1, 0.06], components: [{type: MeshRenderer, mesh: {shape: cylinder, segments: 16}}]}
              - {name: Bar1, position: [0.3, 1, 0], scale: [0.06, 1, 0.06], components: [{type: MeshRenderer, mesh: {shape: cylinder, segments: 16}}]}
              - {name: Bar2, position: [0.6, 1, 0], scale: [0.06, 1, 0.06], components: [{type: MeshRenderer, mesh: {shape: cylinder, segments: 16}}]}
              - {name: Sill, position: [0.3, 0, 0], scale: [1, 0.1, 0.2], components: [{type: MeshRenderer, mesh: box}]}
          - name: Wall
            static: true
            position: [-4, 1, 6]
            scale: [0.2, 2, 4]
            components: [{type: MeshRenderer, mesh: box, material: {color: [0.5, 0.5, 0.5]}}]
        """;

    [Fact]
    public void A_far_renderer_draws_a_far_version_and_a_near_one_its_full_mesh_in_fog_sooner()
    {
        var host = LoadScene(Scene);
        var ball = host.Runtime.Scene.Find("Ball")!.GetComponent<MeshRenderer>()!;
        var full = ball.Mesh!;
        Assert.False(ball.IsBatched);
        Assert.Equal(0.3f, ball.DetailSize, 3);

        var eye = Vector3.Zero;
        Assert.Same(full, ball.MeshFor(eye, Fov));
        int last = full.TriangleCount;
        var picked = new List<Mesh>();
        // The distances only grow, so the triangle count may stay or fall but not rise;
        // neighbouring distances are allowed to pick the same version.
        foreach (float z in new[] { 2f, 10f, 30f, 120f })
        {
            ball.Transform.Position = new Vector3(0, 0, z);
            var m = ball.MeshFor(eye, Fov)!;
            Assert.True(m.TriangleCount <= last, $"at {z} m {m} is finer than nearer");
            last = m.TriangleCount;
            picked.Add(m);
        }
        Assert.Same(full, picked[0]);
        Assert.Same(full.FarVersions[^1].Mesh, picked[^1]);
        Assert.True(picked[^1].TriangleCount < full.TriangleCount / 3);

        // a step hidden in thick fog shows less: the same distance picks a coarser version
        ball.Transform.Position = new Vector3(0, 0, 10);
        // Only the fog differs between the two calls. The strict comparison needs clear air at 10
        // m to pick something finer than the coarsest version, or fog would have nothing left to
        // lower.
        Assert.True(ball.MeshFor(eye, Fov, fogDensity: 0.2f)!.TriangleCount < ball.MeshFor(eye, Fov)!.TriangleCount);
        // a narrow field of view brings it near again
        ball.Transform.Position = new Vector3(0, 0, 30);
        // At 30 m a view of 1 degree spans about 0.52 m, so the 0.3 m ball fills more than half of
        // it; at 60 degrees the span is about 34.6 m and the ball takes under one hundredth.
        Assert.Same(full, ball.MeshFor(eye, 1f));
        // a renderer without a mesh draws nothing, as before
        ball.Mesh = null;
        Assert.Null(ball.MeshFor(eye, Fov));
    }

    [Fact]
    public void A_static_batch_merges_its_members_far_versions_switches_as_a_whole_and_keeps_them_when_built_again()
    {
        var host = LoadScene(Scene);
        var world = host.Runtime.Rendering;
        var scene = host.Runtime.Scene;
        var bar0 = scene.Find("Bar0")!.GetComponent<MeshRenderer>()!;
        var bars = world.Batches.Single(b => b.Members.Contains(bar0));
        // Names are sorted first, so the order in which the batch gathered its members does not
        // matter.
        Assert.Equal(new[] { "Bar0", "Bar1", "Bar2", "Sill" }, bars.Members.Select(m => m.Name).Order());
        Assert.NotEmpty(bars.FarLevels);
        // a level holds every member: the bars' far versions and the sill's box as it is
        var cylinder = Mesh.Shape(MeshShape.Cylinder, 16);
        var (level1, _) = bars.FarLevels[0];
        Assert.Equal(3 * cylinder.FarVersions[0].Mesh.TriangleCount + Mesh.Box.TriangleCount, level1.TriangleCount);
        // The bars are scaled to 0.06 across, so a loss of 0.1 in a unit mesh's extents shrinks to
        // 0.006 here and stays within the centimetre allowed.
        Assert.True(Vector3.Distance(bars.Mesh.Bounds.Min, level1.Bounds.Min) < 0.01f);
        Assert.True(Vector3.Distance(bars.Mesh.Bounds.Max, level1.Bounds.Max) < 0.01f);
        // boxes alone have nothing to simplify
        var wall = world.Batches.Single(b => b.Members.Any(m => m.Name == "Wall"));
        Assert.Empty(wall.FarLevels);

        // near, the full batch; far, a far level; the batch switches only once every bar would
        var bounds = bars.Bounds;
        Assert.Same(bars.Mesh, bars.MeshFor(bounds.Center + new Vector3(0, 0, -2), Fov));
        var far = bars.MeshFor(bounds.Center + new Vector3(0, 0, -60), Fov);
        Assert.NotSame(bars.Mesh, far);
        Assert.Contains(far, bars.AllMeshes());
        foreach (float d in new[] { 2f, 5f, 10f, 20f, 40f, 80f })
        {
            var eye = bounds.Center + new Vector3(0, 0, -d);
            // Used as a level number: 0 for the full batch and higher for coarser levels, which
            // relies on AllMeshes listing them in that order.
            int level = bars.AllMeshes().ToList().IndexOf(bars.MeshFor(eye, Fov));
            // Sill is left out because its box has no far versions: it would count as 0 at every
            // distance and fail the check as soon as the batch switched.
            foreach (var bar in bars.Members.Where(m => m.Name.StartsWith("Bar", StringComparison.Ordinal)))
            {
                // IndexOf gives -1 for the full mesh, which is not among the far versions, so
                // adding 1 makes it 0 and the first far version 1, on the same scale as the
                // batch's level.
                int own = bar.Mesh!.FarVersions.Select(v => v.Mesh).ToList().IndexOf(bar.MeshFor(eye, Fov)!) + 1;
                Assert.True(level <= own, $"at {d} m the batch draws level {level}, {bar.Name} alone would draw {own}");
            }
        }

        // a bar that moves anyway: the batch is built again, far levels and all, and the old ones retired
        var oldLevels = bars.AllMeshes().ToList();
        // Emptied before the move, so that what is found in it afterwards was retired by this
        // rebuild.
        world.Batcher.Retired.Clear();
        bar0.Transform.Position += new Vector3(0, 0.2f, 0);
        var batches = new List<StaticBatch>();
        var singles = new List<MeshRenderer>();
        // The eye stands in line with Bar1, at x = 1 + 0.3, and the bars at z = 6 lie between the
        // planes at 0.1 and 100, so the rebuilt batch is among those handed back.
        world.Cull(Frustum.FromView(new Vector3(1.3f, 1, 0), Quaternion.Identity, Fov, 16f / 9f, 0.1f, 100), -1, batches, singles);
        var again = batches.Single(b => b.Members.Contains(bar0));
        Assert.NotSame(bars, again);
        Assert.NotEmpty(again.FarLevels);
        Assert.Equal(level1.TriangleCount, again.FarLevels[0].Mesh.TriangleCount);
        // The three bars had the same top, so raising Bar0 by 0.2 raises the top of the whole by
        // just that much. A far level still made from the old place would miss it.
        Assert.Equal(bars.Mesh.Bounds.Max.Y + 0.2f, again.FarLevels[0].Mesh.Bounds.Max.Y, 3);
        Assert.All(oldLevels, m => Assert.Contains(m, world.Batcher.Retired));
    }

    /// <summary>
    /// The quarter turn and the offset make the test notice a merged mesh that ignores its parent's
    /// transform. Three bars share Materials/Iron and can merge, the lock has a material to itself,
    /// and Fence is static although it carries a combiner.
    /// </summary>
    private const string GrateScene = """
        objects:
          - name: Grate
            position: [2, 0, 5]
            rotation: [0, 90, 0]
            components:
              - {type: BoxCollider, center: [0, 1, 0], size: [0.2, 2, 1.2]}
              - {type: MeshCombiner}
            children:
              - {name: Bar0, position: [0, 1, -0.4], scale: [0.05, 1, 0.05], components: [{type: MeshRenderer, mesh: {shape: cylinder, segments: 8}, material: Materials/Iron}]}
              - {name: Bar1, position: [0, 1, 0], scale: [0.05, 1, 0.05], components: [{type: MeshRenderer, mesh: {shape: cylinder, segments: 8}, material: Materials/Iron}]}
              - {name: Bar2, position: [0, 1, 0.4], scale: [0.05, 1, 0.05], components: [{type: MeshRenderer, mesh: {shape: cylinder, segments: 8}, material: Materials/Iron}]}
              - {name: Lock, position: [0.1, 1, 0], scale: [0.1, 0.15, 0.1], components: [{type: MeshRenderer, mesh: box, material: {color: [0.6, 0.5, 0.2]}}]}
          - name: Fence
            static: true
            components: [{type: MeshCombiner}]
            children:
              - {name: Rail0, position: [0, 1, 9], components: [{type: MeshRenderer, mesh: box}]}
              - {name: Rail1, position: [1, 1, 9], components: [{type: MeshRenderer, mesh: box}]}
        """;

    [Fact]
    public void A_prop_that_moves_as_one_draws_one_merged_mesh_per_material_where_its_pieces_were_and_moves_with_it()
    {
        var host = LoadScene(GrateScene);
        var world = host.Runtime.Rendering;
        var scene = host.Runtime.Scene;
        var grate = scene.Find("Grate")!;
        var pieces = grate.GetComponentsInChildren<MeshRenderer>().Where(r => r.Name.StartsWith("Bar", StringComparison.Ordinal)).ToList();
        // Bounds and collider count are taken before the step, because by its end the combiner has
        // switched the bars off and put its own renderer in their place.
        var before = pieces.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        int colliders = grate.GetComponentsInChildren<Collider>().Count;
        host.Step();
        var combiner = grate.GetComponent<MeshCombiner>()!;

        // the three bars are one draw; the lock, alone of its material, stays as it is
        var merged = Assert.Single(combiner.Combined);
        Assert.Equal(3, combiner.Pieces.Count);
        // The bars are disabled, not removed, so their bounds and MeshFor still answer and serve
        // below as the measure for the merged renderer.
        Assert.All(pieces, r => Assert.False(r.Enabled));
        Assert.True(scene.Find("Lock")!.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(3 * Mesh.Shape(MeshShape.Cylinder, 8).TriangleCount, merged.Mesh!.TriangleCount);
        Assert.Contains(merged, world.DynamicRenderers);
        Assert.DoesNotContain(pieces[0], world.DynamicRenderers);
        AssertNear(before, merged.Bounds);
        // the world-mapped texture is baked as each bar drew it alone, and read from the mesh
        Assert.Equal(TextureMapping.Uv, merged.DrawMaterial.Mapping);
        Assert.Equal(pieces[0].DrawMaterial.TextureScale, merged.DrawMaterial.TextureScale);
        // colliders and objects untouched
        Assert.Equal(colliders, grate.GetComponentsInChildren<Collider>().Count);
        Assert.Equal(3, grate.Transform.Children.Count(c => c.GameObject.Name.StartsWith("Bar", StringComparison.Ordinal)));

        // sunk into the floor it takes its merged bars with it
        grate.Transform.Position += new Vector3(0, -1.5f, 0);
        // Compared without another step: the merged renderer has to follow the grate's transform
        // itself, not wait to be built again.
        AssertNear(pieces.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b)), merged.Bounds);

        // far away the whole draws a far version, as each bar would
        Assert.NotEmpty(merged.Mesh.FarVersions);
        var eye = grate.Transform.Position + new Vector3(0, 1, -60);
        Assert.NotSame(merged.Mesh, merged.MeshFor(eye, Fov));
        // The disabled bars are asked from the same eye, so the merged mesh is not simplified at a
        // distance where a bar alone would still be full.
        Assert.All(pieces, r => Assert.NotSame(r.Mesh, r.MeshFor(eye, Fov)));
        Assert.Same(merged.Mesh, merged.MeshFor(grate.Transform.Position + new Vector3(-1, 1, 0), Fov));

        // a static prop is merged by the static batches already: the combiner leaves it alone
        var fence = scene.Find("Fence")!.GetComponent<MeshCombiner>()!;
        Assert.Empty(fence.Combined);
        Assert.All(scene.Find("Fence")!.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.IsBatched));
    }

    /// <summary>
    /// Compares opposite corners, which together fix both place and size. A millimetre leaves room
    /// for rounding when vertices are carried through the transforms.
    /// </summary>
    private static void AssertNear(Bounds expected, Bounds actual)
    {
        Assert.True(Vector3.Distance(expected.Min, actual.Min) < 1e-3f, $"{actual} against {expected}");
        Assert.True(Vector3.Distance(expected.Max, actual.Max) < 1e-3f, $"{actual} against {expected}");
    }
}
