using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>The kind of a world-space collision shape.</summary>
public enum ShapeKind
{
    /// <summary>An oriented box: <see cref="ColliderShape.Center"/>, <see cref="ColliderShape.Rotation"/>, <see cref="ColliderShape.HalfExtents"/>.</summary>
    Box,
    /// <summary>A ball: <see cref="ColliderShape.Center"/> and <see cref="ColliderShape.Radius"/>.</summary>
    Sphere,
    /// <summary>A segment from <see cref="ColliderShape.PointA"/> to <see cref="ColliderShape.PointB"/> grown by <see cref="ColliderShape.Radius"/>.</summary>
    Capsule,
}

/// <summary>
/// One piece of a collider placed in the world (a box collider has one, a box-mesh collider one per box).
/// Boxes keep their orientation; spheres and capsules are a segment with a radius (a sphere's two points
/// are its centre).
/// </summary>
public readonly struct ColliderShape
{
    // box frame: centre, unit axes, half sizes along them; round shapes: segment A..B and radius
    internal readonly Vector3 C, Ax, Ay, Az, H, A, B;
    internal readonly float R;

    private ColliderShape(ShapeKind kind, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h, Vector3 a, Vector3 b, float r, Aabb bounds)
    {
        Kind = kind;
        C = c;
        Ax = ax;
        Ay = ay;
        Az = az;
        H = h;
        A = a;
        B = b;
        R = r;
        Bounds = bounds;
    }

    public ShapeKind Kind { get; }
    /// <summary>The world box around the piece.</summary>
    public Aabb Bounds { get; }
    public Vector3 Center => C;
    /// <summary>Orientation of a box (identity for the round kinds).</summary>
    public Quaternion Rotation =>
        Kind == ShapeKind.Box
            ? Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(Ax.X, Ax.Y, Ax.Z, 0, Ay.X, Ay.Y, Ay.Z, 0, Az.X, Az.Y, Az.Z, 0, 0, 0, 0, 1)))
            : Quaternion.Identity;
    /// <summary>Half the box's size along its own axes (zero for the round kinds).</summary>
    public Vector3 HalfExtents => H;
    public Vector3 AxisX => Ax;
    public Vector3 AxisY => Ay;
    public Vector3 AxisZ => Az;
    public float Radius => R;
    public Vector3 PointA => A;
    public Vector3 PointB => B;
    public bool IsRound => Kind != ShapeKind.Box;

    /// <summary>The matrix that maps the cube from -1 to 1 onto a box (for drawing).</summary>
    public Matrix4x4 BoxMatrix =>
        new(Ax.X * H.X, Ax.Y * H.X, Ax.Z * H.X, 0, Ay.X * H.Y, Ay.Y * H.Y, Ay.Z * H.Y, 0, Az.X * H.Z, Az.Y * H.Z, Az.Z * H.Z, 0, C.X, C.Y, C.Z, 1);

    /// <summary>The world corners of a box, in the order (-,-,-), (+,-,-), (-,+,-), (+,+,-), then z+.</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        for (int i = 0; i < 8; i++)
        {
            float sx = (i & 1) != 0 ? 1 : -1, sy = (i & 2) != 0 ? 1 : -1, sz = (i & 4) != 0 ? 1 : -1;
            corners[i] = C + Ax * (H.X * sx) + Ay * (H.Y * sy) + Az * (H.Z * sz);
        }
    }

    internal static ColliderShape Box(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 h)
    {
        var e = new Vector3(
            MathF.Abs(ax.X) * h.X + MathF.Abs(ay.X) * h.Y + MathF.Abs(az.X) * h.Z,
            MathF.Abs(ax.Y) * h.X + MathF.Abs(ay.Y) * h.Y + MathF.Abs(az.Y) * h.Z,
            MathF.Abs(ax.Z) * h.X + MathF.Abs(ay.Z) * h.Y + MathF.Abs(az.Z) * h.Z);
        return new ColliderShape(ShapeKind.Box, c, ax, ay, az, h, c, c, 0, Aabb.FromCenter(c, e));
    }

    /// <summary>A box from a matrix that maps the unit cube (-0.5..0.5) onto it; shear is squared away.</summary>
    internal static ColliderShape BoxFromMatrix(in Matrix4x4 m)
    {
        var bx = new Vector3(m.M11, m.M12, m.M13);
        var by = new Vector3(m.M21, m.M22, m.M23);
        var bz = new Vector3(m.M31, m.M32, m.M33);
        float lx = bx.Length(), ly = by.Length(), lz = bz.Length();
        var ax = lx > 1e-12f ? bx / lx : Vector3.UnitX;
        var ay = by - Vector3.Dot(by, ax) * ax;
        float lay = ay.Length();
        ay = lay > 1e-12f ? ay / lay : AnyPerpendicular(ax);
        var az = Vector3.Cross(ax, ay);
        return Box(m.Translation, ax, ay, az, new Vector3(lx, ly, lz) * 0.5f);
    }

    internal static ColliderShape Capsule(Vector3 a, Vector3 b, float r)
    {
        var bounds = new Aabb(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        var kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule;
        return new ColliderShape(kind, (a + b) * 0.5f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, a, b, r, bounds);
    }

    internal ColliderShape Translated(Vector3 d) =>
        new(Kind, C + d, Ax, Ay, Az, H, A + d, B + d, R, new Aabb(Bounds.Min + d, Bounds.Max + d));

    /// <summary>Half of the piece's thinnest dimension: how far it may move in one go without skipping a wall.</summary>
    internal float Thickness => Kind == ShapeKind.Box ? MathF.Min(H.X, MathF.Min(H.Y, H.Z)) : R;

    internal static Vector3 AnyPerpendicular(Vector3 v)
    {
        var p = MathF.Abs(v.X) < 0.9f ? Vector3.Cross(v, Vector3.UnitX) : Vector3.Cross(v, Vector3.UnitY);
        return Vector3.Normalize(p);
    }
}
