using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// Moves its object under gravity and forces, once per physics step, and makes it bounce off and slide
/// along the other solid colliders. Its shape is the solid colliders of its own object (boxes keep their
/// turn; the body does not tip over, <see cref="AngularVelocity"/> only spins it). Each step is cut into
/// pieces no longer than half the body's thinnest size, tested against the colliders along the whole
/// path, so a fast body does not pass through a thin wall; triggers it flies through within one step
/// still hear it enter and leave. A kinematic body is not moved by the world: code moves it, and it
/// counts as a moving collider for triggers.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Slower impacts than this (metres per second) do not bounce.</summary>
    public const float BounceThreshold = 1f;

    private Vector3 _force;
    private Vector3 _acceleration;
    internal PhysicsWorld? World;
    internal int BodyIndex = -1;

    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    /// <summary>Metres per second, world space.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Spin in radians per second about world axes.</summary>
    public Vector3 AngularVelocity { get; set; }
    /// <summary>Air resistance: the share of the velocity lost per second.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>0 for no bounce, 1 for a perfect one.</summary>
    public float Bounciness { get; set; }
    /// <summary>Sliding friction against any surface.</summary>
    public float Friction { get; set; } = 0.6f;

    public Vector3 Position => Transform.Position;

    /// <summary>
    /// Pushes the body. <see cref="ForceMode.Force"/> and <see cref="ForceMode.Acceleration"/> act over the
    /// next physics step; impulses and velocity changes at once. A kinematic body ignores it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: Velocity += force / EffectiveMass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    private float EffectiveMass => MathF.Max(Mass, 1e-4f);

    internal override void Attach(Runtime runtime) => runtime.Physics.RegisterBody(this);
    internal override void Detach(Runtime runtime) => runtime.Physics.UnregisterBody(this);

    protected internal override void OnCloned()
    {
        _force = default;
        _acceleration = default;
        World = null;
        BodyIndex = -1;
    }

    /// <summary>One physics step of the body.</summary>
    internal void Step(PhysicsWorld world, float dt, StepBuffers buf)
    {
        if (IsKinematic)
        {
            _force = _acceleration = default;
            return;
        }
        var v = Velocity + (_force / EffectiveMass + _acceleration) * dt;
        if (UseGravity) v += world.Gravity * dt;
        _force = _acceleration = default;
        if (Drag > 0) v *= MathF.Max(0f, 1f - Drag * dt);
        var av = AngularVelocity;
        if (AngularDrag > 0) av *= MathF.Max(0f, 1f - AngularDrag * dt);

        var t = Transform;
        var own = buf.Own;
        var ownColliders = buf.OwnColliders;
        own.Clear();
        ownColliders.Clear();
        foreach (var c in GameObject.ComponentList)
            if (c is Collider col && col.World == world && !col.IsTrigger)
            {
                col.Refresh();
                foreach (var s in col.Shapes)
                {
                    own.Add(s);
                    ownColliders.Add(col);
                }
            }

        var offset = Vector3.Zero;
        float travel = v.Length() * dt;
        if (own.Count == 0)
            offset = v * dt;
        else
        {
            var bounds = own[0].Bounds;
            float thin = own[0].Thickness;
            for (int i = 1; i < own.Count; i++)
            {
                bounds = bounds.Union(own[i].Bounds);
                thin = MathF.Min(thin, own[i].Thickness);
            }
            var cands = buf.Candidates;
            cands.Clear();
            world.Gather(bounds.Inflate(travel + 0.02f), t, true, cands);
            if (cands.Count == 0) offset = v * dt;
            else
            {
                float maxStep = MathF.Max(thin * 0.5f, 0.002f);
                int n = Math.Clamp((int)MathF.Ceiling(travel / maxStep), 1, 256);
                float h = dt / n;
                buf.Touched.Clear();
                for (int i = 0; i < cands.Count; i++) buf.Touched.Add(false);
                for (int step = 0; step < n; step++)
                {
                    offset += v * h;
                    for (int iter = 0; iter < 4; iter++)
                    {
                        float deepest = 0;
                        var normal = Vector3.Zero;
                        for (int i = 0; i < own.Count; i++)
                        {
                            var mine = own[i].Translated(offset);
                            for (int j = 0; j < cands.Count; j++)
                            {
                                var cand = cands[j];
                                if (cand.Collider.IsTrigger || !mine.Bounds.Intersects(cand.Shape.Bounds)) continue;
                                float gap = Geometry.Contact(mine, cand.Shape, out var nrm);
                                if (gap < deepest)
                                {
                                    deepest = gap;
                                    normal = nrm;
                                }
                            }
                        }
                        if (deepest >= 0) break;
                        offset += normal * -deepest;
                        Respond(ref v, ref av, normal);
                    }
                    // triggers passed on the way (the check after the step sees only where the body ends)
                    for (int j = 0; j < cands.Count; j++)
                    {
                        var cand = cands[j];
                        if (!cand.Collider.IsTrigger || buf.Touched[j]) continue;
                        for (int i = 0; i < own.Count; i++)
                        {
                            if (cand.Collider.GameObject == ownColliders[i].GameObject) continue;
                            var mine = own[i].Translated(offset);
                            if (!Geometry.Overlap(mine, cand.Shape, 0.01f)) continue;
                            buf.Touched[j] = true;
                            world.NoteSweptTouch(ownColliders[i], cand.Collider);
                            break;
                        }
                    }
                }
            }
        }

        Velocity = v;
        AngularVelocity = av;
        bool moved = false;
        if (offset.LengthSquared() > 1e-12f)
        {
            t.Position += offset;
            moved = true;
        }
        float spin = av.Length();
        if (spin > 1e-6f)
        {
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(av / spin, spin * dt) * t.Rotation);
            moved = true;
        }
        if (moved) // re-read at once: the next body of this step collides with where this one is now
            foreach (var c in GameObject.ComponentList)
                if (c is Collider col && col.World == world) col.Refresh();
    }

    private void Respond(ref Vector3 v, ref Vector3 av, Vector3 n)
    {
        float vn = Vector3.Dot(v, n);
        if (vn >= 0) return;
        float e = -vn > BounceThreshold ? Math.Clamp(Bounciness, 0f, 1f) : 0f;
        var vt = v - vn * n;
        v = vt - e * vn * n;
        float lt = vt.Length();
        if (lt > 1e-9f)
        {
            float drop = MathF.Min(lt, MathF.Max(Friction, 0f) * -(1 + e) * vn);
            v -= vt / lt * drop;
        }
        av *= 0.9f;
    }
}

/// <summary>Scratch lists reused by every body step.</summary>
internal sealed class StepBuffers
{
    public readonly List<ColliderShape> Own = new();
    public readonly List<Collider> OwnColliders = new();
    public readonly List<Candidate> Candidates = new();
    public readonly List<bool> Touched = new();
}

/// <summary>A collider piece found near a moving shape.</summary>
internal readonly struct Candidate
{
    public Candidate(Collider collider, in ColliderShape shape)
    {
        Collider = collider;
        Shape = shape;
    }

    public readonly Collider Collider;
    public readonly ColliderShape Shape;
}
