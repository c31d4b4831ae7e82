using System.Numerics;

namespace Morrowveil.Engine;

internal enum NavSolidKind : byte { Box, Sphere, Capsule }

/// <summary>
/// One solid of the static geometry in world space: a box (any affine image of a cube: rotated, scaled,
/// sheared), a sphere, or an upright capsule. Capsules lying on their side are stored as their box.
/// </summary>
internal readonly struct NavSolid
{
    public readonly NavSolidKind Kind;
    public readonly Vector3 Center;
    /// <summary>Half-axis vectors of a box.</summary>
    public readonly Vector3 A0, A1, A2;
    /// <summary>Sphere or capsule radius.</summary>
    public readonly float Radius;
    /// <summary>Capsule: y of the lower and upper centres of its end spheres (x and z are the centre's).</summary>
    public readonly float Y0, Y1;
    public readonly Vector3 Min, Max;

    private NavSolid(NavSolidKind kind, Vector3 center, Vector3 a0, Vector3 a1, Vector3 a2, float radius, float y0, float y1, Vector3 min, Vector3 max)
    {
        Kind = kind;
        Center = center;
        A0 = a0;
        A1 = a1;
        A2 = a2;
        Radius = radius;
        Y0 = y0;
        Y1 = y1;
        Min = min;
        Max = max;
    }

    public static NavSolid Box(Vector3 center, Vector3 a0, Vector3 a1, Vector3 a2)
    {
        var ext = Abs(a0) + Abs(a1) + Abs(a2);
        return new NavSolid(NavSolidKind.Box, center, a0, a1, a2, 0, 0, 0, center - ext, center + ext);
    }

    public static NavSolid Sphere(Vector3 center, float radius) =>
        new(NavSolidKind.Sphere, center, default, default, default, radius, center.Y, center.Y,
            center - new Vector3(radius), center + new Vector3(radius));

    public static NavSolid UprightCapsule(Vector3 center, float radius, float halfSegment) =>
        new(NavSolidKind.Capsule, center, default, default, default, radius, center.Y - halfSegment, center.Y + halfSegment,
            center - new Vector3(radius, radius + halfSegment, radius), center + new Vector3(radius, radius + halfSegment, radius));

    /// <summary>The box of a collider box given in an object's space.</summary>
    public static NavSolid? FromLocalBox(Vector3 center, Vector3 size, Quaternion localRotation, in Matrix4x4 toWorld)
    {
        size = Vector3.Max(Abs(size), new Vector3(0.001f));
        var c = Vector3.Transform(center, toWorld);
        var a0 = Vector3.TransformNormal(Vector3.Transform(new Vector3(size.X * 0.5f, 0, 0), localRotation), toWorld);
        var a1 = Vector3.TransformNormal(Vector3.Transform(new Vector3(0, size.Y * 0.5f, 0), localRotation), toWorld);
        var a2 = Vector3.TransformNormal(Vector3.Transform(new Vector3(0, 0, size.Z * 0.5f), localRotation), toWorld);
        float det = Vector3.Dot(a0, Vector3.Cross(a1, a2));
        if (MathF.Abs(det) < 1e-12f) return null; // flattened by a zero scale
        return Box(c, a0, a1, a2);
    }

    public static NavSolid FromCapsule(Vector3 localCenter, float radius, float height, int direction, in Matrix4x4 toWorld, Vector3 lossyScale)
    {
        var s = Abs(lossyScale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float half = MathF.Max(0, MathF.Abs(height) * 0.5f - MathF.Abs(radius));
        var p0 = Vector3.Transform(localCenter - axis * half, toWorld);
        var p1 = Vector3.Transform(localCenter + axis * half, toWorld);
        var seg = p1 - p0;
        float len = seg.Length();
        var mid = (p0 + p1) * 0.5f;
        if (len < 1e-4f) return Sphere(mid, r);
        var dir = seg / len;
        if (MathF.Abs(dir.Y) > 0.999f) return UprightCapsule(mid, r, len * 0.5f);
        // lying or leaning: its bounding box
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var third = Vector3.Cross(dir, side);
        return Box(mid, dir * (len * 0.5f + r), side * r, third * r);
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
