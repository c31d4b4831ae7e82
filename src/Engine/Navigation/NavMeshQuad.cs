using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>One walkable region of the navigation mesh as a world-space quad (corners in order around it).</summary>
public readonly record struct NavMeshQuad(Vector3 A, Vector3 B, Vector3 C, Vector3 D);
