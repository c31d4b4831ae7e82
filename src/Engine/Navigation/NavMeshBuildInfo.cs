namespace Morrowveil.Engine;

/// <summary>Figures of the last navigation mesh build (for logs, benchmarks and tests).</summary>
public sealed record NavMeshBuildInfo(
    double Milliseconds, bool FromCache, int Solids, float CellSize, int Width, int Depth, int Surfaces, int Regions);
