using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>The six planes of a perspective view; each plane's normal points into the view.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    private Frustum(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, Vector4 p4, Vector4 p5)
    {
        _p0 = p0; _p1 = p1; _p2 = p2; _p3 = p3; _p4 = p4; _p5 = p5;
    }

    /// <summary>The view from <paramref name="position"/> along the rotation's +Z with +Y up.</summary>
    public static Frustum FromView(Vector3 position, Quaternion rotation, float fieldOfViewY, float aspect, float near, float far)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        float tanY = MathF.Tan(Math.Clamp(fieldOfViewY, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        float tanX = tanY * MathF.Max(aspect, 1e-3f);
        return new Frustum(
            Plane(f, position + f * near),
            Plane(-f, position + f * far),
            Plane(Vector3.Cross(u, f - r * tanX), position),
            Plane(Vector3.Cross(f + r * tanX, u), position),
            Plane(Vector3.Cross(f - u * tanY, r), position),
            Plane(Vector3.Cross(r, f + u * tanY), position));
    }

    private static Vector4 Plane(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Vector4(n, -Vector3.Dot(n, point));
    }

    /// <summary>False only when the box lies wholly outside one plane (it may still be reported in view near a corner).</summary>
    public bool Intersects(in Bounds b) =>
        Inside(_p0, b) && Inside(_p1, b) && Inside(_p2, b) && Inside(_p3, b) && Inside(_p4, b) && Inside(_p5, b);

    public bool Intersects(Vector3 center, float radius) =>
        Dist(_p0, center) >= -radius && Dist(_p1, center) >= -radius && Dist(_p2, center) >= -radius &&
        Dist(_p3, center) >= -radius && Dist(_p4, center) >= -radius && Dist(_p5, center) >= -radius;

    private static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        float reach = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return Dist(p, c) + reach >= 0;
    }
}
