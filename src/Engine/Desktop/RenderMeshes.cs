using System.Runtime.CompilerServices;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's meshes, made on first use and again when a mesh changes. A mesh of more
/// vertices than 16-bit indices reach is split into several parts.
/// </summary>
internal sealed class RenderMeshes : IDisposable
{
    private const int MaxPartVertices = 65535;
    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    private sealed class Entry
    {
        public int Version;
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        /// <summary>The GPU's index buffer holds a frame's chosen triangles, not the mesh's own.</summary>
        public bool Streamed;
    }

    public int Count => _entries.Count;

    public RlMesh[] Get(Mesh mesh)
    {
        if (_entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e.Parts;
        if (e != null) Free(e);
        else
        {
            e = new Entry();
            _entries[mesh] = e;
        }
        e.Version = mesh.Version;
        e.Streamed = false;
        e.Parts = Upload(mesh);
        return e.Parts;
    }

    /// <summary>
    /// Gives an uploaded mesh of one part (a static batch) the indices of the triangles to draw this time,
    /// already in the GPU's winding; false for a mesh in several parts, or where GL cannot take them.
    /// Its draws then index <paramref name="indices"/> from 0, until <see cref="OwnIndices"/>.
    /// </summary>
    public bool Stream(Mesh mesh, ReadOnlySpan<ushort> indices)
    {
        var parts = Get(mesh);
        if (parts.Length != 1 || !GlCalls.CanSetElements) return false;
        Rlgl.EnableVertexArray(parts[0].VaoId);
        GlCalls.ElementData(indices, everyFrame: true);
        _entries[mesh].Streamed = true;
        return true;
    }

    /// <summary>Puts the mesh's own indices back in its index buffer if a frame's were streamed into it.</summary>
    public void OwnIndices(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e) || !e.Streamed || e.Version != mesh.Version) return;
        e.Streamed = false;
        var src = mesh.Indices;
        var own = new ushort[src.Length];
        for (int i = 0; i + 2 < src.Length; i += 3) ToGpuWinding(src, i, own.AsSpan(i, 3));
        Rlgl.EnableVertexArray(e.Parts[0].VaoId);
        GlCalls.ElementData(own, everyFrame: false);
    }

    public void Release(Mesh mesh)
    {
        if (_entries.Remove(mesh, out var e)) Free(e);
    }

    /// <summary>Frees every copy except those of the shared built-in shapes.</summary>
    public void ReleaseUnshared()
    {
        foreach (var mesh in _entries.Keys.Where(m => !m.IsShared).ToList()) Release(mesh);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }

    private static void Free(Entry e)
    {
        foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        e.Parts = Array.Empty<RlMesh>();
    }

    private static RlMesh[] Upload(Mesh mesh)
    {
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return Array.Empty<RlMesh>();
        if (mesh.VertexCount <= MaxPartVertices) return new[] { UploadPart(mesh, null, mesh.Indices) };
        // split by triangles, re-indexing each part's vertices
        var parts = new List<RlMesh>();
        var map = new Dictionary<int, int>();
        var order = new List<int>();
        var indices = new List<int>();
        var src = mesh.Indices;
        for (int t = 0; t < src.Length; t += 3)
        {
            if (order.Count + 3 > MaxPartVertices)
            {
                parts.Add(UploadPart(mesh, order.ToArray(), indices.ToArray()));
                map.Clear();
                order.Clear();
                indices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = src[t + k];
                if (!map.TryGetValue(v, out var local))
                {
                    local = order.Count;
                    map[v] = local;
                    order.Add(v);
                }
                indices.Add(local);
            }
        }
        if (indices.Count > 0) parts.Add(UploadPart(mesh, order.ToArray(), indices.ToArray()));
        return parts.ToArray();
    }

    /// <summary>Copies the vertices (all, or those listed in <paramref name="vertexOrder"/>) into raylib's buffers and uploads them.</summary>
    private static unsafe RlMesh UploadPart(Mesh mesh, int[]? vertexOrder, int[] indices)
    {
        int n = vertexOrder?.Length ?? mesh.VertexCount;
        var m = new RlMesh
        {
            VertexCount = n,
            TriangleCount = indices.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort))),
        };
        var baked = mesh.BakedLight;
        var weights = mesh.BakedWeights;
        // the light baked at the vertices rides in the tangent and second texture coordinate slots; a mesh
        // without baked light carries zeros there, so that every mesh has one vertex layout and a program's
        // vertex code is built once, not once for each layout
        m.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        m.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        if (baked == null || weights == null)
        {
            System.Runtime.InteropServices.NativeMemory.Clear(m.Tangents, (nuint)(n * 4 * sizeof(float)));
            System.Runtime.InteropServices.NativeMemory.Clear(m.TexCoords2, (nuint)(n * 2 * sizeof(float)));
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                int s = vertexOrder?[i] ?? i;
                m.Tangents[i * 4] = baked[s].X;
                m.Tangents[i * 4 + 1] = baked[s].Y;
                m.Tangents[i * 4 + 2] = baked[s].Z;
                m.Tangents[i * 4 + 3] = baked[s].W;
                m.TexCoords2[i * 2] = weights[s].X;
                m.TexCoords2[i * 2 + 1] = weights[s].Y;
            }
        }
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        var uv = mesh.Uvs;
        var col = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int s = vertexOrder?[i] ?? i;
            m.Vertices[i * 3] = pos[s].X;
            m.Vertices[i * 3 + 1] = pos[s].Y;
            m.Vertices[i * 3 + 2] = pos[s].Z;
            m.Normals[i * 3] = nor[s].X;
            m.Normals[i * 3 + 1] = nor[s].Y;
            m.Normals[i * 3 + 2] = nor[s].Z;
            m.TexCoords[i * 2] = uv[s].X;
            m.TexCoords[i * 2 + 1] = uv[s].Y;
            var c = col?[s] ?? Color.White;
            m.Colors[i * 4] = ToByte(c.R);
            m.Colors[i * 4 + 1] = ToByte(c.G);
            m.Colors[i * 4 + 2] = ToByte(c.B);
            m.Colors[i * 4 + 3] = ToByte(c.A);
        }
        var gpu = new Span<ushort>(m.Indices, indices.Length);
        for (int i = 0; i + 2 < indices.Length; i += 3) ToGpuWinding(indices, i, gpu.Slice(i, 3));
        Raylib.UploadMesh(ref m, false);
        FreeCpuCopy(ref m);
        return m;
    }

    /// <summary>
    /// Frees raylib's copy of the vertices once they are in the GPU's buffers: nothing reads it again (the
    /// renderer draws from the vertex arrays; physics, culling and a re-upload read the engine's mesh).
    /// </summary>
    private static unsafe void FreeCpuCopy(ref RlMesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.Colors);
        Raylib.MemFree(m.Indices);
        Raylib.MemFree(m.Tangents);
        Raylib.MemFree(m.TexCoords2);
        m.Tangents = null;
        m.TexCoords2 = null;
        m.Vertices = null;
        m.TexCoords = null;
        m.Normals = null;
        m.Colors = null;
        m.Indices = null;
    }

    /// <summary>
    /// The triangle at <paramref name="first"/> of <paramref name="indices"/> as the GPU takes it: the
    /// renderer mirrors Z into OpenGL's space, which turns every triangle over, so its corners are reversed back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ToGpuWinding(int[] indices, int first, Span<ushort> into)
    {
        into[0] = (ushort)indices[first];
        into[1] = (ushort)indices[first + 2];
        into[2] = (ushort)indices[first + 1];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
