namespace Morrowveil.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the requested end.</summary>
    Complete,
    /// <summary>The end cannot be reached; the path leads to the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is not on the navigation mesh.</summary>
    Invalid,
}
