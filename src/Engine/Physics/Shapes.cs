using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>A box in its object's space (moved, turned and scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override int ShapeCount => 1;

    internal override void BuildShapes(Span<ColliderShape> shapes)
    {
        var m = Matrix4x4.CreateScale(_size) * Matrix4x4.CreateTranslation(_center) * Transform.LocalToWorld;
        shapes[0] = ColliderShape.BoxFromMatrix(m);
    }
}

/// <summary>A ball in its object's space; the radius grows with the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override int ShapeCount => 1;

    internal override void BuildShapes(Span<ColliderShape> shapes)
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(_center, m);
        float s = MathF.Max(Basis(m, 0), MathF.Max(Basis(m, 1), Basis(m, 2)));
        shapes[0] = ColliderShape.Capsule(c, c, MathF.Abs(_radius) * s);
    }

    internal static float Basis(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };
}

/// <summary>
/// A capsule along the object's Y axis (Direction 1), X (0) or Z (2): Height is the full length from end
/// to end. The radius grows with the larger scale across the axis, the height with the scale along it.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override int ShapeCount => 1;

    internal override void BuildShapes(Span<ColliderShape> shapes)
    {
        var m = Transform.LocalToWorld;
        var c = Vector3.Transform(_center, m);
        var axisLocal = _direction == 0 ? Vector3.UnitX : _direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var axis = Vector3.TransformNormal(axisLocal, m);
        float along = axis.Length();
        axis = along > 1e-12f ? axis / along : Vector3.UnitY;
        float across = MathF.Max(SphereCollider.Basis(m, (_direction + 1) % 3), SphereCollider.Basis(m, (_direction + 2) % 3));
        float r = MathF.Abs(_radius) * across;
        float half = MathF.Max(MathF.Abs(_height) * along * 0.5f - r, 0f);
        shapes[0] = ColliderShape.Capsule(c - axis * half, c + axis * half, r);
    }
}

/// <summary>
/// A solid built of several boxes (stairs, a pew, an arch), one collider for the physics world. To change
/// it, assign a new array: changing an element in place is not noticed.
/// </summary>
public sealed class BoxMeshCollider : Collider
{
    private ColliderBox[] _boxes = Array.Empty<ColliderBox>();

    public ColliderBox[] Boxes { get => _boxes; set { _boxes = value ?? Array.Empty<ColliderBox>(); ShapeChanged(); } }

    internal override int ShapeCount => _boxes.Length;

    internal override void BuildShapes(Span<ColliderShape> shapes)
    {
        var m = Transform.LocalToWorld;
        for (int i = 0; i < _boxes.Length; i++)
            shapes[i] = ColliderShape.BoxFromMatrix(_boxes[i].LocalMatrix * m);
    }
}
