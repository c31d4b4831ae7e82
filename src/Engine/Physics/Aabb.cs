using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Morrowveil.Engine;

/// <summary>An axis-aligned box in world space, given by its lowest and highest corners.</summary>
public readonly struct Aabb
{
    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    /// <summary>Half the size.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Aabb FromCenter(Vector3 center, Vector3 extents) => new(center - extents, center + extents);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Contains(in Aabb b) =>
        b.Min.X >= Min.X && b.Min.Y >= Min.Y && b.Min.Z >= Min.Z && b.Max.X <= Max.X && b.Max.Y <= Max.Y && b.Max.Z <= Max.Z;

    public bool Intersects(in Aabb b) =>
        Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    public Aabb Union(in Aabb b) => new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public Aabb Inflate(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    /// <summary>The box grown to also cover itself moved by <paramref name="delta"/>.</summary>
    public Aabb Sweep(Vector3 delta) => new(Vector3.Min(Min, Min + delta), Vector3.Max(Max, Max + delta));

    /// <summary>Half the surface area: the cost measure of the bounding-volume tree.</summary>
    internal float HalfArea
    {
        get
        {
            var d = Max - Min;
            return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
        }
    }

    /// <summary>
    /// Slab test of a ray (origin, inverse direction with no zero components) against the box; the entry
    /// distance is at least 0 (0 when the origin is inside).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool RayEnter(Vector3 o, Vector3 inv, float maxT, out float tEnter) =>
        RayEnter(o.AsVector128Unsafe(), inv.AsVector128Unsafe(), maxT, out tEnter);

    /// <summary>The same with the ray already in vector registers (the fourth lane is ignored); no branches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool RayEnter(Vector128<float> o, Vector128<float> inv, float maxT, out float tEnter)
    {
        var t1 = (Min.AsVector128Unsafe() - o) * inv;
        var t2 = (Max.AsVector128Unsafe() - o) * inv;
        var lo = Vector128.MinNative(t1, t2);
        var hi = Vector128.MaxNative(t1, t2);
        var lo1 = Vector128.Shuffle(lo, Vector128.Create(1, 2, 0, 3));
        var lo2 = Vector128.Shuffle(lo, Vector128.Create(2, 0, 1, 3));
        var hi1 = Vector128.Shuffle(hi, Vector128.Create(1, 2, 0, 3));
        var hi2 = Vector128.Shuffle(hi, Vector128.Create(2, 0, 1, 3));
        var enter = Vector128.MaxNative(Vector128.MaxNative(Vector128.MaxNative(lo, lo1), lo2), Vector128<float>.Zero);
        var exit = Vector128.MinNative(Vector128.MinNative(hi, hi1), hi2);
        tEnter = enter.ToScalar();
        return (exit.ToScalar() >= tEnter) & (tEnter <= maxT);
    }

    public override string ToString() => $"[{Min} .. {Max}]";
}
