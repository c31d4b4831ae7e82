using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The pieces a static batch's mesh is culled by: its members, and each large member (the yard's ground,
/// a wall laid out in a grid for its baked light) cut into the triangles of each cell of
/// <see cref="CellSize"/> metres, so that the part of the ground behind the church's walls, or under its
/// floor, is left out with the walls and the floor that hide it and the part in view drawn alone. A
/// member's triangles are put in the order of its cells (the same triangles, drawn alike).
/// </summary>
public sealed class BatchPieces
{
    /// <summary>Side of the cells a large member is cut by, in metres.</summary>
    public const float CellSize = 4f;
    /// <summary>A member of more triangles than this, and longer than two cells, is cut into cells; smaller ones are one piece.</summary>
    public const int CutAbove = 24;

    private readonly int[] _starts;
    private readonly Bounds[] _bounds;
    private readonly Vector4[] _planes;

    private BatchPieces(int[] starts, Bounds[] bounds, Vector4[] planes)
    {
        _starts = starts;
        _bounds = bounds;
        _planes = planes;
    }

    /// <summary>Where each piece's indices begin, and last their end.</summary>
    public ReadOnlySpan<int> Starts => _starts;
    /// <summary>Each piece's bounds: every corner of its triangles lies in them.</summary>
    public ReadOnlySpan<Bounds> Bounds => _bounds;
    public int Count => _bounds.Length;

    /// <summary>
    /// The plane of each of the mesh's triangles, in the order of its indices: the unit normal of the side
    /// it shows (the side its corners turn anticlockwise to), and in W that normal's distance of the plane
    /// from the origin. An eye for which Dot(normal, eye) is less than W sees the triangle's back, which is
    /// never drawn; a triangle of no area has a zero plane (so that nothing leaves it out).
    /// </summary>
    public ReadOnlySpan<Vector4> Planes => _planes;

    /// <summary>
    /// Cuts a merged mesh whose members' indices begin at <paramref name="memberStarts"/> (and end at its
    /// last entry), ordering each large member's triangles by cell in place.
    /// </summary>
    internal static BatchPieces Cut(Mesh mesh, ReadOnlySpan<int> memberStarts)
    {
        var idx = mesh.Indices;
        var v = mesh.Vertices;
        var starts = new List<int>(memberStarts.Length);
        var bounds = new List<Bounds>(memberStarts.Length);
        long[]? keys = null;
        int[]? scratch = null;
        for (int m = 0; m + 1 < memberStarts.Length; m++)
        {
            int s = memberStarts[m], e = memberStarts[m + 1];
            if (e <= s) continue;
            int triangles = (e - s) / 3;
            var whole = Around(v, idx, s, e);
            var size = whole.Size;
            // small in triangles or in space (or too many to number): one piece
            if (triangles <= CutAbove || triangles >= 1 << OrdinalBits || MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= 2 * CellSize)
            {
                starts.Add(s);
                bounds.Add(whole);
                continue;
            }
            // each triangle's cell above its place in the member: sorted, by cell and within a cell as they were
            if (keys == null || keys.Length < triangles) keys = new long[Math.Max(triangles, 256)];
            bool oneCell = true;
            for (int t = 0; t < triangles; t++)
            {
                int i = s + t * 3;
                keys[t] = (Cell((v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f) << OrdinalBits) | (uint)t;
                oneCell &= keys[t] >> OrdinalBits == keys[0] >> OrdinalBits;
            }
            if (oneCell)
            {
                starts.Add(s);
                bounds.Add(whole);
                continue;
            }
            Array.Sort(keys, 0, triangles);
            if (scratch == null || scratch.Length < e - s) scratch = new int[Math.Max(e - s, 768)];
            Array.Copy(idx, s, scratch, 0, e - s);
            for (int t = 0; t < triangles; t++)
            {
                int from = (int)(keys[t] & OrdinalMask) * 3;
                idx[s + t * 3] = scratch[from];
                idx[s + t * 3 + 1] = scratch[from + 1];
                idx[s + t * 3 + 2] = scratch[from + 2];
            }
            int first = 0;
            for (int t = 1; t <= triangles; t++)
            {
                if (t < triangles && keys[t] >> OrdinalBits == keys[t - 1] >> OrdinalBits) continue;
                starts.Add(s + first * 3);
                bounds.Add(Around(v, idx, s + first * 3, s + t * 3));
                first = t;
            }
        }
        starts.Add(memberStarts.Length > 0 ? memberStarts[^1] : 0);
        return new BatchPieces(starts.ToArray(), bounds.ToArray(), PlanesOf(v, idx));
    }

    private static Vector4[] PlanesOf(Vector3[] v, int[] idx)
    {
        var planes = new Vector4[idx.Length / 3];
        for (int t = 0; t < planes.Length; t++)
        {
            var a = v[idx[t * 3]];
            var n = Vector3.Cross(v[idx[t * 3 + 1]] - a, v[idx[t * 3 + 2]] - a);
            float length = n.Length();
            if (!(length > 1e-12f)) continue;
            n /= length;
            planes[t] = new Vector4(n, Vector3.Dot(n, a));
        }
        return planes;
    }

    private const int OrdinalBits = 20;
    private const long OrdinalMask = (1L << OrdinalBits) - 1;

    /// <summary>A cell's number (14 bits a side: some 30 km either way of the origin).</summary>
    private static long Cell(Vector3 p)
    {
        long x = (long)MathF.Floor(p.X / CellSize) & 0x3FFF, y = (long)MathF.Floor(p.Y / CellSize) & 0x3FFF, z = (long)MathF.Floor(p.Z / CellSize) & 0x3FFF;
        return (z << 28) | (x << 14) | y;
    }

    private static Bounds Around(Vector3[] v, int[] idx, int from, int to)
    {
        Vector3 lo = v[idx[from]], hi = lo;
        for (int i = from + 1; i < to; i++)
        {
            lo = Vector3.Min(lo, v[idx[i]]);
            hi = Vector3.Max(hi, v[idx[i]]);
        }
        return Engine.Bounds.FromMinMax(lo, hi);
    }
}
