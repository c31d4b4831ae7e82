using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The upright capsule that walks a character (the player) through the world. <see cref="Move"/> slides
/// along walls and floors, climbs steps up to <see cref="StepOffset"/> and slopes up to
/// <see cref="SlopeLimit"/>, and stands on walkable slopes without sliding down them. The capsule keeps
/// <see cref="SkinWidth"/> away from what it touches. It stays upright whatever the object's turn and is
/// not scaled with it. Switched off (<c>Enabled = false</c>) it is out of the world: the object can be put
/// anywhere, nothing collides with it and <see cref="Move"/> does nothing.
/// </summary>
public sealed class CharacterController : Collider
{
    private enum Pass { Up, Side, Down }

    private float _height = 2f;
    private float _radius = 0.5f;
    private Vector3 _center;

    // scratch state of the move in progress
    private List<Candidate>? _cands;
    private float _r, _half, _skin, _cosLimit, _maxStep, _stepTop;

    /// <summary>Full height of the capsule from bottom to top.</summary>
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>Centre of the capsule in the object's space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Highest ledge the character walks up onto.</summary>
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>The last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>What the last move ran into.</summary>
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>The distance the last move really covered, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    internal override float ContactOffset => SkinWidth + 0.01f;
    internal override int ShapeCount => 1;

    internal override void BuildShapes(Span<ColliderShape> shapes)
    {
        var c = Transform.TransformPoint(_center);
        float r = MathF.Max(_radius, 1e-3f);
        float half = MathF.Max(_height * 0.5f - r, 0f);
        shapes[0] = ColliderShape.Capsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, r);
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _cands = null;
        IsGrounded = false;
        Velocity = default;
        CollisionFlags = CollisionFlags.None;
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, this frame's share), stopping at and sliding along
    /// solid colliders; triggers do not stop it. Returns what it touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        if (world == null || !float.IsFinite(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        world.EnsureFresh();
        var t = Transform;
        var start = t.TransformPoint(_center);
        var offset = start - t.Position;
        _r = MathF.Max(_radius, 1e-3f);
        _half = MathF.Max(_height * 0.5f - _r, 0f);
        _skin = MathF.Max(SkinWidth, 1e-4f);
        _cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * MathX.Deg2Rad);
        _maxStep = MathF.Max(_r * 0.5f, 0.02f);
        float stepUp = MathF.Max(StepOffset, 0f);
        _stepTop = start.Y - _half - _r + stepUp + _skin;
        _maxStep = MathF.Max(_maxStep, (motion.Length() + stepUp) / 400f);

        var cands = _cands ??= new List<Candidate>();
        cands.Clear();
        var ext = new Vector3(_r, _half + _r, _r);
        var box = Aabb.FromCenter(start, ext).Sweep(motion).Inflate(stepUp + _skin * 2 + 0.02f);
        world.Gather(box, t, false, cands);

        var horiz = new Vector3(motion.X, 0, motion.Z);
        float up = MathF.Max(motion.Y, 0f), down = MathF.Max(-motion.Y, 0f);
        var flags = CollisionFlags.None;
        var pos = start;
        if (up > 0) pos = Run(pos, new Vector3(0, up, 0), Pass.Up, ref flags, out _);
        pos = Run(pos, horiz, Pass.Side, ref flags, out bool blocked);
        pos = Run(pos, new Vector3(0, -down, 0), Pass.Down, ref flags, out _);

        // blocked while walking on the ground: try again lifted by the step height, and keep that
        // if it lands on walkable ground further along
        if (blocked && stepUp > 0 && IsGrounded && horiz.LengthSquared() > 1e-10f)
        {
            var stepFlags = CollisionFlags.None;
            var p = Run(start, new Vector3(0, up + stepUp, 0), Pass.Up, ref stepFlags, out _);
            float lifted = MathF.Max(p.Y - start.Y - up, 0f);
            p = Run(p, horiz, Pass.Side, ref stepFlags, out _);
            p = Run(p, new Vector3(0, -(down + lifted), 0), Pass.Down, ref stepFlags, out _);
            var dir = Vector3.Normalize(horiz);
            if ((stepFlags & CollisionFlags.Below) != 0 && p.Y - start.Y <= up + stepUp + _skin
                && Vector3.Dot(p - start, dir) > Vector3.Dot(pos - start, dir) + 1e-3f)
            {
                pos = p;
                flags = stepFlags;
            }
        }
        cands.Clear();

        t.Position = pos - offset;
        float dt = world.Runtime.Time.DeltaTime;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Refresh();
        return flags;
    }

    private Vector3 Run(Vector3 pos, Vector3 delta, Pass kind, ref CollisionFlags flags, out bool blocked)
    {
        blocked = false;
        float dist = delta.Length();
        int n = dist > 1e-7f ? Math.Clamp((int)MathF.Ceiling(dist / _maxStep), 1, 512) : 0;
        var remaining = delta;
        for (int s = 0; s < n; s++)
        {
            var stepVec = remaining / (n - s);
            pos += stepVec;
            remaining -= stepVec;
            Resolve(ref pos, ref remaining, kind, ref flags, ref blocked);
            if (remaining.LengthSquared() < 1e-14f) break;
        }
        if (n == 0) Resolve(ref pos, ref remaining, kind, ref flags, ref blocked);
        if (kind == Pass.Down && (flags & CollisionFlags.Below) == 0 && TouchesGround(pos)) flags |= CollisionFlags.Below;
        return pos;
    }

    private ColliderShape CapsuleAt(Vector3 c) => ColliderShape.Capsule(c - Vector3.UnitY * _half, c + Vector3.UnitY * _half, _r);

    /// <summary>The closest solid piece: its gap (negative inside), the direction out of it, and whether it can be stood on.</summary>
    private float Nearest(Vector3 pos, out Vector3 normal, out bool walkable)
    {
        var cap = CapsuleAt(pos);
        var reach = cap.Bounds.Inflate(_skin);
        float worst = float.PositiveInfinity;
        normal = Vector3.UnitY;
        int which = -1;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cands);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var c = ref span[i];
            if (!reach.Intersects(c.Shape.Bounds)) continue;
            float gap = Geometry.Contact(cap, c.Shape, out var n);
            if (gap < worst)
            {
                worst = gap;
                normal = n;
                which = i;
            }
        }
        walkable = which >= 0 && Walkable(cap, span[which].Shape, normal);
        return worst;
    }

    /// <summary>
    /// Ground is walkable when the contact faces up enough, or when the capsule's bottom rests on the rim
    /// of a walkable face no higher than a step above where the move began and not beyond the capsule's
    /// edge (so the rounded bottom rides up onto steps and stands on ledges).
    /// </summary>
    private bool Walkable(in ColliderShape cap, in ColliderShape other, Vector3 normal)
    {
        if (normal.Y >= _cosLimit) return true;
        if (normal.Y <= 0) return false;
        Geometry.Touch(cap, other, out var point, out var surface);
        if (surface.Y < _cosLimit || point.Y > _stepTop) return false;
        var axis = cap.A;
        float dx = point.X - axis.X, dz = point.Z - axis.Z;
        return dx * dx + dz * dz <= _r * _r * 0.9f;
    }

    private bool TouchesGround(Vector3 pos)
    {
        var cap = CapsuleAt(pos);
        var reach = cap.Bounds.Inflate(_skin * 2);
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cands);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var c = ref span[i];
            if (!reach.Intersects(c.Shape.Bounds)) continue;
            float gap = Geometry.Contact(cap, c.Shape, out var n);
            if (gap < _skin + 2e-3f && Walkable(cap, c.Shape, n)) return true;
        }
        return false;
    }

    private void Resolve(ref Vector3 pos, ref Vector3 remaining, Pass kind, ref CollisionFlags flags, ref bool blocked)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            float gap = Nearest(pos, out var n, out bool walkable);
            if (gap >= _skin - 1e-5f) return;
            float need = _skin - gap;
            switch (kind)
            {
                case Pass.Down:
                    if (walkable)
                    {
                        // straight up out of walkable ground: no creeping down a slope
                        pos.Y += need / MathF.Max(n.Y, 0.05f);
                        remaining = Vector3.Zero;
                        flags |= CollisionFlags.Below;
                    }
                    else
                    {
                        pos += n * need;
                        Clip(ref remaining, n);
                        flags |= n.Y < -0.01f ? CollisionFlags.Above : CollisionFlags.Sides;
                    }
                    break;
                case Pass.Side:
                    if (walkable) pos.Y += need / MathF.Max(n.Y, 0.05f);
                    else
                    {
                        PushSideways(ref pos, ref remaining, n, need, ref flags);
                        blocked = true;
                    }
                    break;
                case Pass.Up:
                    if (n.Y < -0.01f)
                    {
                        pos += n * need;
                        remaining = Vector3.Zero;
                        flags |= CollisionFlags.Above;
                    }
                    else if (walkable) pos.Y += need / MathF.Max(n.Y, 0.05f);
                    else PushSideways(ref pos, ref remaining, n, need, ref flags);
                    break;
            }
        }
    }

    /// <summary>Walls push only sideways, so leaning on a steep slope never lifts the character.</summary>
    private static void PushSideways(ref Vector3 pos, ref Vector3 remaining, Vector3 n, float need, ref CollisionFlags flags)
    {
        var h = new Vector3(n.X, 0, n.Z);
        float hl = h.Length();
        if (hl < 1e-3f)
        {
            pos += n * need;
            Clip(ref remaining, n);
            flags |= n.Y < 0 ? CollisionFlags.Above : CollisionFlags.Sides;
            return;
        }
        h /= hl;
        pos += h * MathF.Min(need / hl, need * 8f);
        Clip(ref remaining, h);
        flags |= CollisionFlags.Sides;
    }

    private static void Clip(ref Vector3 v, Vector3 n)
    {
        float d = Vector3.Dot(v, n);
        if (d < 0) v -= d * n;
    }
}
