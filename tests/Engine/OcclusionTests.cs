using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Engine;

/// <summary>The processor-side depth picture of the walls and what the renderer skips behind them.</summary>
public sealed class OcclusionTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "morrowveil-occlusion-" + Guid.NewGuid().ToString("N"));

    public OcclusionTests() => Directory.CreateDirectory(Path.Combine(_root, "Scenes"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>A wall 6 m wide and 4 m high at z = 5, seen from the origin along +z.</summary>
    private static OcclusionBuffer WallAhead(float wallZ = 5f, float wallX = 0f, float width = 6f)
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(new Vector3(0, 1.6f, 0), Quaternion.Identity, 60f, 16f / 9f, 0.05f);
        buffer.AddBox(Matrix4x4.CreateScale(width, 4f, 0.5f) * Matrix4x4.CreateTranslation(wallX, 2f, wallZ));
        return buffer;
    }

    [Theory]
    // behind the wall's middle, small and large
    [InlineData(0f, 1.5f, 10f, 0.5f, false)]
    [InlineData(1f, 1f, 20f, 2f, false)]
    // in front of the wall, or touching its face
    [InlineData(0f, 1.5f, 3f, 0.5f, true)]
    [InlineData(0f, 1.5f, 4.9f, 0.2f, true)]
    // above the wall's top, and peeking past its end
    [InlineData(0f, 13f, 20f, 0.5f, true)]
    [InlineData(8f, 1.5f, 12f, 0.5f, true)]
    [InlineData(6f, 1.5f, 12f, 0.5f, false)]
    // round the eye: always seen
    [InlineData(0f, 1.6f, 0f, 0.5f, true)]
    public void A_box_is_hidden_only_when_the_wall_covers_all_of_it(float x, float y, float z, float extent, bool seen)
    {
        var buffer = WallAhead();
        Assert.Equal(seen, buffer.IsVisible(new Bounds(new Vector3(x, y, z), new Vector3(extent))));
    }

    [Fact]
    public void A_doorway_between_two_walls_shows_what_lies_beyond_it_and_a_wall_side_on_still_hides()
    {
        // two walls with a 1 m gap at x = 0
        var buffer = new OcclusionBuffer();
        buffer.Begin(new Vector3(0, 1.6f, 0), Quaternion.Identity, 60f, 16f / 9f, 0.05f);
        buffer.AddBox(Matrix4x4.CreateScale(5f, 4f, 0.5f) * Matrix4x4.CreateTranslation(-3f, 2f, 5f));
        buffer.AddBox(Matrix4x4.CreateScale(5f, 4f, 0.5f) * Matrix4x4.CreateTranslation(3f, 2f, 5f));
        Assert.Equal(2, buffer.OccluderCount);
        Assert.True(buffer.IsVisible(new Bounds(new Vector3(0, 1.5f, 15f), new Vector3(0.2f))));
        Assert.False(buffer.IsVisible(new Bounds(new Vector3(-3f, 1.5f, 15f), new Vector3(0.2f))));
        Assert.False(buffer.IsVisible(new Bounds(new Vector3(3f, 1.5f, 15f), new Vector3(0.2f))));

        // a long wall beside the eye, reaching behind it (clipped at the eye's plane), hides what is beyond it
        var side = new OcclusionBuffer();
        side.Begin(new Vector3(0, 1.6f, 0), MathX.Euler(0, 90, 0), 60f, 16f / 9f, 0.05f);
        side.AddBox(Matrix4x4.CreateScale(0.5f, 6f, 40f) * Matrix4x4.CreateTranslation(3f, 3f, 0f));
        Assert.False(side.IsVisible(new Bounds(new Vector3(8f, 1.5f, 0f), new Vector3(0.5f))));
        Assert.True(side.IsVisible(new Bounds(new Vector3(2f, 1.5f, 0f), new Vector3(0.3f))));
    }

    private const string Church = """
        objects:
          - {name: Cam, position: [0, 1.6, 0], components: [{type: Camera}]}
          - name: Wall
            static: true
            position: [0, 2, 5]
            scale: [10, 4, 0.5]
            components: [{type: MeshRenderer, mesh: box}]
          - name: Window
            static: true
            position: [0, 2, 4]
            scale: [10, 4, 0.1]
            components: [{type: MeshRenderer, mesh: box, material: {transparent: true, color: [1, 1, 1, 0.3]}}]
          - name: Altar
            static: true
            position: [0, 1, 12]
            components: [{type: MeshRenderer, mesh: box, material: {color: [0.8, 0.7, 0.5]}}]
          - name: Candle
            position: [1, 1.5, 12]
            scale: [0.1, 0.3, 0.1]
            components: [{type: MeshRenderer, mesh: cylinder}, {type: Light, kind: Point, range: 2}]
        """;

    [Fact]
    public void What_stands_behind_a_wall_is_skipped_until_the_wall_is_broken_or_taken_away()
    {
        File.WriteAllText(Path.Combine(_root, "Scenes", "T.yaml"), Church);
        var host = new HeadlessHost(new RuntimeOptions { AssetRoot = _root, Log = new Log { Console = false } });
        host.LoadScene("T");
        var rt = host.Runtime;
        var world = rt.Rendering;
        var camera = rt.Scene.Find("Cam")!.GetComponent<Camera>()!;
        var batches = new List<StaticBatch>();
        var singles = new List<MeshRenderer>();
        var lights = new List<Light>();

        string[] Seen()
        {
            var frustum = camera.GetFrustum(16f / 9f);
            world.Cull(frustum, -1, batches, singles);
            world.VisibleLights(frustum, lights);
            world.Occlude(camera, 16f / 9f, frustum, batches, singles, lights);
            return batches.SelectMany(b => b.Members).Concat(singles).Select(r => r.Name)
                .Concat(lights.Select(l => "light of " + l.GameObject.Name)).Order(StringComparer.Ordinal).ToArray();
        }

        // the glass pane is no occluder; the wall is, and hides the altar, the candle and its light
        Assert.Equal(new[] { "Wall" }, world.Occluders.Select(r => r.Name));
        Assert.Equal(new[] { "Wall", "Window" }, Seen());

        // without occlusion culling everything in the frustum is drawn
        world.OcclusionCulling = false;
        Assert.Equal(new[] { "Altar", "Candle", "Wall", "Window", "light of Candle" }, Seen());
        world.OcclusionCulling = true;

        // the wall broken down (its object switched off): the altar shows at once
        var wall = rt.Scene.Find("Wall")!;
        wall.SetActive(false);
        Assert.Empty(world.Occluders);
        Assert.Equal(new[] { "Altar", "Candle", "Window", "light of Candle" }, Seen());

        // back up, then destroyed for good
        wall.SetActive(true);
        Assert.Equal(new[] { "Wall", "Window" }, Seen());
        rt.Destroy(wall);
        host.Step();
        Assert.Equal(new[] { "Altar", "Candle", "Window", "light of Candle" }, Seen());
    }

    [Fact]
    public void Cameras_under_one_that_clears_the_whole_view_are_not_drawn()
    {
        File.WriteAllText(Path.Combine(_root, "Scenes", "T.yaml"), """
            objects:
              - {name: Eyes, components: [{type: Camera}]}
              - {name: Hands, components: [{type: Camera, depth: 1, clearFlags: DepthOnly}]}
              - {name: Death, active: false, components: [{type: Camera, depth: 10}]}
              - {name: Overlay, components: [{type: Camera, depth: 20, clearFlags: DepthOnly}]}
            """);
        var host = new HeadlessHost(new RuntimeOptions { AssetRoot = _root, Log = new Log { Console = false } });
        host.LoadScene("T");
        var world = host.Runtime.Rendering;
        var drawn = new List<Camera>();
        world.DrawnCameras(drawn);
        Assert.Equal(new[] { "Eyes", "Hands", "Overlay" }, drawn.Select(c => c.GameObject.Name));
        // the death camera comes on and clears the view: the player's eyes and hands are not drawn under it
        host.Runtime.Scene.Roots.First(o => o.Name == "Death").SetActive(true);
        world.DrawnCameras(drawn);
        Assert.Equal(new[] { "Death", "Overlay" }, drawn.Select(c => c.GameObject.Name));
    }
}
