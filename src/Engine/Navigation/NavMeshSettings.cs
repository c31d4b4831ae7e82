namespace Morrowveil.Engine;

/// <summary>
/// The agent the navigation mesh is built for, and the grid it is built on. One mesh serves every agent
/// of a scene; an agent's own <see cref="NavMeshAgent.Radius"/> only keeps agents apart.
/// </summary>
public sealed record NavMeshSettings
{
    /// <summary>Walkable area keeps this far (metres) from walls and drops.</summary>
    public float AgentRadius { get; init; } = 0.4f;
    /// <summary>Free height needed above a surface to stand on it.</summary>
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Largest height difference between neighbouring cells that an agent walks up or down (stairs).</summary>
    public float StepHeight { get; init; } = 0.4f;
    /// <summary>Steepest walkable surface in degrees (ramps).</summary>
    public float MaxSlope { get; init; } = 45f;
    /// <summary>Side of a grid cell in metres. Scenes too large for 4 million cells get coarser cells.</summary>
    public float CellSize { get; init; } = 0.25f;
    /// <summary>Walkable islands smaller than this (square metres, e.g. the tops of pillars and tables) are dropped.</summary>
    public float MinIslandArea { get; init; } = 1f;
    /// <summary>Largest side, in cells, of one walkable region (the pieces paths are searched over).</summary>
    public int MaxRegionCells { get; init; } = 16;
}
