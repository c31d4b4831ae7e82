using System.Diagnostics;
using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// Bakes the static lights (point and spot lights of objects that stand still: candles, wall torches,
/// chapel lamps) into the vertices of the static batches they reach, so that the renderer lights those batches per
/// pixel only with the other lights (the nun's torch, a thrown potion). At each vertex the strongest
/// baked light is kept apart from the rest — its slot in a small table and its weights — so that the
/// renderer scales it by the light's intensity of the frame (its flicker) and gives it its highlight;
/// the others are summed at their steady intensity. The faces of large boxes that a static light reaches
/// are merged as grids (pieces of <see cref="MinEdge"/> to <see cref="MaxEdge"/> metres, finer near the
/// light, within <see cref="TriangleBudget"/> a scene) so that light at the vertices follows its pool.
/// A static light that goes out or comes on bakes the batches around it again; one that moves, or goes out more than <see cref="MaxToggles"/> times, is lit per pixel
/// from then on. The bake is a pure function of the scene, so it comes out the same every time.
/// </summary>
public sealed class LightBaker
{
    /// <summary>Size of the renderer's table of baked lights (a light past it is baked steady).</summary>
    public const int Slots = 64;
    /// <summary>Shortest edge of the pieces a box near a static light is divided into, metres.</summary>
    public const float MinEdge = 1f;
    /// <summary>Longest edge of those pieces (at the far end of a light's reach), metres.</summary>
    public const float MaxEdge = 4f;
    /// <summary>How much longer the pieces get per metre away from the nearest static light.</summary>
    public const float EdgePerMetre = 0.6f;
    /// <summary>
    /// Share of a light's range that makes its pool: a face nearer than this is cut; past it the light is
    /// under a tenth of its strength and fades slowly enough for the face's corners to carry it.
    /// </summary>
    public const float PoolShare = 0.6f;
    /// <summary>Most pieces along one side of a box.</summary>
    public const int MaxCuts = 32;
    /// <summary>Most triangles a scene's grids may add to its static batches; boxes past it are merged whole.</summary>
    public const int TriangleBudget = 60_000;
    /// <summary>How often a baked light may go out before it is lit per pixel for good.</summary>
    public const int MaxToggles = 4;

    private readonly List<Light> _all;
    private readonly List<Light> _baked = new();
    private readonly List<Light> _pending = new();
    private readonly Light?[] _slots = new Light?[Slots];
    private readonly List<(Vector3 At, float Range)> _changed = new();
    private readonly List<Light> _reach = new();
    // the mesh each static renderer was merged with, so that a batch merged again (a wall broken out of
    // it) keeps its grids, and what the grids added to the scene
    private readonly Dictionary<MeshRenderer, Mesh> _refined = new(ReferenceEqualityComparer.Instance);
    private int _addedTriangles;
    private readonly List<Light> _candidates = new();   // the lights the grids are cut for, taken before each merge
    private int _batchesSeen = -1;

    internal LightBaker(List<Light> lights) => _all = lights;

    /// <summary>The baked lights by slot (null where free); the renderer uploads their colours and places.</summary>
    public ReadOnlySpan<Light?> SlotTable => _slots.AsSpan(0, SlotCount);

    /// <summary>One past the highest slot in use.</summary>
    public int SlotCount { get; private set; }

    /// <summary>The lights baked now.</summary>
    public IReadOnlyList<Light> BakedLights => _baked;

    /// <summary>Time the last bake that did any work took, in milliseconds (the whole scene's at load).</summary>
    public double LastBakeMilliseconds { get; private set; }
    /// <summary>Batches and vertices the last bake lit.</summary>
    public int LastBakedBatches { get; private set; }
    public int LastBakedVertices { get; private set; }

    /// <summary>Whether large boxes near static lights are merged as grids (on; off for the benchmark's comparison).</summary>
    public bool Grids { get; private set; } = true;

    /// <summary>Switches the grids; the batches are merged and baked again.</summary>
    internal void SetGrids(bool on, StaticBatcher batcher)
    {
        if (Grids == on) return;
        Grids = on;
        NewScene();
        batcher.MarkAllDirty();
    }

    /// <summary>Triangles the grids added to the static batches of this scene.</summary>
    public int AddedTriangles => _addedTriangles;

    /// <summary>A new scene: its boxes get grids of their own, within a budget of their own.</summary>
    internal void NewScene()
    {
        _refined.Clear();
        _addedTriangles = 0;
    }

    /// <summary>Takes the lights that may be baked, for the grids of the merge about to happen.</summary>
    internal void BeforeMerge()
    {
        _candidates.Clear();
        foreach (var l in _all)
            if (Bakeable(l)) _candidates.Add(l);
    }

    /// <summary>A light of the scene went live: baked at the next update if it qualifies.</summary>
    internal void Added(Light l)
    {
        if (l.Kind != LightType.Directional) _pending.Add(l);
    }

    /// <summary>A light went out or was removed: the batches it lit are baked again.</summary>
    internal void Removed(Light l)
    {
        _pending.Remove(l);
        if (!l.IsBaked) return;
        if (++l.BakeToggles > MaxToggles) l.NeverBake = true;
        Unbake(l);
    }

    private void Unbake(Light l)
    {
        _baked.Remove(l);
        if (l.BakedSlot >= 0) _slots[l.BakedSlot] = null;
        l.BakedSlot = -1;
        l.IsBaked = false;
        _changed.Add((l.BakedAt, l.BakedRange));
        UpdateSlotCount();
    }

    private void UpdateSlotCount()
    {
        int n = Slots;
        while (n > 0 && _slots[n - 1] == null) n--;
        SlotCount = n;
    }

    /// <summary>Whether a live light may be baked: a point or spot light that reaches somewhere, of an object that stands still.</summary>
    internal static bool Bakeable(Light l) =>
        l.Kind != LightType.Directional && l.Range > 0 && l.Intensity > 0 && !l.NeverBake && StandsStill(l.GameObject);

    /// <summary>
    /// An object stands still when it or a parent is marked static, or when nothing on it or its parents
    /// can move it: no behaviour, animation, body or agent (a wall torch, a lamp placed in the scene; not
    /// the nun's torch, a thrown potion or a stone in the hand). One that moves all the same is let go
    /// when it does.
    /// </summary>
    internal static bool StandsStill(GameObject o)
    {
        if (RenderWorld.IsStatic(o)) return true;
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is Behaviour or Animation or Animator or Rigidbody or CharacterController or NavMeshAgent) return false;
        return true;
    }

    /// <summary>
    /// The mesh a static renderer is merged with: a box near a static light as a grid fine enough for light
    /// at its vertices, anything else as it is.
    /// </summary>
    internal Mesh Refine(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        if (!Grids || !ReferenceEquals(mesh, Mesh.Box) || r.DrawMaterial.Unlit) return mesh;
        if (_refined.TryGetValue(r, out var known)) return known;
        var refined = Grid(r);
        int added = refined.TriangleCount - mesh.TriangleCount;
        if (_addedTriangles + added > TriangleBudget) refined = mesh;
        else _addedTriangles += added;
        _refined[r] = refined;
        return refined;
    }

    /// <summary>
    /// The box with each face that lies in a static light's pool, in front of it, cut into pieces that get shorter
    /// nearer the light; faces no light reaches (the back of a wall, a top out of reach) stay whole.
    /// </summary>
    private Mesh Grid(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var m = r.Transform.LocalToWorld;
        bool twoSided = r.DrawMaterial.DoubleSided;
        Span<(int U, int V)> cuts = stackalloc (int, int)[6];
        bool any = false;
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = MeshShapes.BoxFace(f);
            var centre = Vector3.Transform(n * 0.5f, m);
            var wu = Vector3.TransformNormal(u, m);
            var wv = Vector3.TransformNormal(v, m);
            float lu = wu.Length(), lv = wv.Length();
            var normal = Vector3.Cross(wu, wv);
            if (normal.LengthSquared() < 1e-12f || lu < 1e-6f || lv < 1e-6f)
            {
                cuts[f] = (1, 1);
                continue;
            }
            normal = Vector3.Normalize(normal);
            if (Vector3.Dot(normal, Vector3.TransformNormal(n, m)) < 0) normal = -normal;
            var du = wu / lu;
            var dv = wv / lv;
            float nearest = float.MaxValue;
            foreach (var l in _candidates)
            {
                var rel = l.Transform.Position - centre;
                float front = Vector3.Dot(rel, normal);
                if (front <= 0f && !twoSided) continue;
                // distance from the light to the face's rectangle
                float x = Vector3.Dot(rel, du), y = Vector3.Dot(rel, dv);
                float ox = MathF.Max(MathF.Abs(x) - lu * 0.5f, 0f), oy = MathF.Max(MathF.Abs(y) - lv * 0.5f, 0f);
                float d2 = ox * ox + oy * oy + front * front;
                float pool = l.Range * PoolShare;
                if (d2 < pool * pool) nearest = MathF.Min(nearest, d2);
            }
            if (nearest == float.MaxValue)
            {
                cuts[f] = (1, 1);
                continue;
            }
            float edge = Math.Clamp(MinEdge + EdgePerMetre * MathF.Sqrt(nearest), MinEdge, MaxEdge);
            int Cut(float side) => Math.Clamp((int)MathF.Ceiling(side / edge - 0.05f), 1, MaxCuts);
            cuts[f] = (Cut(lu), Cut(lv));
            any |= cuts[f] != (1, 1);
        }
        return any ? MeshShapes.BoxWithFaceGrids(cuts) : mesh;
    }

    /// <summary>
    /// Takes up new static lights, lets go of baked ones that moved, and bakes every batch not baked yet
    /// and every batch a light change reached.
    /// </summary>
    internal void Update(IReadOnlyList<StaticBatch> batches, int batchesVersion, bool sceneLoaded = false)
    {
        // the common frame: nothing new to bake, nothing baked that moved
        if (!sceneLoaded && _pending.Count == 0 && _changed.Count == 0 && batchesVersion == _batchesSeen && !AnyMoved()) return;
        _batchesSeen = batchesVersion;
        foreach (var l in _baked.ToArray())
            if (l.Transform.Version != l.BakedTransformVersion || l.Range != l.BakedRange)
            {
                l.NeverBake |= l.Transform.Version != l.BakedTransformVersion;
                Unbake(l);
                if (!l.NeverBake) _pending.Add(l);
            }
        foreach (var l in _pending)
        {
            if (!Bakeable(l) || l.IsBaked) continue;
            l.IsBaked = true;
            l.BakedAt = l.Transform.Position;
            l.BakedRange = l.Range;
            l.BakedTransformVersion = l.Transform.Version;
            l.BakedSlot = Array.IndexOf(_slots, null);
            if (l.BakedSlot >= 0) _slots[l.BakedSlot] = l;
            _baked.Add(l);
            _changed.Add((l.BakedAt, l.BakedRange));
        }
        _pending.Clear();
        UpdateSlotCount();

        Stopwatch? clock = sceneLoaded ? Stopwatch.StartNew() : null;
        int count = 0, vertices = 0;
        foreach (var b in batches)
        {
            if (b.BakeSeen && !Touched(b.Bounds)) continue;
            clock ??= Stopwatch.StartNew();
            b.BakeSeen = true;
            Bake(b);
            count++;
            if (b.IsBaked)
                foreach (var m in b.AllMeshes()) vertices += m.VertexCount;
        }
        _changed.Clear();
        if (clock == null) return;
        LastBakeMilliseconds = clock.Elapsed.TotalMilliseconds;
        LastBakedBatches = count;
        LastBakedVertices = vertices;
    }

    private bool AnyMoved()
    {
        foreach (var l in _baked)
            if (l.Transform.Version != l.BakedTransformVersion || l.Range != l.BakedRange) return true;
        return false;
    }

    private bool Touched(in Bounds box)
    {
        foreach (var (at, range) in _changed)
            if (box.SqrDistance(at) < range * range) return true;
        return false;
    }

    /// <summary>Bakes the lights that reach a batch into its vertices; a batch no baked light reaches keeps none.</summary>
    private void Bake(StaticBatch batch)
    {
        var material = batch.Material;
        _reach.Clear();
        if (!material.Unlit)
            foreach (var l in _baked)
                if (batch.Bounds.SqrDistance(l.BakedAt) < l.BakedRange * l.BakedRange && (l.Kind != LightType.Spot || !RenderWorld.OutsideCone(l, batch.Bounds)))
                    _reach.Add(l);
        // the batch's far levels are drawn in its place from afar: they carry the same light
        if (_reach.Count == 0)
        {
            if (batch.IsBaked)
                foreach (var m in batch.AllMeshes()) m.SetBakedLight(null, null);
            batch.IsBaked = false;
            return;
        }
        foreach (var mesh in batch.AllMeshes())
        {
            var light = new Vector4[mesh.VertexCount];
            var weights = new Vector2[mesh.VertexCount];
            BakeVertices(mesh.Vertices, mesh.Normals, material.DoubleSided, _reach, light, weights);
            mesh.SetBakedLight(light, weights);
        }
        batch.IsBaked = true;
    }

    /// <summary>
    /// The light of each vertex, as the lit program would compute it per pixel for the same lights
    /// (diffuse only): the strongest light that has a slot apart, the rest summed.
    /// </summary>
    internal static void BakeVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, bool twoSided, List<Light> lights,
        Span<Vector4> light, Span<Vector2> weights)
    {
        int n = lights.Count;
        Span<Vector3> colour = n <= 64 ? stackalloc Vector3[n] : new Vector3[n];
        Span<Vector4> cone = n <= 64 ? stackalloc Vector4[n] : new Vector4[n];   // axis, cos of the edge
        Span<float> sharp = n <= 64 ? stackalloc float[n] : new float[n];
        for (int k = 0; k < n; k++)
        {
            var l = lights[k];
            colour[k] = new Vector3(l.Color.R * l.Color.R, l.Color.G * l.Color.G, l.Color.B * l.Color.B);
            if (l.Kind != LightType.Spot) continue;
            float outer = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad);
            float inner = MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.4f * MathX.Deg2Rad);
            cone[k] = new Vector4(Vector3.Normalize(l.Transform.Forward), outer);
            sharp[k] = 1f / MathF.Max(inner - outer, 1e-3f);
        }
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var nrm = normals[i];
            var steady = Vector3.Zero;
            int best = -1;
            float bestScore = 0f, bestDiffuse = 0f, bestFalloff = 0f;
            Vector3 bestColour = default;
            for (int k = 0; k < n; k++)
            {
                var l = lights[k];
                var to = l.BakedAt - p;
                float d2 = MathF.Max(to.LengthSquared(), 1e-8f);
                float x = d2 / (l.BakedRange * l.BakedRange);
                if (x >= 1f) continue;
                float w = 1f - x;
                float falloff = w * w / (1f + 10f * x);
                float d = MathF.Sqrt(d2);
                var dir = to / d;
                if (l.Kind == LightType.Spot)
                {
                    var c4 = cone[k];
                    falloff *= Math.Clamp((Vector3.Dot(-dir, new Vector3(c4.X, c4.Y, c4.Z)) - c4.W) * sharp[k], 0f, 1f);
                    if (falloff <= 0f) continue;
                }
                float cos = Vector3.Dot(nrm, dir);
                cos = twoSided ? MathF.Abs(cos) : MathF.Max(cos, 0f);
                float diffuse = cos * falloff;
                var c = colour[k] * (l.Intensity * diffuse);
                float score = c.X + c.Y + c.Z + falloff * 1e-3f;
                if (l.BakedSlot >= 0 && score > bestScore)
                {
                    if (best >= 0) steady += bestColour;
                    best = k;
                    bestScore = score;
                    bestDiffuse = diffuse;
                    bestFalloff = falloff;
                    bestColour = c;
                }
                else steady += c;
            }
            light[i] = new Vector4(steady, best >= 0 ? lights[best].BakedSlot : 0);
            weights[i] = best >= 0 ? new Vector2(bestDiffuse, bestFalloff) : Vector2.Zero;
        }
    }
}
