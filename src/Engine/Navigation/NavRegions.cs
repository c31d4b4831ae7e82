/*
 * Tracks which grid nodes are usable and groups them into rectangles that a path search can treat
 * as single steps. AddCut only changes counters; Rebuild then assigns nodes to regions,
 * BuildPortals scans the rectangles' sides for crossings, and BuildComponents floods over those
 * portals, each stage reading the arrays of the one before. Between a change of cuts and the next
 * Rebuild, regions, portals and components still describe the former state. FindNode and Nearest
 * put points on the usable surface, while MoveAlong follows the grid's links without looking at
 * regions.
 */
using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The live navigation mesh: the static grid minus the cells that obstacles cut, split into rectangular
/// regions (every cell of a region linked to its neighbours inside it, so a straight line across a region
/// is walkable), the portals between neighbouring regions, and connected components (what can reach what).
/// Regions are rebuilt whenever the cut cells change.
/// </summary>
internal sealed class NavRegions
{
    /// <summary>
    /// A count of cuts per node, not a flag, so that obstacles may overlap: two cuts give 2,
    /// removing one leaves 1, and the node is free only at 0.
    /// </summary>
    private readonly int[] _carve;
    /// <summary>
    /// Region of each node, or -1 when the last Rebuild gave it none.
    /// </summary>
    private int[] _nodeRegion;
    /// <summary>
    /// Cell bounds of each region, inclusive at both ends: a region one cell wide has equal _rx0
    /// and _rx1.
    /// </summary>
    private int[] _rx0 = Array.Empty<int>(), _rz0 = Array.Empty<int>(), _rx1 = Array.Empty<int>(), _rz1 = Array.Empty<int>();
    /// <summary>
    /// Region r owns the portals from _portalStart[r] up to, but not including, _portalStart[r +
    /// 1], hence one entry more than there are regions.
    /// </summary>
    private int[] _comp = Array.Empty<int>(), _portalStart = new int[1];
    private float[] _ry = Array.Empty<float>();
    private int[] _pTo = Array.Empty<int>();
    private Vector3[] _pLeft = Array.Empty<Vector3>(), _pRight = Array.Empty<Vector3>();

    /// <summary>An empty mesh over the grid: apply the cuts, then <see cref="Rebuild"/>.</summary>
    public NavRegions(NavGrid grid)
    {
        Grid = grid;
        _carve = new int[grid.NodeCount];
        _nodeRegion = new int[grid.NodeCount];
        Array.Fill(_nodeRegion, -1);
    }

    public NavGrid Grid { get; }
    public int RegionCount { get; private set; }
    public int PortalCount => _pTo.Length;
    public int ComponentCount { get; private set; }
    public float CellSize => Grid.CellSize;

    public bool Usable(int node) => _carve[node] == 0;
    public int RegionOf(int node) => _nodeRegion[node];
    public int ComponentOfRegion(int region) => _comp[region];
    /// <summary>
    /// Component ids start at 0, so the -1 of a node without a region matches no component.
    /// </summary>
    public int ComponentOfNode(int node) => _nodeRegion[node] >= 0 ? _comp[_nodeRegion[node]] : -1;

    /// <summary>
    /// A cut has to be taken back later with the opposite delta on the same nodes, or the count
    /// does not return to 0.
    /// </summary>
    public void AddCut(int node, int delta) => _carve[node] += delta;

    public void GetRegionRect(int r, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = _rx0[r];
        z0 = _rz0[r];
        x1 = _rx1[r];
        z1 = _rz1[r];
    }

    public float RegionY(int r) => _ry[r];
    public int PortalStart(int r) => _portalStart[r];
    public int PortalEnd(int r) => _portalStart[r + 1];
    public int PortalTo(int p) => _pTo[p];
    public Vector3 PortalLeft(int p) => _pLeft[p];
    public Vector3 PortalRight(int p) => _pRight[p];

    /// <summary>The node of region r in cell (cx, cz), or −1.</summary>
    public int NodeInRegion(int r, int cx, int cz)
    {
        // A cell can hold several nodes at different heights, listed from ColStart[c] to
        // ColStart[c + 1]. A region has one node in each of its cells, so the first match is the
        // only one. The cell must lie inside the grid.
        int c = cz * Grid.Width + cx;
        for (int n = Grid.ColStart[c]; n < Grid.ColStart[c + 1]; n++)
            if (_nodeRegion[n] == r) return n;
        return -1;
    }

    // ------------------------------------------------------------------ regions

    public void Rebuild()
    {
        var g = Grid;
        // At least 1, so that a setting of 0 still gives single-cell regions. With 16 cells of
        // 0.25 m a region measures at most 4 m a side.
        int max = Math.Max(1, g.Settings.MaxRegionCells);
        Array.Fill(_nodeRegion, -1);
        var rx0 = new List<int>(); var rz0 = new List<int>(); var rx1 = new List<int>(); var rz1 = new List<int>();
        var ry = new List<float>();
        var row = new int[max];
        var next = new int[max];
        int cols = g.Width * g.Depth;
        // Greedy cover: each node still free becomes the low corner of a new rectangle, which
        // grows along x first and then along z.
        for (int c = 0; c < cols; c++)
        {
            for (int n = g.ColStart[c]; n < g.ColStart[c + 1]; n++)
            {
                if (_nodeRegion[n] >= 0 || _carve[n] != 0) continue;
                int cx = c % g.Width, cz = c / g.Width;
                // first row along +x
                int w = 1;
                row[0] = n;
                while (w < max)
                {
                    int nb = g.Neighbour(row[w - 1], 0);
                    // A missing link, a cut node or a node of an earlier region ends the row, so
                    // no node gets two regions.
                    if (nb < 0 || _carve[nb] != 0 || _nodeRegion[nb] >= 0) break;
                    row[w++] = nb;
                }
                // The index this rectangle will have in the lists, which are appended to only
                // after it has finished growing.
                int id = rx0.Count;
                float ysum = 0;
                for (int i = 0; i < w; i++)
                {
                    _nodeRegion[row[i]] = id;
                    ysum += g.Y[row[i]];
                }
                // further rows along +z while the whole row is free and linked
                int h = 1;
                while (h < max)
                {
                    // The whole next row is tested into next before any node is marked, so a row
                    // that fails halfway leaves no trace.
                    bool ok = true;
                    // Besides the link up from the current row, each new node must be linked to
                    // the one before it: both can be reached from below and still have no link to
                    // each other.
                    for (int i = 0; i < w && ok; i++)
                    {
                        int up = g.Neighbour(row[i], 1);
                        if (up < 0 || _carve[up] != 0 || _nodeRegion[up] >= 0) ok = false;
                        else if (i > 0 && g.Neighbour(next[i - 1], 0) != up) ok = false;
                        else next[i] = up;
                    }
                    if (!ok) break;
                    for (int i = 0; i < w; i++)
                    {
                        row[i] = next[i];
                        _nodeRegion[row[i]] = id;
                        ysum += g.Y[row[i]];
                    }
                    h++;
                }
                rx0.Add(cx); rz0.Add(cz); rx1.Add(cx + w - 1); rz1.Add(cz + h - 1);
                ry.Add(ysum / (w * h));
            }
        }
        RegionCount = rx0.Count;
        _rx0 = rx0.ToArray(); _rz0 = rz0.ToArray(); _rx1 = rx1.ToArray(); _rz1 = rz1.ToArray();
        _ry = ry.ToArray();
        BuildPortals();
        BuildComponents();
    }

    private void BuildPortals()
    {
        var g = Grid;
        var start = new int[RegionCount + 1];
        var to = new List<int>();
        var left = new List<Vector3>();
        var right = new List<Vector3>();
        for (int r = 0; r < RegionCount; r++)
        {
            // Portals are appended region by region, so the length of the list now is where the
            // block of region r begins.
            start[r] = to.Count;
            int x0 = _rx0[r], z0 = _rz0[r], x1 = _rx1[r], z1 = _rz1[r];
            // The fixed cell is the outermost column or row on that side. A crossing is stored
            // under the region being left, with left and right as seen when leaving it.
            SidePortals(r, 0, x1, z0, z1, to, left, right);
            SidePortals(r, 2, x0, z0, z1, to, left, right);
            SidePortals(r, 1, z1, x0, x1, to, left, right);
            SidePortals(r, 3, z0, x0, x1, to, left, right);
        }
        // Closing entry, which lets PortalEnd work for the last region.
        start[RegionCount] = to.Count;
        _portalStart = start;
        _pTo = to.ToArray();
        _pLeft = left.ToArray();
        _pRight = right.ToArray();
    }

    /// <summary>Portals on one side of region r: runs of its edge cells whose neighbour across belongs to one other region.</summary>
    private void SidePortals(int r, int dir, int fixedCell, int a0, int a1, List<int> to, List<Vector3> left, List<Vector3> right)
    {
        // Walks along the side and closes a run whenever the region across changes. If cells 3, 4
        // and 5 face regions 5, 5 and 7, it adds a portal to 5 over cells 3 to 4 and one to 7 over
        // cell 5. A blocked cell splits a run, so two regions can share several portals.
        var g = Grid;
        bool alongZ = dir == 0 || dir == 2; // the side runs along z
        int runTo = -1, runStart = 0;
        float yStart = 0, yLast = 0;
        // The extra step past a1 leaves other at -1, which closes the last run.
        for (int a = a0; a <= a1 + 1; a++)
        {
            int other = -1;
            float y = 0;
            if (a <= a1)
            {
                int cx = alongZ ? fixedCell : a, cz = alongZ ? a : fixedCell;
                int n = NodeInRegion(r, cx, cz);
                int nb = n >= 0 ? g.Neighbour(n, dir) : -1;
                if (nb >= 0 && _carve[nb] == 0)
                {
                    other = _nodeRegion[nb];
                    // Halfway between both surfaces, since they can differ by a step.
                    y = (g.Y[n] + g.Y[nb]) * 0.5f;
                }
            }
            if (other != runTo)
            {
                if (runTo >= 0) AddPortal(dir, fixedCell, runStart, a - 1, yStart, yLast, runTo, to, left, right);
                runTo = other;
                runStart = a;
                yStart = y;
            }
            // Set after the run test, so that AddPortal gets the height at the last cell of the
            // closed run, not at the current cell.
            yLast = y;
        }
    }

    /// <summary>
    /// Puts the ends of the run on the border being crossed, each at the outer edge of its cell:
    /// cells 3 to 4 of 0.25 m give a portal 0.5 m long.
    /// </summary>
    private void AddPortal(int dir, int fixedCell, int a, int b, float ya, float yb, int other, List<int> to, List<Vector3> left, List<Vector3> right)
    {
        var g = Grid;
        float cs = g.CellSize;
        Vector3 pa, pb; // pa at the low end of the run, pb at the high end
        switch (dir)
        {
            case 0:
            case 2:
            {
                // Leaving towards +x crosses the border shared with the next cell, hence fixedCell
                // + 1; leaving towards -x crosses the cell's own low border.
                float x = g.CellMinX(dir == 0 ? fixedCell + 1 : fixedCell);
                pa = new Vector3(x, ya, g.CellMinZ(a));
                pb = new Vector3(x, yb, g.CellMinZ(b) + cs);
                break;
            }
            default:
            {
                float z = g.CellMinZ(dir == 1 ? fixedCell + 1 : fixedCell);
                pa = new Vector3(g.CellMinX(a), ya, z);
                pb = new Vector3(g.CellMinX(b) + cs, yb, z);
                break;
            }
        }
        // left is the side where cross(travel, p − mid) > 0 in (x, z)
        bool highIsLeft = dir == 0 || dir == 3;
        // For direction 0, travel (1, 0) crossed with (0, 1), the way to the high end, gives 1, so
        // the high end is left. For direction 2, travel (-1, 0) gives -1 and the ends swap. The
        // signs tested in the pathfinder's funnel depend on this.
        to.Add(other);
        left.Add(highIsLeft ? pb : pa);
        right.Add(highIsLeft ? pa : pb);
    }

    /// <summary>
    /// Flood fill with an explicit stack; marking a region when it is pushed keeps it from being
    /// pushed twice. Only outgoing portals are followed, so the result relies on links that run
    /// both ways.
    /// </summary>
    private void BuildComponents()
    {
        _comp = new int[RegionCount];
        Array.Fill(_comp, -1);
        var stack = new Stack<int>();
        int id = 0;
        for (int r = 0; r < RegionCount; r++)
        {
            if (_comp[r] >= 0) continue;
            _comp[r] = id;
            stack.Push(r);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                for (int p = _portalStart[q]; p < _portalStart[q + 1]; p++)
                {
                    int o = _pTo[p];
                    if (_comp[o] >= 0) continue;
                    _comp[o] = id;
                    stack.Push(o);
                }
            }
            id++;
        }
        ComponentCount = id;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>
    /// The usable surface nearest to p within a horizontal distance, standing no more than
    /// <paramref name="below"/> under p and no more than <paramref name="above"/> over it; a point within
    /// the agent height over a surface counts as on it. Between equals, a surface of
    /// <paramref name="preferComponent"/> wins. The point returned lies in the node's cell.
    /// </summary>
    public int FindNode(Vector3 p, float horizontal, float below, float above, int preferComponent, out Vector3 point)
    {
        var g = Grid;
        float cs = g.CellSize, height = g.Settings.AgentHeight;
        int best = -1;
        float bestScore = float.MaxValue;
        point = p;
        // The extra ring is needed because p can sit at the very edge of its cell. A distance of 1
        // m with 0.25 m cells gives 5 rings.
        int reach = (int)MathF.Ceiling(horizontal / cs) + 1;
        // Floor, because a plain cast rounds towards zero and would put a point just outside the
        // low border into cell 0. The cell may lie outside the grid; the loops skip such cells.
        int pcx = (int)MathF.Floor((p.X - g.OriginX) / cs), pcz = (int)MathF.Floor((p.Z - g.OriginZ) / cs);
        float h2 = horizontal * horizontal;
        for (int ring = 0; ring <= reach; ring++)
        {
            // A cell in ring r is at least r - 1 cells away. With 0.25 m cells ring 3 starts at
            // 0.5 m, so a best score under 0.25 cannot be beaten there or further out.
            if (best >= 0 && ring >= 2 && (ring - 1) * cs * (ring - 1) * cs > bestScore) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int cz = pcz + dz;
                if (cz < 0 || cz >= g.Depth) continue;
                bool edgeRow = dz == -ring || dz == ring;
                // The first and last rows of a ring are walked in full, those between only at
                // their two ends, so no cell of an inner ring is visited again.
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int cx = pcx + dx;
                    if (cx >= 0 && cx < g.Width)
                    {
                        int c = cz * g.Width + cx;
                        float minX = g.CellMinX(cx), minZ = g.CellMinZ(cz);
                        // Clamping gives the point of the cell nearest to p, which is p itself in
                        // its own cell.
                        float qx = Math.Clamp(p.X, minX, minX + cs);
                        float qz = Math.Clamp(p.Z, minZ, minZ + cs);
                        float dh2 = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
                        if (dh2 <= h2)
                        {
                            for (int n = g.ColStart[c]; n < g.ColStart[c + 1]; n++)
                            {
                                // A node freed since the last Rebuild has no region yet; skipping
                                // it also keeps the _comp lookup below within its array.
                                if (_carve[n] != 0 || _nodeRegion[n] < 0) continue;
                                float y = g.Y[n];
                                if (p.Y - y > below || y - p.Y > above) continue;
                                // Height costs nothing from the surface up to the agent height.
                                // With 1.8 m, a point 1.9 m up pays 0.1, squared to 0.01, while a
                                // point under the surface pays its full depth.
                                float dy = p.Y < y ? y - p.Y : p.Y > y + height ? p.Y - y - height : 0;
                                float score = dh2 + dy * dy;
                                // of two equally good surfaces, the reachable one
                                if (preferComponent >= 0 && _comp[_nodeRegion[n]] != preferComponent) score += 1e-4f;
                                // The penalty of 1e-4 is 1 cm squared, so it decides near ties
                                // only. A clearly nearer surface of another component still wins,
                                // and a caller that needs one component must check the result.
                                if (score < bestScore)
                                {
                                    bestScore = score;
                                    best = n;
                                    point = new Vector3(qx, 0, qz);
                                }
                            }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        // Scoring used the node's stored height; the result gets the surface height at its own x
        // and z. With no hit, point stays p and -1 is returned.
        if (best >= 0) point.Y = g.HeightAt(best, point.X, point.Z);
        return best;
    }

    /// <summary>The usable surface point nearest to p (straight-line distance) within maxDistance.</summary>
    public int Nearest(Vector3 p, float maxDistance, out Vector3 point)
    {
        var g = Grid;
        float cs = g.CellSize;
        int best = -1;
        // Both the limit and the best so far, so the ring and cell tests can prune before the
        // first hit. Height counts in full towards it, and a surface exactly at maxDistance is
        // accepted.
        float bestD2 = maxDistance * maxDistance;
        point = p;
        int reach = (int)MathF.Ceiling(maxDistance / cs) + 1;
        int pcx = (int)MathF.Floor((p.X - g.OriginX) / cs), pcz = (int)MathF.Floor((p.Z - g.OriginZ) / cs);
        for (int ring = 0; ring <= reach; ring++)
        {
            if (ring >= 2 && (ring - 1) * cs * (ring - 1) * cs > bestD2) break;
            for (int dz = -ring; dz <= ring; dz++)
            {
                int cz = pcz + dz;
                if (cz < 0 || cz >= g.Depth) continue;
                bool edgeRow = dz == -ring || dz == ring;
                for (int dx = -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    int cx = pcx + dx;
                    if (cx >= 0 && cx < g.Width)
                    {
                        int c = cz * g.Width + cx;
                        float minX = g.CellMinX(cx), minZ = g.CellMinZ(cz);
                        float qx = Math.Clamp(p.X, minX, minX + cs);
                        float qz = Math.Clamp(p.Z, minZ, minZ + cs);
                        float dh2 = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
                        if (dh2 <= bestD2)
                            for (int n = g.ColStart[c]; n < g.ColStart[c + 1]; n++)
                            {
                                if (_carve[n] != 0 || _nodeRegion[n] < 0) continue;
                                // Taken at the clamped point, because on a slope the height
                                // differs across the cell.
                                float y = g.HeightAt(n, qx, qz);
                                float d2 = dh2 + (y - p.Y) * (y - p.Y);
                                if (d2 <= bestD2)
                                {
                                    bestD2 = d2;
                                    best = n;
                                    point = new Vector3(qx, y, qz);
                                }
                            }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Moves from a point of node's cell towards target over linked usable cells; where the way is blocked
    /// the motion across that cell edge stops and the rest slides along it. Returns the node reached.
    /// </summary>
    public int MoveAlong(int node, ref Vector2 pos, Vector2 target, out bool blocked)
    {
        var g = Grid;
        float cs = g.CellSize;
        // Gap of 1 mm kept from a blocked edge, so that pos stays inside the node's cell instead
        // of on its border.
        const float eps = 1e-3f;
        blocked = false;
        // Each pass runs until the motion ends or is blocked. A block removes one axis, so after
        // one in x and one in z pos equals target and the length test returns.
        for (int iter = 0; iter < 6; iter++)
        {
            int cx = g.CellX(node), cz = g.CellZ(node);
            // keep the start inside its own cell
            float minX = g.CellMinX(cx), minZ = g.CellMinZ(cz);
            pos.X = Math.Clamp(pos.X, minX, minX + cs);
            pos.Y = Math.Clamp(pos.Y, minZ, minZ + cs);
            var d = target - pos;
            if (d.LengthSquared() < 1e-12f) return node;
            int stepX = d.X > 0 ? 1 : -1, stepZ = d.Y > 0 ? 1 : -1;
            // Fractions of d at which the next borders are crossed; MaxValue avoids dividing by
            // zero on an axis without motion. From x = 0.1 to 0.6 in 0.25 m cells, tMaxX is 0.15 /
            // 0.5 = 0.3 and tDeltaX is 0.5: borders are crossed at 0.3 and 0.8, and 1.3 ends the
            // walk.
            float tMaxX = MathF.Abs(d.X) < 1e-9f ? float.MaxValue : ((stepX > 0 ? minX + cs : minX) - pos.X) / d.X;
            float tMaxZ = MathF.Abs(d.Y) < 1e-9f ? float.MaxValue : ((stepZ > 0 ? minZ + cs : minZ) - pos.Y) / d.Y;
            float tDeltaX = MathF.Abs(d.X) < 1e-9f ? float.MaxValue : cs / MathF.Abs(d.X);
            float tDeltaZ = MathF.Abs(d.Y) < 1e-9f ? float.MaxValue : cs / MathF.Abs(d.Y);
            bool hit = false;
            while (true)
            {
                float t = MathF.Min(tMaxX, tMaxZ);
                if (t >= 1f) break; // target inside the current cell
                // One edge is crossed at a time, x first on a tie, so a move through a cell's
                // corner cannot slip between two blocked cells.
                bool alongX = tMaxX <= tMaxZ;
                int dir = alongX ? (stepX > 0 ? 0 : 2) : (stepZ > 0 ? 1 : 3);
                int nb = g.Neighbour(node, dir);
                if (nb >= 0 && _carve[nb] == 0)
                {
                    node = nb;
                    if (alongX) tMaxX += tDeltaX; else tMaxZ += tDeltaZ;
                    continue;
                }
                // blocked at this edge: stop there and slide along it with what is left
                var at = pos + d * t;
                int ncx = g.CellX(node), ncz = g.CellZ(node);
                if (alongX)
                {
                    // The edge is that of the cell reached so far, not of the cell where the pass
                    // began.
                    float edge = stepX > 0 ? g.CellMinX(ncx) + cs - eps : g.CellMinX(ncx) + eps;
                    pos = new Vector2(edge, at.Y);
                    // Pinning x leaves only motion along z for the next pass. target is passed by
                    // value, so the caller's copy keeps its value.
                    target.X = edge;
                }
                else
                {
                    float edge = stepZ > 0 ? g.CellMinZ(ncz) + cs - eps : g.CellMinZ(ncz) + eps;
                    pos = new Vector2(at.X, edge);
                    target.Y = edge;
                }
                blocked = true;
                hit = true;
                break;
            }
            if (!hit)
            {
                pos = target;
                return node;
            }
        }
        return node;
    }
}
