using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>Where a ray met a collider. <see cref="Collider"/> is null in a hit that found nothing.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The world point where the ray entered the collider.</summary>
    public Vector3 Point { get; }
    /// <summary>The surface's outward direction at that point.</summary>
    public Vector3 Normal { get; }
    /// <summary>How far along the ray the point lies.</summary>
    public float Distance { get; }

    public override string ToString() => Collider == null ? "no hit" : $"{Collider} at {Point} ({Distance:0.###})";
}
