using System.Numerics;
using System.Runtime.CompilerServices;

namespace Morrowveil.Engine;

/// <summary>
/// Draws the pieces of a prop that moves as one (a grate that sinks, the spears of a trap, a saw's teeth)
/// in one call per material instead of one per piece: when it starts, the renderers below this object
/// that share a material are merged into one mesh in this object's space, drawn by a renderer on a new
/// child "Combined", and switched off themselves. Objects, colliders and behaviours stay as they are;
/// the pieces must not move on their own afterwards. Far versions of the pieces are merged into far
/// versions of the whole. Inactive pieces, blended materials and renderers under a static object (the
/// static batches merge those already) are left alone; so are materials with fewer than two pieces.
/// </summary>
public sealed class MeshCombiner : Behaviour
{
    /// <summary>Copies of world-mapped materials that read the texture coordinates baked into a merged mesh.</summary>
    private static readonly ConditionalWeakTable<Material, Material> Baked = new();

    /// <summary>The renderers this combiner drew its merged meshes from (switched off).</summary>
    public IReadOnlyList<MeshRenderer> Pieces => _pieces;

    /// <summary>The renderers of the merged meshes, one per material.</summary>
    public IReadOnlyList<MeshRenderer> Combined => _combined;

    private List<MeshRenderer> _pieces = new();
    private List<MeshRenderer> _combined = new();
    private bool _done;

    protected internal override void Start() => Combine();

    /// <summary>A copy of a combined prop carries its merged child already: it combines nothing more.</summary>
    protected internal override void OnCloned()
    {
        _pieces = new List<MeshRenderer>();
        _combined = new List<MeshRenderer>();
    }

    /// <summary>Merges the pieces now (done once; later calls do nothing).</summary>
    public void Combine()
    {
        if (_done || RenderWorld.IsStatic(GameObject)) return;
        _done = true;
        var groups = new Dictionary<Material, List<MeshRenderer>>(ReferenceEqualityComparer.Instance);
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled || r.DrawMaterial.IsBlended || r.GameObject == GameObject) continue;
            var m = r.DrawMaterial;
            if (!groups.TryGetValue(m, out var list)) groups[m] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var toLocal = Transform.WorldToLocal;
        foreach (var (material, members) in groups)
        {
            if (members.Count < 2) continue;
            var parts = members.Select(r => (r, r.Transform.LocalToWorld * toLocal)).ToList();
            var mesh = Merge(parts, material, level: 0);
            mesh.Name = $"combined:{GameObject.Name}:{material.Name}";
            AddFarVersions(mesh, parts, material);
            var holder = Engine.Create("Combined", Transform);
            holder.Layer = members[0].GameObject.Layer;
            var renderer = new MeshRenderer { Mesh = mesh, Material = material.Mapping == TextureMapping.World ? BakedCopy(material) : material };
            holder.AddComponent(renderer);
            _combined.Add(renderer);
            foreach (var r in members)
            {
                r.Enabled = false;
                _pieces.Add(r);
            }
        }
    }

    /// <summary>A world-mapped material that reads baked texture coordinates instead (one copy per material, shared).</summary>
    private static Material BakedCopy(Material m) => Baked.GetValue(m, source =>
    {
        var copy = source.Clone();
        copy.Mapping = TextureMapping.Uv;
        return copy;
    });

    /// <summary>
    /// The far versions of the whole, from the pieces' far versions level by level: a level is drawn where
    /// every piece it simplifies would draw its own version, reckoned at the whole's own detail size.
    /// </summary>
    private void AddFarVersions(Mesh mesh, List<(MeshRenderer Renderer, Matrix4x4 ToLocal)> parts, Material material)
    {
        int deepest = parts.Max(p => p.Renderer.Mesh!.FarVersions.Count);
        if (deepest == 0) return;
        float whole = FarVersions.Middle(mesh.Bounds.Size * Transform.LossyScale);
        int lastTriangles = mesh.TriangleCount;
        float factor = 0;
        for (int level = 1; level <= deepest; level++)
        {
            foreach (var (r, _) in parts)
            {
                var versions = r.Mesh!.FarVersions;
                if (versions.Count > 0) factor = MathF.Max(factor, r.DetailSize / versions[Math.Min(level, versions.Count) - 1].ScreenShare);
            }
            var version = Merge(parts, material, level);
            if (version.TriangleCount > lastTriangles * FarVersions.MinSaving || factor <= 0) continue;
            version.Name = $"{mesh.Name}:far{level}";
            mesh.AddFarVersion(version, whole / factor);
            lastTriangles = version.TriangleCount;
        }
    }

    /// <summary>The pieces' meshes at a level of detail, each moved into this object's space, as one mesh.</summary>
    private static Mesh Merge(List<(MeshRenderer Renderer, Matrix4x4 ToLocal)> parts, Material material, int level)
    {
        var moved = new List<(Mesh, Matrix4x4, Vector3)>(parts.Count);
        foreach (var (r, toLocal) in parts) moved.Add((r.Mesh!.AtLevel(level), toLocal, r.Transform.LossyScale));
        return StaticBatcher.Combine(moved, material.Mapping == TextureMapping.World, "Mesh");
    }
}
