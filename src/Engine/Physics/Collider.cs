using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// A solid or trigger shape on its object's layer. Its world placement follows the object's transform:
/// moving the object (by code, an animation, a navigation agent or a body) moves the collider, and the
/// physics world notices the next time it is asked (objects marked static are re-read once per frame and
/// physics step). A trigger stops nothing; it reports colliders entering and leaving it to the behaviours
/// of both objects.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    // ---- kept by the physics world while the collider is live
    internal PhysicsWorld? World;
    internal Transform? Tf;
    internal int AllIndex = -1;
    internal int WatchIndex = -1;
    internal int[] Proxies = Array.Empty<int>();
    internal bool Mobile;        // has moved, or belongs to a body or a character: it can start overlapping things
    internal bool Queued;        // waits for the trigger check
    internal bool Checked;       // has been through a trigger check since it appeared
    internal bool Dirty;         // a setting changed: re-read before the next query
    internal List<Collider>? Partners; // triggers this one overlaps, or colliders overlapping this trigger
    internal int Mark;           // stamps of the trigger check in progress
    internal int HitMark;

    // ---- world shapes, rebuilt when the transform or a setting changed
    internal ColliderShape[] Shapes = Array.Empty<ColliderShape>();
    internal Aabb Bounds;
    private int _builtTransformVersion;
    private int _builtShapeVersion = -1;
    private int _shapeVersion;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    public int Layer => GameObject.Layer;

    /// <summary>The body that moves this collider's object, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponent<Rigidbody>();

    /// <summary>The world box around the whole collider, as of now.</summary>
    public Aabb WorldBounds
    {
        get
        {
            Refresh();
            return Bounds;
        }
    }

    /// <summary>
    /// The collider's pieces in world space, as of now: one box, sphere or capsule, or one box per
    /// <see cref="BoxMeshCollider.Boxes"/> entry. Read them for drawing or for building the walkable mesh.
    /// </summary>
    public IReadOnlyList<ColliderShape> WorldShapes
    {
        get
        {
            Refresh();
            return Shapes;
        }
    }

    /// <summary>How close another shape must come for a trigger to count it as inside.</summary>
    internal virtual float ContactOffset => 0.01f;

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0)) return false;
        var d = direction / len;
        Refresh();
        bool found = false;
        float best = maxDistance;
        foreach (ref readonly var s in Shapes.AsSpan())
            if (Geometry.Ray(s, origin, d, best, out var t, out var n))
            {
                best = t;
                hit = new RaycastHit(this, origin + d * t, n, t);
                found = true;
            }
        return found;
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Refresh();
        var probe = ColliderShape.Capsule(point, point, 0);
        var best = point;
        float bestGap = float.PositiveInfinity;
        foreach (ref readonly var s in Shapes.AsSpan())
        {
            float gap = Geometry.Contact(probe, s, out var n);
            if (gap <= 0) return point;
            if (gap < bestGap)
            {
                bestGap = gap;
                best = point - n * gap;
            }
        }
        return best;
    }

    /// <summary>Number of world pieces the collider is made of.</summary>
    internal abstract int ShapeCount { get; }

    /// <summary>Writes the world pieces for the object's current placement.</summary>
    internal abstract void BuildShapes(Span<ColliderShape> shapes);

    /// <summary>Call when a setting that changes the shape was set.</summary>
    protected void ShapeChanged()
    {
        _shapeVersion++;
        World?.SettingChanged(this);
    }

    /// <summary>Brings the world pieces up to date; true when they changed.</summary>
    internal bool Refresh()
    {
        var t = Tf ?? Transform;
        int tv = t.Version;
        if (tv == _builtTransformVersion && _shapeVersion == _builtShapeVersion) return false;
        bool first = _builtShapeVersion == -1;
        _builtTransformVersion = tv;
        _builtShapeVersion = _shapeVersion;
        int n = ShapeCount;
        if (Shapes.Length != n) Shapes = new ColliderShape[n];
        BuildShapes(Shapes);
        if (n == 0) Bounds = Aabb.FromCenter(t.Position, Vector3.Zero);
        else
        {
            var b = Shapes[0].Bounds;
            for (int i = 1; i < n; i++) b = b.Union(Shapes[i].Bounds);
            Bounds = b;
        }
        World?.ShapesRebuilt(this, first);
        return true;
    }

    /// <summary>Forgets the built pieces so the next refresh rebuilds them (a fresh registration).</summary>
    internal void Invalidate() => _builtShapeVersion = -1;

    internal override void Attach(Runtime runtime) => runtime.Physics.Register(this);
    internal override void Detach(Runtime runtime) => runtime.Physics.Unregister(this);

    protected internal override void OnCloned()
    {
        World = null;
        Tf = null;
        AllIndex = -1;
        WatchIndex = -1;
        Proxies = Array.Empty<int>();
        Mobile = false;
        Queued = false;
        Checked = false;
        Dirty = false;
        Partners = null;
        Shapes = Array.Empty<ColliderShape>();
        _builtShapeVersion = -1;
    }
}
