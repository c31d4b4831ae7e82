using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>A half-line: an origin and a direction (kept as given; ray casts normalise it themselves).</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> units along the normalised direction.</summary>
    public Vector3 GetPoint(float distance) =>
        Direction.LengthSquared() > 1e-24f ? Origin + Vector3.Normalize(Direction) * distance : Origin;
}
