using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The drawable side of a running game: the live cameras, lights, renderers and particle systems, the
/// merged static batches, candle flicker and the particle simulation. It knows no graphics library; the
/// desktop renderer asks it what to draw.
/// </summary>
public sealed class RenderWorld
{
    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly HashSet<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly Random _random;
    private int _cameraOrder;
    private bool _camerasSorted = true;

    internal readonly StaticBatcher Batcher = new();
    private readonly List<MeshRenderer> _occluders = new();
    private int _rendererVersion;
    private int _occluderVersion = -1;
    private readonly List<(float Distance, MeshRenderer Renderer)> _occluderOrder = new();

    internal RenderWorld(Runtime runtime)
    {
        _runtime = runtime;
        _random = new Random(runtime.Options.Seed * 7919 + 101);
        Baker = new LightBaker(_lights);
        Batcher.Refine = Baker.Refine;
        runtime.SceneLoaded += _ =>
        {
            Baker.NewScene();
            RebuildBatches(sceneLoaded: true);
        };
    }

    /// <summary>The static lights baked into the static batches.</summary>
    public LightBaker Baker { get; }

    /// <summary>Large boxes near static lights merged as grids for the baked light (on by default).</summary>
    public bool BakeGrids
    {
        get => Baker.Grids;
        set => Baker.SetGrids(value, Batcher);
    }

    /// <summary>Triangles buried in the solid boxes of their neighbours left out of the static batches (on by default).</summary>
    public bool DropBuriedFaces
    {
        get => Batcher.DropBuried;
        set => Batcher.DropBuried = value;
    }

    /// <summary>Merges the static batches that changed and bakes the static lights into those that need it.</summary>
    private void RebuildBatches(bool sceneLoaded = false)
    {
        if (Batcher.HasPendingChanges) Baker.BeforeMerge();
        Batcher.Rebuild();
        Baker.Update(Batcher.Batches, Batcher.Version, sceneLoaded);
    }

    /// <summary>Live cameras, lowest depth first (the order they draw in).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!_camerasSorted)
            {
                _cameras.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
                _camerasSorted = true;
            }
            return _cameras;
        }
    }

    /// <summary>
    /// The cameras that need drawing, in order: a camera that clears the whole view hides what the cameras
    /// before it drew (the death camera over the player's own), so those are left out.
    /// </summary>
    public void DrawnCameras(List<Camera> into)
    {
        var cameras = Cameras;
        int first = 0;
        for (int i = cameras.Count - 1; i > 0; i--)
            if (cameras[i].ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor)
            {
                first = i;
                break;
            }
        into.Clear();
        for (int i = first; i < cameras.Count; i++) into.Add(cameras[i]);
    }

    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyCollection<MeshRenderer> Renderers => _renderers;
    /// <summary>Live renderers drawn one by one (moving ones, and static ones that moved).</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;
    public IReadOnlyList<StaticBatch> Batches => Batcher.Batches;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>The brightest live directional light (the moon), or null.</summary>
    public Light? MainDirectionalLight
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
                if (l.Kind == LightType.Directional && (best == null || l.Intensity > best.Intensity)) best = l;
            return best;
        }
    }

    internal int NextSeed() => _random.Next();

    // ---------------------------------------------------------------- registration

    internal void Add(Camera c)
    {
        c.Order = _cameraOrder++;
        _cameras.Add(c);
        _camerasSorted = false;
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l)
    {
        l.Phase = (float)_random.NextDouble() * 100f;
        l.CurrentIntensity = l.Intensity;
        _lights.Add(l);
        Baker.Added(l);
    }

    internal void Remove(Light l)
    {
        _lights.Remove(l);
        Baker.Removed(l);
    }

    internal void Add(ParticleSystem p) => _particles.Add(p);
    internal void Remove(ParticleSystem p) => _particles.Remove(p);

    internal void Add(MeshRenderer r)
    {
        r.World = this;
        if (!_renderers.Add(r)) return;
        _rendererVersion++;
        if (r.Mesh != null && !r.Unbatchable && IsStatic(r.GameObject)) Batcher.Add(r);
        else _dynamic.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!_renderers.Remove(r)) return;
        _rendererVersion++;
        if (r.Chunk != null) Batcher.Remove(r);
        else _dynamic.Remove(r);
    }

    /// <summary>An object is static when it or one of its parents is marked static (a prop placed as static).</summary>
    internal static bool IsStatic(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject.IsStatic) return true;
        return false;
    }

    /// <summary>A live renderer changed its mesh or material: it moves to the batch that fits.</summary>
    internal void RendererChanged(MeshRenderer r)
    {
        if (!_renderers.Contains(r)) return;
        Remove(r);
        Add(r);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Flicker and particles; the runtime calls it once a frame.</summary>
    internal void Update(float dt)
    {
        float t = (float)_runtime.Time.UnscaledClock;
        foreach (var l in _lights)
        {
            if (l.Flicker <= 0)
            {
                l.CurrentIntensity = l.Intensity;
                continue;
            }
            float p = l.Phase;
            float n = 0.45f * MathF.Sin(t * 8.3f + p) + 0.3f * MathF.Sin(t * 14.9f + p * 1.7f) + 0.25f * MathF.Sin(t * 27.1f + p * 2.3f);
            l.CurrentIntensity = MathF.Max(0, l.Intensity * (1f + l.Flicker * n));
        }
        if (_particles.Count > 0)
            foreach (var ps in _particles.ToArray())
                ps.Simulate(dt, _runtime);
    }

    /// <summary>Brings the merged static batches up to date (the renderer calls it before drawing).</summary>
    public void PrepareFrame() => RebuildBatches();

    /// <summary>
    /// The static batches and single renderers whose bounds touch the view, on the given layers. A static
    /// renderer found to have moved leaves its batch: the first time it is merged again where it now is,
    /// after that it is drawn on its own.
    /// </summary>
    public void Cull(in Frustum frustum, int layerMask, List<StaticBatch> batches, List<MeshRenderer> renderers)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            RebuildBatches();
            batches.Clear();
            renderers.Clear();
            bool moved = false;
            foreach (var b in Batcher.Batches)
            {
                if ((layerMask & (1 << b.Layer)) == 0 || !frustum.Intersects(b.Bounds)) continue;
                foreach (var r in b.Members)
                    if (r.Transform.Version != r.BatchedTransformVersion && r.Chunk != null)
                    {
                        Moved(r);
                        moved = true;
                    }
                batches.Add(b);
            }
            if (moved && attempt == 0) continue;
            foreach (var r in _dynamic)
                if (r.Mesh != null && (layerMask & (1 << r.GameObject.Layer)) != 0 && frustum.Intersects(r.Bounds))
                    renderers.Add(r);
            return;
        }
    }

    private void Moved(MeshRenderer r)
    {
        Batcher.Remove(r);
        r.MoveCount++;
        if (r.MoveCount >= 2) r.Unbatchable = true;
        _renderers.Remove(r);
        Add(r);
    }

    // ---------------------------------------------------------------- occlusion

    /// <summary>Skip what lies wholly behind the scene's walls, floors and vaults (on by default).</summary>
    public bool OcclusionCulling { get; set; } = true;

    /// <summary>The depth picture of the last camera's occluders (filled by <see cref="Occlude"/>).</summary>
    public OcclusionBuffer Occlusion { get; } = new();

    /// <summary>True when <see cref="Occlusion"/> holds the occluders of the camera being drawn.</summary>
    public bool OcclusionReady { get; private set; }

    /// <summary>Smallest size of an occluder's two larger sides, in metres.</summary>
    public const float MinOccluderSide = 1.2f;

    /// <summary>
    /// The solid static boxes large enough to hide things: walls, floors, vaults, pillars. They are taken
    /// again whenever a renderer comes or goes (a wall broken open, a door removed) or a static one moves.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Occluders
    {
        get
        {
            if (_occluderVersion != _rendererVersion)
            {
                _occluderVersion = _rendererVersion;
                _occluders.Clear();
                foreach (var r in _renderers)
                    if (IsOccluder(r)) _occluders.Add(r);
            }
            return _occluders;
        }
    }

    private static bool IsOccluder(MeshRenderer r)
    {
        if (r.Chunk == null || !ReferenceEquals(r.Mesh, Mesh.Box) || r.DrawMaterial.IsBlended) return false;
        var m = r.Transform.LocalToWorld;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        float lo = MathF.Min(sx, MathF.Min(sy, sz)), hi = MathF.Max(sx, MathF.Max(sy, sz));
        float mid = sx + sy + sz - lo - hi;
        return mid >= MinOccluderSide && hi >= MinOccluderSide;
    }

    /// <summary>
    /// Draws the occluders in the camera's view into <see cref="Occlusion"/> and removes from the lists the
    /// batches, renderers and lights that lie wholly behind them. Returns how many were removed.
    /// </summary>
    public int Occlude(Camera camera, float aspect, in Frustum frustum, List<StaticBatch> batches, List<MeshRenderer> renderers, List<Light>? lights)
    {
        OcclusionReady = false;
        if (!OcclusionCulling) return 0;
        var t = camera.Transform;
        var buffer = Occlusion;
        buffer.Begin(t.Position, t.Rotation, camera.FieldOfView, aspect, camera.Near);
        int mask = camera.CullingMask;
        var eye = t.Position;
        _occluderOrder.Clear();
        foreach (var r in Occluders)
        {
            if (r.Chunk == null || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var b = r.Bounds;
            if (frustum.Intersects(b)) _occluderOrder.Add((b.SqrDistance(eye), r));
        }
        // near ones first: a wall already hidden behind nearer ones adds nothing and is not drawn
        _occluderOrder.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, r) in _occluderOrder)
            if (buffer.OccluderCount < 8 || buffer.IsVisible(r.Bounds)) buffer.AddBox(r.Transform.LocalToWorld);
        OcclusionReady = true;
        if (buffer.OccluderCount == 0) return 0;
        int removed = batches.RemoveAll(b => !buffer.IsVisible(b.Bounds));
        removed += renderers.RemoveAll(r => !buffer.IsVisible(r.Bounds));
        if (lights != null) removed += lights.RemoveAll(l => !buffer.IsVisible(l.Transform.Position, l.Range));
        return removed;
    }

    /// <summary>The point and spot lights whose reach touches the view.</summary>
    public void VisibleLights(in Frustum frustum, List<Light> into)
    {
        into.Clear();
        foreach (var l in _lights)
            if (l.Kind != LightType.Directional && l.CurrentIntensity > 0 && l.Range > 0 && frustum.Intersects(l.Transform.Position, l.Range))
                into.Add(l);
    }

    /// <summary>
    /// Up to <paramref name="max"/> of the candidate lights that reach the box, the strongest there first
    /// (intensity times the fall-off at the box's nearest point).
    /// </summary>
    public static void NearestLights(List<Light> candidates, in Bounds box, int max, List<Light> into) =>
        NearestLights(candidates, box, null, max, into);

    /// <summary>
    /// The same for a static batch: a light counts only when it reaches one of the batch's members (a
    /// candle in a corner of a long nave lights the pews near it, not the batch of all of them), scored
    /// at the nearest member.
    /// </summary>
    public static void NearestLights(List<Light> candidates, StaticBatch batch, int max, List<Light> into) =>
        NearestLights(candidates, batch.Bounds, batch.Members, max, into);

    private static void NearestLights(List<Light> candidates, in Bounds box, IReadOnlyList<MeshRenderer>? members, int max, List<Light> into)
    {
        into.Clear();
        if (max <= 0) return;
        Span<float> scores = stackalloc float[Math.Min(max, 64)];
        max = scores.Length;
        foreach (var l in candidates)
        {
            float r = l.Range;
            var at = l.Transform.Position;
            float d2 = box.SqrDistance(at);
            if (d2 >= r * r) continue;
            if (l.Kind == LightType.Spot && OutsideCone(l, box)) continue;
            if (members != null)
            {
                d2 = float.MaxValue;
                for (int i = 0; i < members.Count && d2 > 0; i++) d2 = MathF.Min(d2, members[i].Bounds.SqrDistance(at));
                if (d2 >= r * r) continue;
            }
            float a = 1f - d2 / (r * r);
            float score = l.CurrentIntensity * a * a * (l.Color.R + l.Color.G + l.Color.B + 0.01f);
            if (into.Count == max && score <= scores[max - 1]) continue;
            int pos = into.Count < max ? into.Count : max - 1;
            if (into.Count < max) into.Add(l);
            while (pos > 0 && scores[pos - 1] < score)
            {
                scores[pos] = scores[pos - 1];
                into[pos] = into[pos - 1];
                pos--;
            }
            scores[pos] = score;
            into[pos] = l;
        }
    }

    /// <summary>
    /// Whether a box lies wholly outside a spot light's cone (tested with the box's bounding sphere, so
    /// a box that only nears the cone still counts as lit).
    /// </summary>
    internal static bool OutsideCone(Light spot, in Bounds box)
    {
        float half = Math.Clamp(spot.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad;
        var axis = Vector3.Normalize(spot.Transform.Forward);
        var v = box.Center - spot.Transform.Position;
        float radius = box.Extents.Length();
        float along = Vector3.Dot(v, axis);
        float across = MathF.Sqrt(MathF.Max(v.LengthSquared() - along * along, 0f));
        // distance from the centre to the cone's surface, positive outside; behind the apex the cone is a point
        float outside = MathF.Cos(half) * across - MathF.Sin(half) * along;
        if (along < 0f) outside = MathF.Max(outside, v.Length());
        return outside > radius;
    }

    /// <summary>The light arriving at a point from every side (ambient, moon, lamps), for particles and tests.</summary>
    public Vector3 LightAt(Vector3 p, RenderSettings settings)
    {
        var amb = settings.AmbientLight;
        var sum = new Vector3(amb.R, amb.G, amb.B) * settings.AmbientIntensity;
        foreach (var l in _lights)
        {
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.CurrentIntensity;
            if (l.Kind == LightType.Directional)
            {
                sum += c * 0.5f;
                continue;
            }
            float d2 = Vector3.DistanceSquared(l.Transform.Position, p);
            float r2 = l.Range * l.Range;
            if (d2 >= r2) continue;
            float a = 1f - d2 / r2;
            sum += c * (a * a * 0.6f);
        }
        return sum;
    }
}
