using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// Groups the renderers of static objects by material, layer and a grid cell of space, and merges each
/// group into world-space meshes (split below the 16-bit index limit) so that drawing them costs one call
/// per group and culling still works per cell. Changes rebuild only the groups they touch.
/// </summary>
internal sealed class StaticBatcher
{
    /// <summary>Edge of a grid cell in metres: a renderer belongs to the cell of its bounds' centre.</summary>
    public const float CellSize = 16f;
    /// <summary>Most vertices of one merged mesh (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private readonly Dictionary<ChunkKey, Chunk> _chunks = new();
    private readonly HashSet<Chunk> _dirty = new();
    private readonly List<StaticBatch> _batches = new();
    private bool _listDirty;

    /// <summary>Meshes of batches that were replaced or removed; the renderer frees their GPU copies.</summary>
    public readonly List<Mesh> Retired = new();

    /// <summary>
    /// Gives the mesh a member is merged with (the light baker divides large boxes near static lights so
    /// that light at the vertices looks right); null merges the members' own meshes.
    /// </summary>
    public Func<MeshRenderer, Mesh>? Refine;

    /// <summary>
    /// Leaves out of the merged meshes the triangles buried in the solid boxes of other members (on by
    /// default; a change merges every group again).
    /// </summary>
    public bool DropBuried
    {
        get => _dropBuried;
        set
        {
            if (_dropBuried == value) return;
            _dropBuried = value;
            MarkAllDirty();
        }
    }

    private bool _dropBuried = true;
    private readonly BuriedFaces _buried = new();
    /// <summary>For each solid box that buried triangles of other groups, those groups: they are merged again when it leaves.</summary>
    private readonly Dictionary<MeshRenderer, HashSet<Chunk>> _buriedBy = new(ReferenceEqualityComparer.Instance);

    /// <summary>Triangles left out of the merged meshes as buried, at the last merge of each group.</summary>
    public int BuriedTriangles
    {
        get
        {
            int n = 0;
            foreach (var c in _chunks.Values) n += c.BuriedTriangles;
            return n;
        }
    }

    public IReadOnlyList<StaticBatch> Batches => _batches;
    public bool HasPendingChanges => _dirty.Count > 0;
    public int ChunkCount => _chunks.Count;

    internal readonly record struct ChunkKey(Material Material, int Layer, int X, int Y, int Z);

    internal sealed class Chunk
    {
        public Chunk(ChunkKey key, Material material, int layer)
        {
            Key = key;
            Material = material;
            Layer = layer;
        }

        public readonly ChunkKey Key;
        public readonly Material Material;
        public readonly int Layer;
        public readonly List<MeshRenderer> Members = new();
        public readonly List<StaticBatch> Batches = new();
        /// <summary>The triangles of the batches' own meshes left out as buried (far levels apart).</summary>
        public int BuriedTriangles;
    }

    public void Add(MeshRenderer r)
    {
        var b = r.Bounds;
        var material = r.DrawMaterial;
        var key = new ChunkKey(material, r.GameObject.Layer, Cell(b.Center.X), Cell(b.Center.Y), Cell(b.Center.Z));
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new Chunk(key, material, r.GameObject.Layer);
            _chunks[key] = chunk;
        }
        chunk.Members.Add(r);
        r.Chunk = chunk;
        r.BatchedTransformVersion = r.Transform.Version;
        _dirty.Add(chunk);
    }

    public void Remove(MeshRenderer r)
    {
        var chunk = r.Chunk;
        if (chunk == null) return;
        chunk.Members.Remove(r);
        r.Chunk = null;
        _dirty.Add(chunk);
        // what it buried shows again
        if (_buriedBy.Remove(r, out var buried))
            foreach (var c in buried) _dirty.Add(c);
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>Merges every group again at the next rebuild.</summary>
    public void MarkAllDirty()
    {
        foreach (var chunk in _chunks.Values) _dirty.Add(chunk);
    }

    /// <summary>Rebuilds the merged meshes of every group that changed.</summary>
    public void Rebuild()
    {
        if (_dirty.Count == 0)
        {
            if (_listDirty) RefreshList();
            return;
        }
        if (_dropBuried) _buried.Collect(_chunks.Values.SelectMany(c => c.Members));
        foreach (var chunk in _dirty)
        {
            foreach (var old in chunk.Batches) Retired.AddRange(old.AllMeshes());
            chunk.Batches.Clear();
            chunk.BuriedTriangles = 0;
            if (chunk.Members.Count == 0)
            {
                _chunks.Remove(chunk.Key);
                continue;
            }
            Build(chunk);
        }
        _dirty.Clear();
        RefreshList();
    }

    /// <summary>Raised by one whenever the list of batches changes.</summary>
    public int Version { get; private set; }

    private void RefreshList()
    {
        Version++;
        _batches.Clear();
        foreach (var c in _chunks.Values) _batches.AddRange(c.Batches);
        _listDirty = false;
    }

    private void Build(Chunk chunk)
    {
        var members = new List<(MeshRenderer, Mesh)>();
        int vertices = 0;
        foreach (var r in chunk.Members)
        {
            var mesh = Refine?.Invoke(r) ?? r.Mesh!;
            int n = mesh.VertexCount;
            if (members.Count > 0 && vertices + n > MaxVertices)
            {
                chunk.Batches.Add(Merge(chunk, members));
                members.Clear();
                vertices = 0;
            }
            members.Add((r, mesh));
            vertices += n;
        }
        if (members.Count > 0) chunk.Batches.Add(Merge(chunk, members));
    }

    private readonly List<int> _near = new();

    /// <summary>Bakes each member's transform into one mesh (and its far levels); world-mapped materials get their texture coordinates baked too.</summary>
    private StaticBatch Merge(Chunk chunk, List<(MeshRenderer Renderer, Mesh Mesh)> members)
    {
        var mesh = MergeMesh(chunk, members, out var starts, out int buried);
        chunk.BuriedTriangles += buried;
        var batch = new StaticBatch(chunk.Material, chunk.Layer, mesh, members.Select(m => m.Renderer).ToArray(), starts);
        batch.BuildFarLevels(members, (List<(MeshRenderer, Mesh)> parts, out int[] s) => MergeMesh(chunk, parts, out s, out _));
        return batch;
    }

    /// <summary>
    /// The members' meshes, each moved to its place in the world, as one mesh; <paramref name="starts"/>
    /// gives where each member's indices begin in it, in the members' order, and last their end. The
    /// triangles buried in their neighbours' solid boxes are left out (counted in <paramref name="buried"/>),
    /// and each box that buried some will have the group merged again when it leaves.
    /// </summary>
    private Mesh MergeMesh(Chunk chunk, List<(MeshRenderer Renderer, Mesh Mesh)> members, out int[] starts, out int buried)
    {
        var parts = new List<(Mesh, Matrix4x4, Vector3)>(members.Count);
        foreach (var (r, mesh) in members) parts.Add((mesh, r.Transform.LocalToWorld, r.Transform.LossyScale));
        starts = new int[members.Count + 1];
        Func<int, Vector3, Vector3, Vector3, bool>? skip = null;
        int part = -1;
        if (_dropBuried && _buried.Count > 0)
            skip = (p, a, b, c) =>
            {
                if (p != part)
                {
                    part = p;
                    var r = members[p].Renderer;
                    _buried.Near(r, r.Bounds, _near);
                }
                int solid = _buried.Burier(_near, a, b, c);
                if (solid < 0) return false;
                var by = _buried.RendererOf(solid);
                if (!_buriedBy.TryGetValue(by, out var chunks)) _buriedBy[by] = chunks = new HashSet<Chunk>();
                chunks.Add(chunk);
                return true;
            };
        var merged = Combine(parts, chunk.Material.Mapping == TextureMapping.World, $"batch:{chunk.Material.Name}", starts, skip, out buried);
        foreach (var (r, _) in members) r.BatchedTransformVersion = r.Transform.Version;
        return merged;
    }

    /// <summary>
    /// Meshes, each moved by its matrix, as one mesh (with <paramref name="starts"/>, where each part's
    /// indices begin, and last their end). With world mapping the texture coordinates are baked as
    /// the shader projects them for the piece drawn alone (from its vertices at its own scale).
    /// </summary>
    internal static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Matrix, Vector3 Scale)> parts, bool worldUv, string name, int[]? starts = null) =>
        Combine(parts, worldUv, name, starts, null, out _);

    /// <summary>
    /// <see cref="Combine(IReadOnlyList{ValueTuple{Mesh, Matrix4x4, Vector3}}, bool, string, int[])"/>, leaving out each
    /// triangle for which <paramref name="skip"/> (the part's number and the triangle's corners in the world)
    /// says so, and the vertices no triangle kept uses; <paramref name="skipped"/> counts the triangles left out.
    /// </summary>
    internal static Mesh Combine(IReadOnlyList<(Mesh Mesh, Matrix4x4 Matrix, Vector3 Scale)> parts, bool worldUv, string name, int[]? starts,
        Func<int, Vector3, Vector3, Vector3, bool>? skip, out int skipped)
    {
        int nv = 0, ni = 0;
        bool anyColors = false;
        foreach (var (mesh, _, _) in parts)
        {
            nv += mesh.VertexCount;
            ni += mesh.Indices.Length;
            anyColors |= mesh.Colors != null;
        }
        var pos = new Vector3[nv];
        var nor = new Vector3[nv];
        var uv = new Vector2[nv];
        var col = anyColors ? new Color[nv] : null;
        var idx = new int[ni];
        int[]? remap = null;
        int vo = 0, io = 0;
        skipped = 0;
        for (int pi = 0; pi < parts.Count; pi++)
        {
            var (mesh, m, scale) = parts[pi];
            if (starts != null) starts[pi] = io;
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var v = mesh.Vertices;
            var n = mesh.Normals;
            var u = mesh.Uvs;
            for (int i = 0; i < v.Length; i++)
            {
                pos[vo + i] = Vector3.Transform(v[i], m);
                var wn = Vector3.TransformNormal(n[i], normalMatrix);
                float len = wn.Length();
                nor[vo + i] = len > 1e-12f ? wn / len : Vector3.UnitY;
                uv[vo + i] = worldUv ? WorldUv(v[i] * scale, n[i]) : u[i];
                if (col != null) col[vo + i] = mesh.Colors?[i] ?? Color.White;
            }
            bool mirrored = m.GetDeterminant() < 0;
            var src = mesh.Indices;
            int first = io;
            for (int i = 0; i < src.Length; i += 3)
            {
                int a = src[i] + vo, b = (mirrored ? src[i + 2] : src[i + 1]) + vo, c = (mirrored ? src[i + 1] : src[i + 2]) + vo;
                if (skip != null && skip(pi, pos[a], pos[b], pos[c]))
                {
                    skipped++;
                    continue;
                }
                idx[io++] = a;
                idx[io++] = b;
                idx[io++] = c;
            }
            if (io - first == src.Length)
            {
                vo += v.Length;
                continue;
            }
            // triangles were left out: keep only the vertices the rest use, in their order
            if (remap == null || remap.Length < v.Length) remap = new int[v.Length];
            Array.Fill(remap, -1, 0, v.Length);
            for (int i = first; i < io; i++) remap[idx[i] - vo] = 0;
            int kept = 0;
            for (int i = 0; i < v.Length; i++)
            {
                if (remap[i] < 0) continue;
                int to = vo + kept;
                remap[i] = to;
                pos[to] = pos[vo + i];
                nor[to] = nor[vo + i];
                uv[to] = uv[vo + i];
                if (col != null) col[to] = col[vo + i];
                kept++;
            }
            for (int i = first; i < io; i++) idx[i] = remap[idx[i] - vo];
            vo += kept;
        }
        if (starts != null) starts[parts.Count] = io;
        if (vo < nv)
        {
            Array.Resize(ref pos, vo);
            Array.Resize(ref nor, vo);
            Array.Resize(ref uv, vo);
            if (col != null) Array.Resize(ref col, vo);
        }
        if (io < ni) Array.Resize(ref idx, io);
        return new Mesh(pos, idx, nor, uv, col, name);
    }

    /// <summary>
    /// Texture coordinates projected along the main axis of the normal, from a position in the object's
    /// scaled space (the same projection the shader makes for moving objects).
    /// </summary>
    public static Vector2 WorldUv(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X >= a.Y && a.X >= a.Z) return new Vector2(p.Z, -p.Y);
        if (a.Y >= a.Z) return new Vector2(p.X, p.Z);
        return new Vector2(p.X, -p.Y);
    }
}
