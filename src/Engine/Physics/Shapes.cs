using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>An axis-aligned box collider in its object's space (scaled and rotated with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along the object's Y axis (Direction 1), X (0) or Z (2).</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;
}

/// <summary>One box of a <see cref="BoxMeshCollider"/>, in the object's space.</summary>
public record struct ColliderBox(Vector3 Center, Vector3 Size, Vector3 Rotation = default);

/// <summary>A shape built of several boxes (stairs, a pew, an arch), one collider for the physics world.</summary>
public sealed class BoxMeshCollider : Collider
{
    public ColliderBox[] Boxes { get; set; } = Array.Empty<ColliderBox>();
}
