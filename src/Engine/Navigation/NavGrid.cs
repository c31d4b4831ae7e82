namespace Morrowveil.Engine;

/// <summary>
/// The static part of a navigation mesh: a grid of square cells over the scene, each column holding the
/// walkable surfaces found in it (several on several levels), already kept clear of walls and drops by the
/// agent radius. Nodes are numbered by column; each knows its neighbour in the four directions it can walk
/// to (a step no higher than the step height, enough head room on both sides). Immutable once built, so
/// a scene visited again reuses it.
/// </summary>
internal sealed class NavGrid
{
    /// <summary>Directions: 0 +x, 1 +z, 2 −x, 3 −z; the opposite of d is (d + 2) &amp; 3.</summary>
    public static readonly int[] Dx = { 1, 0, -1, 0 };
    public static readonly int[] Dz = { 0, 1, 0, -1 };

    public NavGrid(NavMeshSettings settings, ulong hash, float originX, float originZ, float cellSize, int width, int depth,
        int[] colStart, float[] y, int[] col, int[] conn)
    {
        Settings = settings;
        Hash = hash;
        OriginX = originX;
        OriginZ = originZ;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        ColStart = colStart;
        Y = y;
        Col = col;
        Conn = conn;
    }

    public NavMeshSettings Settings { get; }
    public ulong Hash { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }
    /// <summary>Nodes of column c are ColStart[c] .. ColStart[c + 1] − 1, lowest first.</summary>
    public int[] ColStart { get; }
    public float[] Y { get; }
    public int[] Col { get; }
    public int[] Conn { get; }
    public int NodeCount => Y.Length;

    public int CellX(int node) => Col[node] % Width;
    public int CellZ(int node) => Col[node] / Width;
    public float CellMinX(int cx) => OriginX + cx * CellSize;
    public float CellMinZ(int cz) => OriginZ + cz * CellSize;

    public int Neighbour(int node, int dir) => Conn[node * 4 + dir];

    public bool CellAt(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - OriginX) / CellSize);
        cz = (int)MathF.Floor((z - OriginZ) / CellSize);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    /// <summary>Surface height under (x, z) near the node's cell, blended towards its neighbours so that ramps and stairs read smooth.</summary>
    public float HeightAt(int node, float x, float z)
    {
        float y0 = Y[node];
        float fx = (x - CellMinX(CellX(node))) / CellSize - 0.5f;
        float fz = (z - CellMinZ(CellZ(node))) / CellSize - 0.5f;
        fx = Math.Clamp(fx, -0.5f, 0.5f);
        fz = Math.Clamp(fz, -0.5f, 0.5f);
        float y = y0;
        int nx = Neighbour(node, fx >= 0 ? 0 : 2);
        if (nx >= 0) y += MathF.Abs(fx) * (Y[nx] - y0);
        int nz = Neighbour(node, fz >= 0 ? 1 : 3);
        if (nz >= 0) y += MathF.Abs(fz) * (Y[nz] - y0);
        return y;
    }
}
