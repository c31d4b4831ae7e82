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
    /// <summary>A member of more triangles than this is cut into cells; smaller ones are one piece.</summary>
    public const int CutAbove = 24;

    private readonly int[] _starts;
    private readonly Bounds[] _bounds;

    private BatchPieces(int[] starts, Bounds[] bounds)
    {
        _starts = starts;
        _bounds = bounds;
    }

    /// <summary>Where each piece's indices begin, and last their end.</summary>
    public ReadOnlySpan<int> Starts => _starts;
    /// <summary>Each piece's bounds: every corner of its triangles lies in them.</summary>
    public ReadOnlySpan<Bounds> Bounds => _bounds;
    public int Count => _bounds.Length;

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
        var keys = new List<(long Key, int Triangle)>();
        var scratch = new List<int>();
        for (int m = 0; m + 1 < memberStarts.Length; m++)
        {
            int s = memberStarts[m], e = memberStarts[m + 1];
            if (e <= s) continue;
            if ((e - s) / 3 <= CutAbove)
            {
                starts.Add(s);
                bounds.Add(Around(v, idx, s, e));
                continue;
            }
            keys.Clear();
            for (int i = s; i < e; i += 3)
            {
                var centre = (v[idx[i]] + v[idx[i + 1]] + v[idx[i + 2]]) / 3f;
                keys.Add((Key(centre), i));
            }
            // by cell, and within a cell as they were
            keys.Sort((a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Triangle.CompareTo(b.Triangle));
            scratch.Clear();
            foreach (var (_, t) in keys)
            {
                scratch.Add(idx[t]);
                scratch.Add(idx[t + 1]);
                scratch.Add(idx[t + 2]);
            }
            for (int i = 0; i < scratch.Count; i++) idx[s + i] = scratch[i];
            int from = s;
            for (int k = 1; k <= keys.Count; k++)
            {
                if (k < keys.Count && keys[k].Key == keys[k - 1].Key) continue;
                int to = s + k * 3;
                starts.Add(from);
                bounds.Add(Around(v, idx, from, to));
                from = to;
            }
        }
        starts.Add(memberStarts.Length > 0 ? memberStarts[^1] : 0);
        return new BatchPieces(starts.ToArray(), bounds.ToArray());
    }

    private static long Key(Vector3 p)
    {
        long x = (long)MathF.Floor(p.X / CellSize) & 0x1FFFFF, y = (long)MathF.Floor(p.Y / CellSize) & 0x1FFFFF, z = (long)MathF.Floor(p.Z / CellSize) & 0x1FFFFF;
        return (z << 42) | (x << 21) | y;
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
