/*
 * Turns two world points into a list of corner points to walk along. FindPath puts both points on
 * the mesh, Search runs A* over the regions and leaves the crossed portals in _chain, and Funnel
 * pulls a line through them into the caller's list. When the end has no node in the start's
 * component, ClosestInComponent supplies another end and the result is Partial. The per-region
 * arrays take their length from the mesh's region count, so an instance is made after
 * NavRegions.Rebuild and must be replaced when a rebuild yields more regions.
 */
using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// Paths over <see cref="NavRegions"/>: A* from region to region through portal midpoints, then the
/// funnel ("string pulling") over the chain of portals for the shortest line through them. Portals are
/// narrowed by half a cell at each end so that corners keep the agent off the wall by its radius.
/// Scratch buffers are reused between queries (one thread).
/// </summary>
internal sealed class NavPathfinder
{
    private readonly NavRegions _mesh;
    /// <summary>
    /// Cost from the start to _entry[r], the point where the path enters region r.
    /// </summary>
    private readonly float[] _g;
    /// <summary>
    /// _parentPortal[r] is the portal crossed from _parent[r] into r. A mark in _seen or _closed
    /// counts only when it equals _gen.
    /// </summary>
    private readonly int[] _parent, _parentPortal, _seen, _closed;
    private readonly Vector2[] _entry;
    private int _gen;
    private readonly List<int> _chain = new();
    private readonly List<(Vector3 L, Vector3 R)> _portals = new();
    /// <summary>
    /// Binary min-heap in two parallel arrays: entry i has its children at 2i + 1 and 2i + 2, and
    /// only the first _heapCount entries are live.
    /// </summary>
    private float[] _heapKey = new float[64];
    private int[] _heapVal = new int[64];
    private int _heapCount;

    public NavPathfinder(NavRegions mesh)
    {
        _mesh = mesh;
        int r = mesh.RegionCount;
        _g = new float[r];
        _parent = new int[r];
        _parentPortal = new int[r];
        _seen = new int[r];
        _closed = new int[r];
        _entry = new Vector2[r];
    }

    /// <summary>Tolerances for putting a query point on the mesh: how far to the side, and how far above or below the surface.</summary>
    public float SampleHorizontal { get; init; } = 1f;
    public float SampleBelow { get; init; } = 2f;
    public float SampleAbove { get; init; } = 0.5f;

    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners) => FindPath(from, to, corners, out _);

    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners, out int startNode)
    {
        corners.Clear();
        startNode = _mesh.FindNode(from, SampleHorizontal, SampleBelow, SampleAbove, -1, out var start);
        if (startNode < 0) return NavMeshPathStatus.Invalid;
        int startRegion = _mesh.RegionOf(startNode);
        int comp = _mesh.ComponentOfRegion(startRegion);
        // The start's component is only a preference here, so the node found may lie in another
        // one; hence the second test below.
        int endNode = _mesh.FindNode(to, SampleHorizontal, SampleBelow, SampleAbove, comp, out var end);
        var status = NavMeshPathStatus.Complete;
        int endRegion;
        if (endNode >= 0 && _mesh.ComponentOfNode(endNode) == comp)
            endRegion = _mesh.RegionOf(endNode);
        else
        {
            status = NavMeshPathStatus.Partial;
            endRegion = ClosestInComponent(comp, to, out end);
        }
        if (!Search(startRegion, start, endRegion, end))
        {
            // cannot happen within one component; stay put rather than fail
            corners.Add(start);
            return NavMeshPathStatus.Partial;
        }
        Funnel(start, end, corners);
        return status;
    }

    /// <summary>The point of the given component nearest to target (and its region).</summary>
    private int ClosestInComponent(int comp, Vector3 target, out Vector3 point)
    {
        // Clamps the target into each region's rectangle and keeps the smallest squared distance.
        // The start's own region belongs to comp, so at least one region qualifies and best is a
        // usable index after the loop.
        var g = _mesh.Grid;
        float cs = g.CellSize, half = cs * 0.5f;
        int best = -1;
        float bestD2 = float.MaxValue;
        Vector2 bestQ = default;
        for (int r = 0; r < _mesh.RegionCount; r++)
        {
            if (_mesh.ComponentOfRegion(r) != comp) continue;
            _mesh.GetRegionRect(r, out int x0, out int z0, out int x1, out int z1);
            // The rectangle is shrunk to the centres of its border cells: with 0.25 m cells, cells
            // 4 to 7 allow 1.125 to 1.875 m from the grid's origin.
            float qx = Math.Clamp(target.X, g.CellMinX(x0) + half, g.CellMinX(x1) + half);
            float qz = Math.Clamp(target.Z, g.CellMinZ(z0) + half, g.CellMinZ(z1) + half);
            // The region's mean height is enough for comparing; the surface height is looked up
            // only for the winner.
            float dy = target.Y - _mesh.RegionY(r);
            float d2 = (qx - target.X) * (qx - target.X) + (qz - target.Z) * (qz - target.Z) + dy * dy;
            if (d2 < bestD2)
            {
                bestD2 = d2;
                best = r;
                bestQ = new Vector2(qx, qz);
            }
        }
        g.CellAt(bestQ.X, bestQ.Y, out int cx, out int cz);
        int n = _mesh.NodeInRegion(best, cx, cz);
        point = new Vector3(bestQ.X, n >= 0 ? g.HeightAt(n, bestQ.X, bestQ.Y) : _mesh.RegionY(best), bestQ.Y);
        return best;
    }

    // ------------------------------------------------------------------ A*

    private bool Search(int startRegion, Vector3 start, int goalRegion, Vector3 goal)
    {
        _chain.Clear();
        // The empty chain makes Funnel join start and end directly.
        if (startRegion == goalRegion) return true;
        // A new stamp voids the marks of earlier queries without clearing them. Before the counter
        // can overflow, the marks are zeroed and stamps restart at 1, as 0 means untouched.
        if (++_gen == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _gen = 1;
        }
        var goal2 = new Vector2(goal.X, goal.Z);
        _heapCount = 0;
        _seen[startRegion] = _gen;
        _g[startRegion] = 0;
        _parent[startRegion] = -1;
        _entry[startRegion] = new Vector2(start.X, start.Z);
        Push(Vector2.Distance(_entry[startRegion], goal2), startRegion);
        while (_heapCount > 0)
        {
            int r = Pop();
            // A region is pushed again whenever a cheaper way to it turns up, so older entries
            // stay in the heap; the first pop closes it and later ones are skipped.
            if (_closed[r] == _gen) continue;
            _closed[r] = _gen;
            if (r == goalRegion)
            {
                // Parents lead from the goal back to the start, whose parent is -1, so the portals
                // come out backwards.
                for (int q = r; _parent[q] >= 0; q = _parent[q]) _chain.Add(_parentPortal[q]);
                _chain.Reverse();
                return true;
            }
            var e = _entry[r];
            float gr = _g[r];
            for (int p = _mesh.PortalStart(r), pe = _mesh.PortalEnd(r); p < pe; p++)
            {
                int o = _mesh.PortalTo(p);
                if (_closed[o] == _gen) continue;
                var l = _mesh.PortalLeft(p);
                var rt = _mesh.PortalRight(p);
                var mid = new Vector2((l.X + rt.X) * 0.5f, (l.Z + rt.Z) * 0.5f);
                float ng = gr + Vector2.Distance(e, mid);
                float h = Vector2.Distance(mid, goal2);
                // Adding the last leg to the cost makes portals into the goal region compare by
                // whole length: a cost of 5 with 3 m left becomes 8 with h = 0, and the key is 8
                // either way.
                if (o == goalRegion)
                {
                    ng += h;
                    h = 0;
                }
                if (_seen[o] == _gen && ng >= _g[o]) continue;
                _seen[o] = _gen;
                _g[o] = ng;
                _entry[o] = mid;
                _parent[o] = r;
                _parentPortal[o] = p;
                Push(ng + h, o);
            }
        }
        return false;
    }

    /// <summary>
    /// Moves larger parents down into the hole and writes the new entry once, at its final place.
    /// </summary>
    private void Push(float key, int value)
    {
        if (_heapCount == _heapKey.Length)
        {
            Array.Resize(ref _heapKey, _heapCount * 2);
            Array.Resize(ref _heapVal, _heapCount * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heapKey[i] = _heapKey[parent];
            _heapVal[i] = _heapVal[parent];
            i = parent;
        }
        _heapKey[i] = key;
        _heapVal[i] = value;
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry refills the root and sinks below the smaller child
    /// until no child has a smaller key.
    /// </summary>
    private int Pop()
    {
        int top = _heapVal[0];
        int n = --_heapCount;
        if (n > 0)
        {
            float key = _heapKey[n];
            int val = _heapVal[n];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= n) break;
                if (c + 1 < n && _heapKey[c + 1] < _heapKey[c]) c++;
                if (_heapKey[c] >= key) break;
                _heapKey[i] = _heapKey[c];
                _heapVal[i] = _heapVal[c];
                i = c;
            }
            _heapKey[i] = key;
            _heapVal[i] = val;
        }
        return top;
    }

    // ------------------------------------------------------------------ funnel

    private void Funnel(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        float inset = _mesh.CellSize * 0.5f;
        _portals.Clear();
        // Start and end enter as portals of zero width, so one loop handles them too.
        _portals.Add((start, start));
        foreach (int p in _chain)
        {
            var l = _mesh.PortalLeft(p);
            var r = _mesh.PortalRight(p);
            var d = r - l;
            float len = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // Fraction cut from each end. With 0.25 m cells a 1 m portal loses 0.125 m per end,
            // while a single-cell portal shrinks to its midpoint; the cap of half the length keeps
            // left and right from swapping.
            float k = len > 1e-6f ? MathF.Min(inset, len * 0.5f) / len : 0;
            _portals.Add((l + d * k, r - d * k));
        }
        _portals.Add((end, end));

        corners.Add(start);
        // The funnel is the wedge from apex to left and right. The indices remember which portal
        // gave each side, because the scan resumes there after a corner.
        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        int guard = _portals.Count * 4 + 8; // each restart moves the apex on; this only bounds a fault
        for (int i = 1; i < _portals.Count && guard-- > 0; i++)
        {
            var (pl, pr) = _portals[i];
            // A positive Cross means the third point lies left of the line from the first to the
            // second. The right side moves only when pr does not widen the wedge.
            if (Cross(apex, right, pr) >= 0f)
            {
                // A side still on the apex forms no wedge yet, so pr is taken as it is. Once pr
                // reaches or passes the left side, the left point is a corner.
                if (Same(apex, right) || Cross(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    // The loop's i++ goes on with the portal after the new apex; continue is
                    // needed because pl belongs to the portal just abandoned.
                    i = apexIndex;
                    continue;
                }
            }
            // Mirror of the right side, with the signs reversed.
            if (Cross(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        AddCorner(corners, end);
    }

    /// <summary>
    /// Drops a point within 0.1 mm (1e-8 squared) of the last corner, so a path whose end equals
    /// its start has one corner.
    /// </summary>
    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-8f) return;
        corners.Add(p);
    }

    private static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    /// <summary>
    /// Ignores height, as Cross does.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-10f;
    }
}
