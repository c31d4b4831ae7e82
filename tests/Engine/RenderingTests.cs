/*
 * Checks mesh building, material data, static batching, culling, light selection and particles
 * through a headless host, reading the results from the runtime's render world. Tests that need a
 * scene of their own pass YAML to LoadScene, which writes it into a temporary asset folder beside
 * a shared Rock material and loads it from there. They then look objects up by name and compare
 * them with the batches, single renderers or lights the world reports. After a change to a
 * renderer, PrepareFrame or Cull has to run before the batches are read again. The dust and demo
 * room tests use the game's own assembly instead of the temporary folder.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Engine;

/// <summary>
/// xUnit builds a new instance for each test case, so the constructor and Dispose give every case
/// its own folder and no assets carry over.
/// </summary>
public sealed class RenderingTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps cases and test processes that run at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "morrowveil-render-" + Guid.NewGuid().ToString("N"));

    public RenderingTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Materials"));
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        // Scenes refer to this as Materials/Rock, without the extension. The data test compares
        // the texture, mapping and scale written here, so changing them means changing its
        // assertions too.
        File.WriteAllText(Path.Combine(_root, "Materials", "Rock.yaml"), """
            material:
              color: "#808070"
              texture: stone
              mapping: world
              textureScale: 0.5
            """);
    }

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, hence the check first.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private HeadlessHost Host() => new(new RuntimeOptions { AssetRoot = _root, Log = new Log { Console = false } });

    /// <summary>
    /// Writes the file before the host is asked for it. The name is fixed, so a second call within
    /// one test would replace the first scene's file.
    /// </summary>
    private HeadlessHost LoadScene(string yaml)
    {
        File.WriteAllText(Path.Combine(_root, "Scenes", "T.yaml"), yaml);
        var host = Host();
        host.LoadScene("T");
        return host;
    }

    // ------------------------------------------------------------------ meshes

    [Theory]
    [InlineData(MeshShape.Box, -0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Plane, 0f, 0f, 0.5f)]
    [InlineData(MeshShape.Quad, -0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Sphere, -0.5f, 0.5f, 0.5f)]
    [InlineData(MeshShape.Cylinder, -1f, 1f, 0.5f)]
    [InlineData(MeshShape.Capsule, -1f, 1f, 0.5f)]
    [InlineData(MeshShape.Cone, -0.5f, 0.5f, 0.5f)]
    public void Built_in_shapes_have_unit_normals_outward_faces_and_their_documented_bounds(MeshShape shape, float minY, float maxY, float radius)
    {
        // Both facings go through the same checks, because turning a shape inside out has to flip
        // its normals and its winding together.
        foreach (var inside in new[] { false, true })
        {
            var mesh = Mesh.Shape(shape, inside: inside);
            Assert.True(mesh.TriangleCount > 0);
            Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                // each triangle's front ((b - a) x (c - a)) points the way its vertex normals do
                var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
                // Only the sign of the dot product counts, so neither the sum nor the face vector
                // needs normalising. Being strict, the test also fails a triangle without area,
                // whose cross product is zero.
                var n = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
                Assert.True(Vector3.Dot(face, n) > 0, $"{shape} (inside {inside}) triangle {t / 3} faces the wrong way");
            }
            var b = mesh.Bounds;
            Assert.Equal(minY, b.Min.Y, 3);
            Assert.Equal(maxY, b.Max.Y, 3);
            // Extents are half sizes. Taking the larger of X and Z lets an upright quad, flat
            // along one of them, still measure 0.5.
            Assert.Equal(radius, MathF.Max(b.Extents.X, b.Extents.Z), 3);
        }
        // Equal arguments must return the very same instance; the tests below rely on that to
        // recognise shared meshes.
        Assert.Same(Mesh.Shape(shape), Mesh.Shape(shape));
    }

    [Fact]
    public void A_mesh_built_in_code_gets_normals_and_bounds_and_rejects_bad_indices()
    {
        // The edges from the first vertex are (0, 0, 2) and (3, 0, 0); their cross product is (0,
        // 6, 0), which normalises to +Y. Swapping two indices would turn the normal down.
        var mesh = new Mesh(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 2), new Vector3(3, 0, 0) }, new[] { 0, 1, 2 });
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
        Assert.Equal(new Vector3(0, 0, 0), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 0, 2), mesh.Bounds.Max);
        // Indices 1 and 2 point past the only vertex supplied.
        Assert.Throws<ArgumentException>(() => mesh.SetData(new[] { Vector3.Zero }, new[] { 0, 1, 2 }));
        // The data itself would be acceptable here; the call is refused because Mesh.Box is a
        // shared built-in, and changing it would change every renderer that uses it.
        Assert.Throws<InvalidOperationException>(() => Mesh.Box.SetData(new[] { Vector3.Zero }, Array.Empty<int>()));
    }

    // ------------------------------------------------------------------ data

    [Fact]
    public void Renderers_read_meshes_and_materials_inline_and_by_asset_path_sharing_the_asset()
    {
        // A and C name the same material asset, while B builds its own on top of it with base. B
        // also gives its mesh as a mapping with options, where the others use a plain name.
        var host = LoadScene("""
            objects:
              - name: A
                components:
                  - {type: MeshRenderer, mesh: box, material: Materials/Rock}
              - name: B
                components:
                  - {type: MeshRenderer, mesh: {shape: cylinder, segments: 12}, material: {base: Materials/Rock, color: [1, 0, 0], emission: "#ff8000", additive: true}}
              - name: C
                components:
                  - {type: MeshRenderer, mesh: sphere, material: Materials/Rock}
                  - {type: Light, kind: Spot, range: 7, flicker: 0.2}
            """);
        var scene = host.Runtime.Scene;
        var a = scene.Find("A")!.GetComponent<MeshRenderer>()!;
        var b = scene.Find("B")!.GetComponent<MeshRenderer>()!;
        var c = scene.Find("C")!.GetComponent<MeshRenderer>()!;
        Assert.Same(a.Material, c.Material);
        Assert.Equal("stone", a.Material!.Texture);
        Assert.Equal(TextureMapping.World, a.Material.Mapping);
        Assert.Equal(new Vector2(0.5f), a.Material.TextureScale);
        Assert.Same(Mesh.Box, a.Mesh);
        // The inline mapping ends in the same cached mesh that code gets for these arguments.
        Assert.Same(Mesh.Shape(MeshShape.Cylinder, segments: 12), b.Mesh);
        Assert.Equal(new Color(1, 0, 0), b.Material!.Color);
        // The hex pair 80 is 128, so the green channel becomes 128/255, about 0.502.
        Assert.Equal(new Color(1, 128 / 255f, 0), b.Material.Emission);
        Assert.True(b.Material.IsBlended);
        // B never names a texture, so this value can only have come from its base.
        Assert.Equal("stone", b.Material.Texture);
        // Overrides must land in a separate material; written into the shared one, B's red would
        // show on A and C as well.
        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(LightType.Spot, scene.Find("C")!.GetComponent<Light>()!.Kind);
    }

    [Theory]
    [InlineData("{texture: marble}", "unknown texture 'marble'")]
    [InlineData("{colour: [1, 1, 1]}", "unknown material key 'colour'")]
    [InlineData("Materials/Missing", "no material asset 'Materials/Missing'")]
    public void Bad_materials_fail_with_the_file_and_line(string material, string problem)
    {
        // The doubled braces produce literal ones in the interpolated string. The renderer entry
        // lands on the fourth line of the file, which is the line number expected in the message
        // below.
        File.WriteAllText(Path.Combine(_root, "Scenes", "T.yaml"), $"objects:\n  - name: A\n    components:\n      - {{type: MeshRenderer, material: {material}}}\n");
        // Goes through Host directly because the scene file is already written, and the load
        // itself has to throw.
        var ex = Assert.Throws<DataException>(() => Host().LoadScene("T"));
        Assert.Contains(problem, ex.Message);
        Assert.Contains("Scenes/T.yaml:4", ex.Message);
    }

    // ------------------------------------------------------------------ batching and culling

    private const string BatchScene = """
        objects:
          - name: Walls
            static: true
            children:
              - {name: W1, position: [0, 0, 2], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}]}
              - {name: W2, position: [3, 0, 2], scale: [2, 1, 1], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}]}
              - {name: W3, position: [6, 0, 2], rotation: [0, 45, 0], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}]}
              - {name: Bench, position: [0, 0, 4], components: [{type: MeshRenderer, mesh: box, material: {color: [0.5, 0.3, 0.1], texture: wood}}]}
              - {name: Far, position: [0, 0, 100], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}]}
          - name: Door
            position: [1, 0, 3]
            components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}]
        """;

    [Fact]
    public void Static_renderers_merge_by_material_and_place_while_moving_ones_stay_single()
    {
        var host = LoadScene(BatchScene);
        var world = host.Runtime.Rendering;
        // Batches are read only after this call, which brings them up to date with the scene.
        world.PrepareFrame();
        var scene = host.Runtime.Scene;

        // Single also asserts that W1 belongs to exactly one batch.
        var rock = world.Batches.Single(b => b.Members.Contains(scene.Find("W1")!.GetComponent<MeshRenderer>()!));
        Assert.Equal(new[] { "W1", "W2", "W3" }, rock.Members.Select(m => m.Name).Order());
        // Three whole boxes' worth of vertices: nothing is dropped here, as none of these boxes
        // overlap or carry a collider.
        Assert.Equal(3 * Mesh.Box.VertexCount, rock.Mesh.VertexCount);
        // placed, stretched and turned into world space
        Assert.Equal(-0.5f, rock.Mesh.Bounds.Min.X, 3);
        // W3 is centred at x = 6 and turned by 45 degrees, so it reaches out by half its diagonal:
        // the root of 0.5² + 0.5², about 0.707.
        Assert.Equal(6f + MathF.Sqrt(0.5f), rock.Mesh.Bounds.Max.X, 3);
        // Bench stands near the walls but has another material, and Far has their material but
        // stands about 100 units away. Each therefore ends up alone, one for each half of the
        // merging rule.
        Assert.Contains(world.Batches, b => b.Members.Count == 1 && b.Members[0].Name == "Bench");
        Assert.Contains(world.Batches, b => b.Members.Count == 1 && b.Members[0].Name == "Far");
        // Door has the same material as the walls but is not under the static parent, so it is
        // kept out of the batches.
        Assert.Equal(new[] { "Door" }, world.DynamicRenderers.Select(r => r.Name));

        // a renderer switched off leaves its batch; switched on it comes back
        var w2 = scene.Find("W2")!.GetComponent<MeshRenderer>()!;
        w2.Enabled = false;
        world.PrepareFrame();
        Assert.DoesNotContain(world.Batches, b => b.Members.Contains(w2));
        w2.Enabled = true;
        world.PrepareFrame();
        Assert.Contains(world.Batches, b => b.Members.Contains(w2));
    }

    [Fact]
    public void Culling_keeps_what_the_camera_sees_and_a_static_object_that_moves_leaves_its_batch()
    {
        var host = LoadScene(BatchScene);
        var world = host.Runtime.Rendering;
        var scene = host.Runtime.Scene;
        var batches = new List<StaticBatch>();
        var singles = new List<MeshRenderer>();

        // from the origin along +z the walls, the bench and the door are in view; the far box is past the far plane
        var view = Frustum.FromView(Vector3.Zero, Quaternion.Identity, 60, 16f / 9f, 0.1f, 50);
        // No PrepareFrame comes first, so Cull has to bring the batches up to date itself.
        world.Cull(view, -1, batches, singles);
        Assert.Equal(new[] { "Bench", "W1", "W2", "W3" }, batches.SelectMany(b => b.Members).Select(m => m.Name).Order());
        Assert.Equal(new[] { "Door" }, singles.Select(r => r.Name));

        // turned round, nothing is in view
        var back = Frustum.FromView(Vector3.Zero, MathX.Euler(0, 180, 0), 60, 16f / 9f, 0.1f, 50);
        world.Cull(back, -1, batches, singles);
        // The lists still held the previous result when passed in, so finding them empty also
        // shows that Cull clears them before filling.
        Assert.Empty(batches);
        Assert.Empty(singles);

        // a wall that moves anyway is merged again where it is now; moving a second time it is drawn alone
        var w1 = scene.Find("W1")!.GetComponent<MeshRenderer>()!;
        w1.Transform.Position += new Vector3(0, 0.5f, 0);
        world.Cull(view, -1, batches, singles);
        var again = batches.Single(b => b.Members.Contains(w1));
        // The wall's centre went from y = 0 to 0.5 and its half height is 0.5, so the rebuilt
        // batch tops out at 1.
        Assert.Equal(1f, again.Mesh.Bounds.Max.Y, 3);
        w1.Transform.Position += new Vector3(0, 0.5f, 0);
        world.Cull(view, -1, batches, singles);
        Assert.DoesNotContain(batches, b => b.Members.Contains(w1));
        Assert.Contains(w1, singles);
    }

    // a floor slab with earth beneath it, a pillar standing on it, two blocks side by side in the air, a
    // glass slab and a box the player can walk into (no collider) each holding a small box
    private const string BuriedScene = """
        objects:
          - name: Yard
            static: true
            children:
              - {name: Floor, position: [0, -0.3, 0], scale: [10, 0.6, 10], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}, {type: BoxCollider}]}
              - {name: Earth, position: [0, -0.28, 0], scale: [4, 0.5, 4], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}, {type: BoxCollider}]}
              - {name: Pillar, position: [2, 1, 2], scale: [0.5, 2, 0.5], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}, {type: BoxCollider}]}
              - {name: Left, position: [-0.5, 4, 0], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}, {type: BoxCollider}]}
              - {name: Right, position: [0.5, 4, 0], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}, {type: BoxCollider}]}
              - {name: Glass, position: [4, 4, 4], scale: [2, 2, 2], components: [{type: MeshRenderer, mesh: box, material: {color: [1, 1, 1, 0.3], transparent: true}}, {type: BoxCollider}]}
              - {name: InGlass, position: [4, 4, 4], scale: [0.2, 0.2, 0.2], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}]}
              - {name: Ghost, position: [-4, 4, 4], scale: [2, 2, 2], components: [{type: MeshRenderer, mesh: box, material: Materials/Rock}]}
              - {name: InGhost, position: [-4, 4, 4], scale: [0.2, 0.2, 0.2], components: [{type: MeshRenderer, mesh: sphere, material: Materials/Rock}]}
        """;

    /// <summary>
    /// Counts the triangles one renderer contributes to its merged mesh. Its position in Members
    /// selects its slice of the index buffer, which runs from its own start to the next one, three
    /// indices to a triangle. A wholly buried member stays in the batch with two equal starts and
    /// yields 0; a renderer in no batch makes Single throw.
    /// </summary>
    private static int MergedTriangles(RenderWorld world, MeshRenderer r)
    {
        var batch = world.Batches.Single(b => b.Members.Contains(r));
        int i = batch.Members.ToList().IndexOf(r);
        var starts = batch.MemberStarts(batch.Mesh);
        return (starts[i + 1] - starts[i]) / 3;
    }

    [Fact]
    public void Triangles_inside_a_neighbouring_solid_box_are_left_out_of_the_batch_until_the_box_goes()
    {
        var host = LoadScene(BuriedScene);
        var world = host.Runtime.Rendering;
        world.PrepareFrame();
        var scene = host.Runtime.Scene;
        MeshRenderer R(string name) => scene.Find(name)!.GetComponent<MeshRenderer>()!;

        // A box has 12 triangles, two to a face, so one hidden face leaves 10. Earth spans y from
        // -0.53 to -0.03 inside the floor's -0.6 to 0, and is narrower on both other axes, so it
        // loses all 12. The pillar's foot lies exactly at the floor's top, y = 0, and Left and
        // Right meet at x = 0.
        var expected = new (string Name, int Triangles)[]
        {
            ("Floor", 12),    // its top stays whole under the pillar: the pillar covers only a part of it
            ("Earth", 0),     // wholly in the floor's slab
            ("Pillar", 10),   // its foot stands on the floor, facing into it
            ("Left", 10),     // the faces the two blocks press together
            ("Right", 10),
            ("Glass", 12),
            ("InGlass", 12),  // glass hides nothing
            ("Ghost", 12),
            ("InGhost", Mesh.Shape(MeshShape.Sphere).TriangleCount), // a box one can walk into hides nothing either
        };
        // Comparing whole arrays of name and count pairs lets a failure show which object is off.
        Assert.Equal(expected, expected.Select(e => (e.Name, MergedTriangles(world, R(e.Name)))).ToArray());
        // the vertices no triangle uses go too, and every index still points at one of the rest
        foreach (var b in world.Batches) Assert.All(b.Mesh.Indices, i => Assert.InRange(i, 0, b.Mesh.VertexCount - 1));
        var rock = world.Batches.Single(b => b.Members.Contains(R("Pillar")));
        // As many vertices as distinct indices means none is left over from a dropped triangle.
        Assert.Equal(rock.Mesh.Indices.Distinct().Count(), rock.Mesh.VertexCount);
        // what is left of the pillar is where the pillar stands
        var pillar = rock.Members.ToList().IndexOf(R("Pillar"));
        // Offsets into the index buffer again, so the loop visits only the corners of the pillar's
        // remaining triangles.
        var starts = rock.MemberStarts(rock.Mesh);
        for (int i = starts[pillar]; i < starts[pillar + 1]; i++)
        {
            var v = rock.Mesh.Vertices[rock.Mesh.Indices[i]];
            // The pillar is 0.5 wide around x = 2, hence 1.75 to 2.25, and stands from y = 0 to 2;
            // the 1e-4 allows for rounding.
            Assert.InRange(v.X, 1.75f - 1e-4f, 2.25f + 1e-4f);
            Assert.InRange(v.Y, -1e-4f, 2f + 1e-4f);
        }
        // In order: all of Earth, then one face each of Pillar, Left and Right, 18 in total.
        Assert.Equal(12 + 2 + 2 + 2, world.Batcher.BuriedTriangles);

        // the floor taken away (switched off, broken, moved): the earth and the pillar's foot show again
        R("Floor").Enabled = false;
        world.PrepareFrame();
        Assert.Equal(12, MergedTriangles(world, R("Earth")));
        Assert.Equal(12, MergedTriangles(world, R("Pillar")));
        // Left keeps its gap, because Right, the box that hides that face, is still there.
        Assert.Equal(10, MergedTriangles(world, R("Left")));
        R("Floor").Enabled = true;
        world.PrepareFrame();
        Assert.Equal(0, MergedTriangles(world, R("Earth")));

        // and with the switch off nothing is left out
        world.DropBuriedFaces = false;
        // The switch takes effect when the batches are next prepared, so the counts below would be
        // stale without this call.
        world.PrepareFrame();
        Assert.Equal(0, world.Batcher.BuriedTriangles);
        Assert.Equal(12, MergedTriangles(world, R("Earth")));
    }

    [Fact]
    public void The_frustum_sees_boxes_at_its_edges_and_right_is_plus_x()
    {
        // The eye is at y = 1 looking along +Z with a far plane at 20, and the test boxes sit at
        // that same height, so only X and Z decide.
        var f = Frustum.FromView(new Vector3(0, 1, 0), Quaternion.Identity, 60, 1f, 0.1f, 20);
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 1, 10), new Vector3(0.5f))));
        // just outside the left edge (half-angle 30 degrees at 10 m is 5.77 m) a 1 m box still reaches in
        Assert.True(f.Intersects(new Bounds(new Vector3(-6.2f, 1, 10), new Vector3(0.5f))));
        // This box ends at x = -7.5, well outside the edge. The next two fail in depth: one begins
        // at z = 24.5, past the far plane, and the other ends at -0.5, behind the eye.
        Assert.False(f.Intersects(new Bounds(new Vector3(-8f, 1, 10), new Vector3(0.5f))));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 1, 25), new Vector3(0.5f))));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 1, -1), new Vector3(0.5f))));

        // The camera has no position or rotation, so it sits at the origin facing +Z. Viewport
        // coordinates have their centre at 0.5, and the checks catch a mirrored or upside-down
        // projection.
        var host = LoadScene("objects:\n  - {name: Cam, components: [{type: Camera}]}\n");
        var camera = host.Runtime.Scene.Find("Cam")!.GetComponent<Camera>()!;
        Assert.True(camera.WorldToViewportPoint(new Vector3(1, 0, 5), 16f / 9f).X > 0.5f);
        Assert.True(camera.WorldToViewportPoint(new Vector3(0, 1, 5), 16f / 9f).Y > 0.5f);
    }

    [Fact]
    public void Nearest_lights_keeps_the_strongest_that_reach_the_box()
    {
        // OutOfReach is the strongest light, but from z = 9 with range 5 it gets only to z = 4,
        // short of the box's face at 0.5. Weak does reach the box and loses on intensity alone.
        var host = LoadScene("""
            objects:
              - {name: Near, position: [0, 0, 1], components: [{type: Light, range: 5}]}
              - {name: Bright, position: [0, 0, 3], components: [{type: Light, range: 5, intensity: 4}]}
              - {name: Weak, position: [0, 0, 3.5], components: [{type: Light, range: 5, intensity: 0.1}]}
              - {name: OutOfReach, position: [0, 0, 9], components: [{type: Light, range: 5, intensity: 10}]}
              - {name: Moon, components: [{type: Light, kind: Directional}]}
            """);
        var world = host.Runtime.Rendering;
        var view = Frustum.FromView(new Vector3(0, 0, -2), Quaternion.Identity, 60, 1, 0.1f, 50);
        var visible = new List<Light>();
        world.VisibleLights(view, visible);
        // The four lights in front of the camera; the directional Moon is not among them and is
        // fetched through MainDirectionalLight below.
        Assert.Equal(4, visible.Count);
        var chosen = new List<Light>();
        RenderWorld.NearestLights(visible, new Bounds(Vector3.Zero, new Vector3(0.5f)), 2, chosen);
        // The order is checked as well: Bright comes first although it stands farther away than
        // Near.
        Assert.Equal(new[] { "Bright", "Near" }, chosen.Select(l => l.Name));
        Assert.Equal("Moon", world.MainDirectionalLight!.Name);
    }

    [Fact]
    public void A_batch_gets_the_lights_that_reach_its_members_not_only_its_box()
    {
        // two pews 10 m apart in one batch; a candle by each and one in the empty middle, out of both pews' reach
        var host = LoadScene("""
            objects:
              - name: Pews
                static: true
                children:
                  - {name: P1, position: [2, 0, 0], components: [{type: MeshRenderer, mesh: box}]}
                  - {name: P2, position: [12, 0, 0], components: [{type: MeshRenderer, mesh: box}]}
              - {name: ByP1, position: [2, 1.5, 0], components: [{type: Light, range: 3}]}
              - {name: ByP2, position: [12, 1.5, 1], components: [{type: Light, range: 3}]}
              - {name: Middle, position: [7, 0, 1], components: [{type: Light, range: 3, intensity: 5}]}
            """);
        var world = host.Runtime.Rendering;
        world.PrepareFrame();
        // Neither pew names a material, yet they must share one batch for this test to mean
        // anything; Assert.Single checks that and returns it.
        var batch = Assert.Single(world.Batches);
        var lights = world.Lights.ToList();
        var chosen = new List<Light>();
        // Given only the box, from x = 1.5 to 12.5, Middle counts, since it hangs half a unit off
        // its side. The nearest pew face is 4.5 away, beyond its range of 3, so the overload
        // taking the batch drops it.
        RenderWorld.NearestLights(lights, batch.Bounds, 8, chosen);
        Assert.Equal(3, chosen.Count);
        RenderWorld.NearestLights(lights, batch, 8, chosen);
        Assert.Equal(new[] { "ByP1", "ByP2" }, chosen.Select(l => l.Name));
    }

    [Theory]
    [InlineData(0, 0, 6, 0.5f, true)]      // on the axis
    [InlineData(1.2f, 0, 6, 0.5f, true)]   // inside the 30 degree cone (its edge is 1.6 m off the axis here)
    [InlineData(2.2f, 0, 6, 0.5f, true)]   // outside, but the box reaches over the edge
    [InlineData(3.5f, 0, 6, 0.5f, false)]  // beside the cone
    [InlineData(0, 3, 2, 0.5f, false)]     // above the apex
    [InlineData(0, 0, -2, 0.5f, false)]    // behind the lamp
    [InlineData(0, 0, -0.3f, 0.5f, true)]  // a box round the lamp itself
    public void A_spot_light_counts_only_for_boxes_its_cone_reaches(float x, float y, float z, float extent, bool lit)
    {
        // The angle of 30 is the full opening, 15 degrees to either side of +Z. In the third case
        // the box begins at x = 1.7, outside the 1.61 edge at its centre's depth, but its far face
        // at z = 6.5 meets an edge of 1.74.
        var host = LoadScene("""
            objects:
              - {name: Spot, components: [{type: Light, kind: Spot, range: 20, spotAngle: 30}]}
            """);
        var spot = host.Runtime.Scene.Find("Spot")!.GetComponent<Light>()!;
        var box = new Bounds(new Vector3(x, y, z), new Vector3(extent));
        // Checked directly and then through NearestLights. The range of 20 covers every box in the
        // table, so the cone alone decides both answers.
        Assert.Equal(!lit, RenderWorld.OutsideCone(spot, box));
        var chosen = new List<Light>();
        RenderWorld.NearestLights(new List<Light> { spot }, box, 4, chosen);
        Assert.Equal(lit ? 1 : 0, chosen.Count);
    }

    // ------------------------------------------------------------------ particles and the demo room

    [Fact]
    public void A_dust_puff_bursts_settles_and_removes_itself()
    {
        var host = new HeadlessHost(GameModule.Assembly);
        // Starts an empty scene for the dust to be spawned into; no scene file is involved.
        host.Runtime.NewScene();
        var dust = host.Runtime.Spawn("FX/FX_Dirt_Dust", new Vector3(0, 2, 0));
        // One step has to pass before particles are counted, so that the burst has had a frame to
        // happen in.
        host.Step();
        var ps = dust.GetComponent<ParticleSystem>()!;
        Assert.True(ps.ParticleCount > 20);
        var start = ps.Bounds;
        host.StepSeconds(1f);
        Assert.True(ps.Bounds.Size.X > start.Size.X, "the puff spreads");
        host.StepSeconds(4f);
        Assert.True(dust.IsRemoved);
        // Removing the object must also take its particle system off the render world's list, or
        // finished effects would pile up there.
        Assert.Empty(host.Runtime.Rendering.ParticleSystems);
    }
}

/// <summary>
/// Tests that share a collection name do not run in parallel with each other under xUnit.
/// </summary>
[Collection("Game")]
public sealed class DemoRoomTests
{
    [Fact]
    public void The_demo_room_loads_lit_and_batched_and_its_relic_turns()
    {
        var host = new HeadlessHost(GameModule.Assembly);
        host.LoadScene("Demo");
        var world = host.Runtime.Rendering;
        Assert.Single(world.Cameras);
        Assert.NotNull(world.MainDirectionalLight);
        Assert.True(world.Lights.Count(l => l.Flicker > 0) >= 4, "candles and torches flicker");
        Assert.True(world.Renderers.Count > 150);
        // Integer division: with 151 renderers the limit is 37, so at most 36 batches pass.
        Assert.True(world.Batches.Count < world.Renderers.Count / 4, $"{world.Batches.Count} batches for {world.Renderers.Count} renderers");

        var relic = host.Runtime.Scene.Find("Relic")!.Transform;
        // Taken before the stepping, as the relic turns while the host runs.
        var before = relic.Rotation;
        host.StepSeconds(1f);
        // Turns the forward axis by the old rotation and measures its angle to the present one.
        // The second of stepping must bring about 40 degrees, with 5 to spare either way.
        Assert.InRange(MathX.Angle(Vector3.Transform(Vector3.UnitZ, before), relic.Forward), 35f, 45f);
        Assert.True(world.ParticleSystems.Sum(p => p.ParticleCount) > 50);
        // Checked last, so errors logged while loading and while stepping both count.
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }
}
