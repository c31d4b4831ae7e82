/*
 * Turns a scene's solids into a walkable grid in two stages that share one pool of vertical spans.
 * Build sizes a column grid around the solids and hands each one to Rasterize, which picks a fill
 * routine by shape; the fill routines add to a column through Insert, which keeps it sorted and
 * merged. Once the last solid is in, ToGrid reads the columns from bottom to top, links surfaces,
 * erodes and drops small groups, then compacts what is left. That order matters, because head room
 * is measured against the span above, so a solid added later could change it.
 */
using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// Builds a <see cref="NavGrid"/>: every solid is rasterised conservatively into vertical spans per cell
/// column (a solid touching any part of a cell fills that cell, so thin walls are never missed); the top of
/// a span is a walking surface where it is flat enough and has the agent's height free above it;
/// neighbouring surfaces within a step of each other are linked; surfaces closer to an edge than the agent
/// radius are dropped, and so are islands too small to matter.
/// </summary>
internal static class NavGridBuilder
{
    /// <summary>
    /// Upper bound on w * d. It also keeps column numbers (z * _w + x) and the four links per
    /// surface well inside int range.
    /// </summary>
    private const int MaxColumns = 4_000_000;
    /// <summary>
    /// Spans of one column no more than this far apart in height count as touching and are merged,
    /// and tops within this distance of each other count as level.
    /// </summary>
    private const float MergeGap = 0.01f;

    /// <summary>
    /// Returns null when there are no solids, and also when ToGrid ends up with no surface to stand
    /// on. The hash is only passed on to the grid, where NavGridCache compares it.
    /// </summary>
    public static NavGrid? Build(List<NavSolid> solids, NavMeshSettings settings, ulong hash)
    {
        if (solids.Count == 0) return null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in solids)
        {
            min = Vector3.Min(min, s.Min);
            max = Vector3.Max(max, s.Max);
        }
        // The lower limit keeps a zero or negative setting from breaking the divisions by the cell
        // size below.
        float cs = MathF.Max(0.02f, settings.CellSize);
        int w, d;
        while (true)
        {
            // The two extra cells, with the origin moved back by one cell in the SpanField call,
            // leave an empty margin round the solids. For example, a 10 m extent with 0.25 m cells
            // gives 40 + 2 = 42 columns, of which 1 to 40 hold solids.
            w = (int)MathF.Ceiling((max.X - min.X) / cs) + 2;
            d = (int)MathF.Ceiling((max.Z - min.Z) / cs) + 2;
            // Multiplied as long, since two large int counts could overflow before the comparison.
            if ((long)w * d <= MaxColumns) break;
            // Each round cuts the column count to roughly 1/1.56. The final size may therefore be
            // coarser than the setting, so later steps must use this value and not
            // settings.CellSize.
            cs *= 1.25f;
        }
        // The slope limit is kept as a cosine, so flatter means larger: a face is walkable when
        // the vertical part of its unit normal is at least this value.
        var field = new SpanField(w, d, min.X - cs, min.Z - cs, cs, MathF.Cos(settings.MaxSlope * MathX.Deg2Rad));
        foreach (var s in solids) field.Rasterize(s);
        return field.ToGrid(settings, hash);
    }

    /// <summary>Solid spans per column, kept sorted and merged.</summary>
    private sealed class SpanField
    {
        private readonly int _w, _d;
        /// <summary>
        /// _ox and _oz are the world x and z of the low corner of column 0, so the centre of cell x
        /// lies at _ox + (x + 0.5) * _cs.
        /// </summary>
        private readonly float _ox, _oz, _cs, _walkCos;
        /// <summary>
        /// Index of the lowest span in each column, or -1 for an empty column.
        /// </summary>
        private readonly int[] _head;
        /// <summary>
        /// Parallel arrays indexed by span number. _surf is the walking height, which for slopes
        /// and round tops can be lower than _max, the highest solid point in the cell.
        /// </summary>
        private float[] _min = new float[1024], _max = new float[1024], _surf = new float[1024];
        private bool[] _walk = new bool[1024];
        /// <summary>
        /// For a span in use, the next higher span of its column; for a released one, the next free
        /// slot. -1 ends either chain.
        /// </summary>
        private int[] _next = new int[1024];
        private int _count;
        private int _free = -1;

        public SpanField(int w, int d, float ox, float oz, float cs, float walkCos)
        {
            _w = w;
            _d = d;
            _ox = ox;
            _oz = oz;
            _cs = cs;
            _walkCos = walkCos;
            _head = new int[w * d];
            Array.Fill(_head, -1);
        }

        /// <summary>
        /// Reuses a released slot before taking a new one. The slot still holds old values, so the
        /// caller has to set all five arrays.
        /// </summary>
        private int Alloc()
        {
            if (_free >= 0)
            {
                int f = _free;
                _free = _next[f];
                return f;
            }
            if (_count == _min.Length)
            {
                int n = _count * 2;
                Array.Resize(ref _min, n);
                Array.Resize(ref _max, n);
                Array.Resize(ref _surf, n);
                Array.Resize(ref _walk, n);
                Array.Resize(ref _next, n);
            }
            return _count++;
        }

        /// <summary>
        /// Adds a span to a column and absorbs those it touches, so the column stays ordered by
        /// height with gaps wider than MergeGap. For example, with 0..1 and 2..3 present, inserting
        /// 0.5..2.5 leaves a single span 0..3 that takes its surface and walkability from 2..3, the
        /// higher top.
        /// </summary>
        private void Insert(int col, float lo, float hi, float surf, bool walk)
        {
            int prev = -1, cur = _head[col];
            while (cur >= 0)
            {
                // The list is sorted, so once one span starts above the new top, the rest do too.
                // By now hi includes the tops of spans already absorbed.
                if (_min[cur] > hi + MergeGap) break;
                if (_max[cur] < lo - MergeGap)
                {
                    prev = cur;
                    cur = _next[cur];
                    continue;
                }
                // overlapping: the higher top decides the surface
                if (_max[cur] > hi + MergeGap)
                {
                    surf = _surf[cur];
                    walk = _walk[cur];
                }
                else if (_max[cur] >= hi - MergeGap)
                {
                    // With level tops, one walkable span is enough: a floor is not lost because an
                    // unwalkable solid ends at the same height.
                    walk |= _walk[cur];
                    surf = MathF.Max(surf, _surf[cur]);
                }
                lo = MathF.Min(lo, _min[cur]);
                hi = MathF.Max(hi, _max[cur]);
                // Must be read before the slot joins the free list, which overwrites its link.
                int nxt = _next[cur];
                _next[cur] = _free;
                _free = cur;
                if (prev < 0) _head[col] = nxt; else _next[prev] = nxt;
                cur = nxt;
            }
            // Alloc may replace the arrays, but prev and cur are indices and stay valid. Here prev
            // ends below the new span and cur, if any, starts above it.
            int s = Alloc();
            _min[s] = lo;
            _max[s] = hi;
            _surf[s] = MathF.Min(surf, hi);
            _walk[s] = walk;
            _next[s] = cur;
            if (prev < 0) _head[col] = s; else _next[prev] = s;
        }

        /// <summary>
        /// Gives the inclusive cell range, ignoring overlaps under a thousandth of a cell so that a
        /// solid ending on a cell border does not fill the next cell. With origin 0 and 0.5 m
        /// cells, 1.0..2.0 becomes a = 2, b = 4 and yields cells 2 to 3.
        /// </summary>
        private void CellRange(float lo, float hi, int limit, out int i0, out int i1, float origin)
        {
            // cells that overlap [lo, hi] by more than a hair
            float a = (lo - origin) / _cs, b = (hi - origin) / _cs;
            i0 = (int)MathF.Floor(a + 1e-3f);
            i1 = (int)MathF.Ceiling(b - 1e-3f) - 1;
            // Something thinner than the tolerance and lying on a border would get an empty range;
            // it is given the cell at its middle instead.
            if (i1 < i0) i1 = i0 = (int)MathF.Floor((a + b) * 0.5f);
            // Clamping can leave i1 below i0 for a solid outside the field, which Rasterize tests
            // for before filling.
            i0 = Math.Max(i0, 0);
            i1 = Math.Min(i1, limit - 1);
        }

        public void Rasterize(in NavSolid s)
        {
            CellRange(s.Min.X, s.Max.X, _w, out int x0, out int x1, _ox);
            CellRange(s.Min.Z, s.Max.Z, _d, out int z0, out int z1, _oz);
            if (x1 < x0 || z1 < z0) return;
            switch (s.Kind)
            {
                case NavSolidKind.Box:
                    // Goes from the cheapest and most special case to the general one. The first
                    // two rely on a level top, so their tests have to reject any tilt.
                    if (IsAxisAligned(s)) FillRect(x0, x1, z0, z1, s.Min.Y, s.Max.Y);
                    else if (IsUpright(s, out var u, out var v)) FillUpright(s, u, v, x0, x1, z0, z1);
                    else FillGeneralBox(s, x0, x1, z0, z1);
                    break;
                default:
                    FillRound(s, x0, x1, z0, z1);
                    break;
            }
        }

        /// <summary>
        /// The tolerance scales with the vector's length, so the answer doesn't depend on box size.
        /// A zero vector passes for all three axes.
        /// </summary>
        private static bool OnAxis(Vector3 a, int axis)
        {
            float len = a.Length() * 1e-5f;
            return axis switch
            {
                0 => MathF.Abs(a.Y) <= len && MathF.Abs(a.Z) <= len,
                1 => MathF.Abs(a.X) <= len && MathF.Abs(a.Z) <= len,
                _ => MathF.Abs(a.X) <= len && MathF.Abs(a.Y) <= len,
            };
        }

        private static bool IsAxisAligned(in NavSolid s)
        {
            int mask = 0;
            foreach (var a in new[] { s.A0, s.A1, s.A2 })
            {
                // One bit per world axis. Half axes along z, y and x give 4 | 2 | 1 = 7, so
                // quarter turns still qualify; two along the same axis leave a bit unset.
                int k = OnAxis(a, 0) ? 1 : OnAxis(a, 1) ? 2 : OnAxis(a, 2) ? 4 : 0;
                if (k == 0) return false;
                mask |= k;
            }
            return mask == 7;
        }

        /// <summary>A box standing straight (one axis vertical, turned about y only): u and v are its horizontal half axes.</summary>
        private static bool IsUpright(in NavSolid s, out Vector2 u, out Vector2 v)
        {
            u = v = default;
            Vector3 a = s.A0, b = s.A1, c = s.A2;
            // Swaps the vertical half axis into b, leaving a and c as the candidates for the
            // horizontal pair.
            if (OnAxis(b, 1)) { } else if (OnAxis(a, 1)) (a, b) = (b, a); else if (OnAxis(c, 1)) (c, b) = (b, c); else return false;
            // A sheared box can have one vertical axis and still slope along the others, so both
            // must be level; otherwise it goes to the general fill.
            if (MathF.Abs(a.Y) > a.Length() * 1e-5f || MathF.Abs(c.Y) > c.Length() * 1e-5f) return false;
            u = new Vector2(a.X, a.Z);
            v = new Vector2(c.X, c.Z);
            return true;
        }

        private void FillRect(int x0, int x1, int z0, int z1, float lo, float hi)
        {
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    Insert(z * _w + x, lo, hi, hi, true);
        }

        /// <summary>
        /// Separating-axis test between the cell square and the box's footprint: they overlap
        /// unless a gap shows along world x, world z or the normal of either footprint side. The
        /// top is level, so each cell hit gets the full height and is walkable.
        /// </summary>
        private void FillUpright(in NavSolid s, Vector2 u, Vector2 v, int x0, int x1, int z0, int z1)
        {
            var c = new Vector2(s.Center.X, s.Center.Z);
            float h = _cs * 0.5f;
            var nu = Vector2.Normalize(new Vector2(-u.Y, u.X));
            var nv = Vector2.Normalize(new Vector2(-v.Y, v.X));
            float ex = MathF.Abs(u.X) + MathF.Abs(v.X), ez = MathF.Abs(u.Y) + MathF.Abs(v.Y);
            // Half width of the footprint along each side normal. Only the other half axis
            // contributes, as a side has no extent along its own normal.
            float ru = MathF.Abs(Vector2.Dot(v, nu)), rv = MathF.Abs(Vector2.Dot(u, nv));
            // Half width of the cell square along the same normals. For a 0.2 m cell and a normal
            // at 45 degrees this is 0.1 * 1.414 = 0.141.
            float su = h * (MathF.Abs(nu.X) + MathF.Abs(nu.Y)), sv = h * (MathF.Abs(nv.X) + MathF.Abs(nv.Y));
            const float eps = 1e-4f;
            for (int z = z0; z <= z1; z++)
            {
                float qz = _oz + (z + 0.5f) * _cs;
                for (int x = x0; x <= x1; x++)
                {
                    var q = new Vector2(_ox + (x + 0.5f) * _cs, qz);
                    var dlt = c - q;
                    if (MathF.Abs(dlt.X) >= ex + h - eps || MathF.Abs(dlt.Y) >= ez + h - eps) continue;
                    if (MathF.Abs(Vector2.Dot(dlt, nu)) >= ru + su - eps) continue;
                    if (MathF.Abs(Vector2.Dot(dlt, nv)) >= rv + sv - eps) continue;
                    Insert(z * _w + x, s.Min.Y, s.Max.Y, s.Max.Y, true);
                }
            }
        }

        /// <summary>
        /// Finds the lowest and highest box point over each cell square. Those extremes can only
        /// lie on the vertical lines through the cell corners, at box corners inside the cell, or
        /// where box edges cross the cell's sides, so these three sources are gathered into lo and
        /// hi.
        /// </summary>
        private void FillGeneralBox(in NavSolid s, int x0, int x1, int z0, int z1)
        {
            // The rows are the half axes, so the inverse maps an offset from the centre to
            // coordinates that run from -1 to 1 inside the box. A box flattened to no volume has
            // no inverse and adds no spans.
            var m = new Matrix4x4(s.A0.X, s.A0.Y, s.A0.Z, 0, s.A1.X, s.A1.Y, s.A1.Z, 0, s.A2.X, s.A2.Y, s.A2.Z, 0, 0, 0, 0, 1);
            if (!Matrix4x4.Invert(m, out var inv)) return;
            // local coordinates of a point: Transform(p - C, inv); of the vertical direction: TransformNormal(up, inv)
            var dir = Vector3.TransformNormal(Vector3.UnitY, inv);
            Span<Vector3> verts = stackalloc Vector3[8];
            // Each bit of i picks the sign of one half axis, so two corners whose numbers differ
            // in one bit share an edge.
            for (int i = 0; i < 8; i++)
                verts[i] = s.Center + ((i & 1) != 0 ? s.A0 : -s.A0) + ((i & 2) != 0 ? s.A1 : -s.A1) + ((i & 4) != 0 ? s.A2 : -s.A2);
            Span<float> faceCos = stackalloc float[3];
            // Vertical part of each face normal. Cross products are used because a sheared box's
            // faces need not be perpendicular to its axes.
            faceCos[0] = MathF.Abs(Vector3.Normalize(Vector3.Cross(s.A1, s.A2)).Y);
            faceCos[1] = MathF.Abs(Vector3.Normalize(Vector3.Cross(s.A2, s.A0)).Y);
            faceCos[2] = MathF.Abs(Vector3.Normalize(Vector3.Cross(s.A0, s.A1)).Y);
            bool anyWalk = MathF.Max(faceCos[0], MathF.Max(faceCos[1], faceCos[2])) >= _walkCos - 1e-4f;

            for (int z = z0; z <= z1; z++)
            {
                float cz0 = _oz + z * _cs, cz1 = cz0 + _cs;
                for (int x = x0; x <= x1; x++)
                {
                    float cx0 = _ox + x * _cs, cx1 = cx0 + _cs;
                    float lo = float.MaxValue, hi = float.MinValue;
                    Line(s, inv, dir, cx0, cz0, ref lo, ref hi, out _);
                    Line(s, inv, dir, cx1, cz0, ref lo, ref hi, out _);
                    Line(s, inv, dir, cx0, cz1, ref lo, ref hi, out _);
                    Line(s, inv, dir, cx1, cz1, ref lo, ref hi, out _);
                    for (int i = 0; i < 8; i++)
                    {
                        var p = verts[i];
                        if (p.X >= cx0 && p.X <= cx1 && p.Z >= cz0 && p.Z <= cz1) Widen(p.Y, ref lo, ref hi);
                    }
                    for (int i = 0; i < 8; i++)
                        for (int bit = 1; bit < 8; bit <<= 1)
                        {
                            // Starting only from the corner with the bit clear visits each of the
                            // 12 edges once.
                            if ((i & bit) != 0) continue;
                            var p = verts[i];
                            var q = verts[i | bit];
                            Cross(p, q, cx0, true, cz0, cz1, ref lo, ref hi);
                            Cross(p, q, cx1, true, cz0, cz1, ref lo, ref hi);
                            Cross(p, q, cz0, false, cx0, cx1, ref lo, ref hi);
                            Cross(p, q, cz1, false, cx0, cx1, ref lo, ref hi);
                        }
                    // lo and hi keep their starting values when the box misses the cell, which
                    // makes lo greater than hi.
                    if (lo > hi || hi - lo < 0) continue;
                    float clo = float.MaxValue, chi = float.MinValue;
                    // Fallback for a cell the box touches only away from its centre: the highest
                    // point serves as the surface, walkable if the box has any face flat enough.
                    float surf = hi;
                    bool walk = anyWalk;
                    if (Line(s, inv, dir, cx0 + _cs * 0.5f, cz0 + _cs * 0.5f, ref clo, ref chi, out int exitAxis))
                    {
                        surf = chi;
                        // The face above the cell centre decides the slope. The small slack keeps
                        // a ramp at exactly the maximum slope walkable despite rounding.
                        walk = faceCos[exitAxis] >= _walkCos - 1e-4f;
                    }
                    Insert(z * _w + x, lo, hi, surf, walk);
                }
            }
        }

        private static void Widen(float y, ref float lo, ref float hi)
        {
            if (y < lo) lo = y;
            if (y > hi) hi = y;
        }

        /// <summary>Where the box edge p–q crosses the plane x = k (or z = k) within the cell's other range.</summary>
        private static void Cross(Vector3 p, Vector3 q, float k, bool planeX, float r0, float r1, ref float lo, ref float hi)
        {
            float a = planeX ? p.X : p.Z, b = planeX ? q.X : q.Z;
            // Needs the ends strictly on opposite sides, which also rules out dividing by zero. An
            // end lying on the plane is left to the corner test in FillGeneralBox, whose bounds
            // are inclusive.
            if ((a - k) * (b - k) >= 0 || a == b) return;
            float t = (k - a) / (b - a);
            float o = planeX ? p.Z + t * (q.Z - p.Z) : p.X + t * (q.X - p.X);
            if (o < r0 || o > r1) return;
            Widen(p.Y + t * (q.Y - p.Y), ref lo, ref hi);
        }

        /// <summary>The part of the vertical line at (x, z) inside the box; exitAxis is the box axis whose face it leaves through at the top.</summary>
        private static bool Line(in NavSolid s, in Matrix4x4 inv, Vector3 dir, float x, float z, ref float lo, ref float hi, out int exitAxis)
        {
            // The line starts at world height 0 and dir is the local change per metre upwards, so
            // t0 and t1 below are world heights already.
            var l0 = Vector3.TransformNormal(new Vector3(x - s.Center.X, -s.Center.Y, z - s.Center.Z), inv);
            float t0 = float.MinValue, t1 = float.MaxValue;
            exitAxis = 1;
            for (int i = 0; i < 3; i++)
            {
                float o = i == 0 ? l0.X : i == 1 ? l0.Y : l0.Z;
                float dd = i == 0 ? dir.X : i == 1 ? dir.Y : dir.Z;
                if (MathF.Abs(dd) < 1e-12f)
                {
                    // The line runs parallel to this pair of faces: it is either between them all
                    // the way, setting no limit, or misses the box.
                    if (o < -1f || o > 1f) return false;
                    continue;
                }
                // Heights where the line meets the two faces of this axis. With o = -3 and dd = 2
                // they are 1 and 2. The box holds the overlap of all three such ranges: the
                // highest entry up to the lowest exit.
                float a = (-1f - o) / dd, b = (1f - o) / dd;
                if (a > b) (a, b) = (b, a);
                if (a > t0) t0 = a;
                if (b < t1)
                {
                    t1 = b;
                    exitAxis = i;
                }
            }
            if (t0 > t1) return false;
            Widen(t0, ref lo, ref hi);
            Widen(t1, ref lo, ref hi);
            return true;
        }

        /// <summary>
        /// Treats the solid as an upright capsule, with end spheres centred at Y0 and Y1 (a plain
        /// sphere when they are equal).
        /// </summary>
        private void FillRound(in NavSolid s, int x0, int x1, int z0, int z1)
        {
            float r = s.Radius, r2 = r * r;
            // On a sphere, the sine of the slope equals the distance from the axis divided by the
            // radius. With a 45 degree limit and a 0.5 m radius, the cap is walkable out to about
            // 0.354 m.
            float sinMax = MathF.Sqrt(MathF.Max(0, 1 - _walkCos * _walkCos));
            for (int z = z0; z <= z1; z++)
            {
                float cz0 = _oz + z * _cs;
                for (int x = x0; x <= x1; x++)
                {
                    float cx0 = _ox + x * _cs;
                    // Distance from the axis to the nearest part of the cell along x, 0 when the
                    // axis falls within the cell's range. The solid is tallest at that nearest
                    // point, so lo and hi come from it.
                    float dx = MathF.Max(MathF.Max(cx0 - s.Center.X, s.Center.X - (cx0 + _cs)), 0);
                    float dz = MathF.Max(MathF.Max(cz0 - s.Center.Z, s.Center.Z - (cz0 + _cs)), 0);
                    float d2 = dx * dx + dz * dz;
                    if (d2 >= r2) continue;
                    float half = MathF.Sqrt(r2 - d2);
                    float lo = s.Y0 - half, hi = s.Y1 + half;
                    float ex = cx0 + _cs * 0.5f - s.Center.X, ez = cz0 + _cs * 0.5f - s.Center.Z;
                    float dc2 = ex * ex + ez * ez;
                    float surf = hi;
                    bool walk = false;
                    // Surface height and slope are taken at the cell centre. If the centre is
                    // outside the circle, the cell is still solid but can't be walked on.
                    if (dc2 < r2)
                    {
                        surf = s.Y1 + MathF.Sqrt(r2 - dc2);
                        walk = MathF.Sqrt(dc2) <= sinMax * r;
                    }
                    Insert(z * _w + x, lo, hi, surf, walk);
                }
            }
        }

        public NavGrid? ToGrid(NavMeshSettings settings, ulong hash)
        {
            int cols = _w * _d;
            float height = settings.AgentHeight, step = settings.StepHeight;
            // surfaces with head room
            var colStart = new int[cols + 1];
            var ys = new List<float>(cols);
            var ceils = new List<float>(cols);
            var colOf = new List<int>(cols);
            for (int c = 0; c < cols; c++)
            {
                // The surfaces of column c are numbers colStart[c] up to but excluding colStart[c
                // + 1], in rising height; the extra last entry closes the final column.
                colStart[c] = ys.Count;
                for (int sp = _head[c]; sp >= 0; sp = _next[sp])
                {
                    // An unwalkable span gives no surface, but it still acts as the ceiling of the
                    // one below.
                    if (!_walk[sp]) continue;
                    float y = _surf[sp];
                    float ceil = _next[sp] >= 0 ? _min[_next[sp]] : float.MaxValue;
                    if (ceil - y < height - 1e-4f) continue;
                    ys.Add(y);
                    ceils.Add(ceil);
                    colOf.Add(c);
                }
            }
            colStart[cols] = ys.Count;
            int n = ys.Count;
            if (n == 0) return null;
            var y0 = ys.ToArray();
            var ceil0 = ceils.ToArray();
            var col0 = colOf.ToArray();
            // Four links per surface, -1 for none. Erode's sweeps depend on directions 2 and 3
            // leading to lower column numbers and 0 and 1 to higher ones.
            var conn = new int[n * 4];
            for (int a = 0; a < n; a++)
            {
                int cx = col0[a] % _w, cz = col0[a] / _w;
                for (int dir = 0; dir < 4; dir++)
                {
                    int best = -1;
                    float bestDy = float.MaxValue;
                    int nx = cx + NavGrid.Dx[dir], nz = cz + NavGrid.Dz[dir];
                    if (nx >= 0 && nz >= 0 && nx < _w && nz < _d)
                    {
                        int nc = nz * _w + nx;
                        for (int b = colStart[nc]; b < colStart[nc + 1]; b++)
                        {
                            float dy = MathF.Abs(y0[b] - y0[a]);
                            if (dy > step + 1e-4f || dy >= bestDy) continue;
                            // The shared opening must fit the agent too. With a height of 1.8, a
                            // floor at 0 under a 1.9 ceiling doesn't link to a step at 0.3, as
                            // only 1.6 remains.
                            if (MathF.Min(ceil0[a], ceil0[b]) - MathF.Max(y0[a], y0[b]) < height - 1e-4f) continue;
                            best = b;
                            bestDy = dy;
                        }
                    }
                    conn[a * 4 + dir] = best;
                }
            }
            // Erosion comes first because it can cut a narrow bridge and split one area into
            // smaller ones, which the island check must then judge separately.
            var keep = Erode(n, conn, colStart, settings.AgentRadius / _cs);
            // Area turned into a cell count, rounded up: 1 square metre at 0.25 m cells is 16. The
            // small subtraction stops rounding noise from making it 17.
            DropIslands(n, conn, keep, (int)MathF.Ceiling(settings.MinIslandArea / (_cs * _cs) - 1e-3f));
            // compact the kept nodes
            var remap = new int[n];
            int m = 0;
            // New numbers follow the same order as the copy loop below, so remap[a] equals k
            // there. The table must be complete first, because links can point to surfaces not yet
            // copied.
            for (int a = 0; a < n; a++) remap[a] = keep[a] ? m++ : -1;
            if (m == 0) return null;
            var y1 = new float[m];
            var col1 = new int[m];
            var conn1 = new int[m * 4];
            var colStart1 = new int[cols + 1];
            int k = 0;
            for (int c = 0; c < cols; c++)
            {
                colStart1[c] = k;
                for (int a = colStart[c]; a < colStart[c + 1]; a++)
                {
                    if (!keep[a]) continue;
                    y1[k] = y0[a];
                    col1[k] = c;
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int b = conn[a * 4 + dir];
                        // A link to a dropped surface also becomes -1, since remap holds -1 for
                        // it.
                        conn1[k * 4 + dir] = b >= 0 ? remap[b] : -1;
                    }
                    k++;
                }
            }
            colStart1[cols] = k;
            return new NavGrid(settings, hash, _ox, _oz, _cs, _w, _d, colStart1, y1, col1, conn1);
        }

        /// <summary>Unkeeps every linked group of kept surfaces with fewer than minCells cells.</summary>
        private static void DropIslands(int n, int[] conn, bool[] keep, int minCells)
        {
            if (minCells <= 1) return;
            var seen = new bool[n];
            var group = new List<int>();
            var stack = new Stack<int>();
            for (int a = 0; a < n; a++)
            {
                if (!keep[a] || seen[a]) continue;
                group.Clear();
                seen[a] = true;
                stack.Push(a);
                while (stack.Count > 0)
                {
                    int q = stack.Pop();
                    group.Add(q);
                    for (int dir = 0; dir < 4; dir++)
                    {
                        int b = conn[q * 4 + dir];
                        if (b < 0 || !keep[b] || seen[b]) continue;
                        // Marked when pushed, not when popped, so a surface reachable from several
                        // sides is counted once in the group size.
                        seen[b] = true;
                        stack.Push(b);
                    }
                }
                if (group.Count < minCells)
                    foreach (int q in group) keep[q] = false;
            }
        }

        /// <summary>
        /// Distance of each surface to the nearest edge (a missing neighbour), as a chamfer distance in half
        /// cells (2 across, 3 diagonally); surfaces nearer than the agent radius are not kept.
        /// </summary>
        private bool[] Erode(int n, int[] conn, int[] colStart, float radiusCells)
        {
            var dist = new byte[n];
            for (int a = 0; a < n; a++)
            {
                bool edge = conn[a * 4] < 0 || conn[a * 4 + 1] < 0 || conn[a * 4 + 2] < 0 || conn[a * 4 + 3] < 0;
                // 255 stands for not yet reached and is also the largest distance stored.
                dist[a] = edge ? (byte)0 : (byte)255;
            }
            int cols = _w * _d;
            // First of two sweeps. Rising column order means the neighbours in directions 2 and 3,
            // and the diagonals beyond them, already have their values for this sweep.
            for (int c = 0; c < cols; c++)
                for (int a = colStart[c]; a < colStart[c + 1]; a++)
                {
                    int v = dist[a];
                    int l = conn[a * 4 + 2];
                    if (l >= 0)
                    {
                        v = Math.Min(v, dist[l] + 2);
                        // There are no diagonal links, so a diagonal is reached in two steps:
                        // direction 2 then 3 here, 3 then 0 below.
                        int ld = conn[l * 4 + 3];
                        if (ld >= 0) v = Math.Min(v, dist[ld] + 3);
                    }
                    int dn = conn[a * 4 + 3];
                    if (dn >= 0)
                    {
                        v = Math.Min(v, dist[dn] + 2);
                        int dr = conn[dn * 4 + 0];
                        if (dr >= 0) v = Math.Min(v, dist[dr] + 3);
                    }
                    // Adding 2 or 3 to 255 no longer fits a byte, so the value is capped before
                    // the cast.
                    dist[a] = (byte)Math.Min(v, 255);
                }
            // The second sweep runs backwards with the opposite directions, bringing in distances
            // from edges on the other side; it needs the first sweep's results.
            for (int c = cols - 1; c >= 0; c--)
                for (int a = colStart[c + 1] - 1; a >= colStart[c]; a--)
                {
                    int v = dist[a];
                    int r = conn[a * 4 + 0];
                    if (r >= 0)
                    {
                        v = Math.Min(v, dist[r] + 2);
                        int ru = conn[r * 4 + 1];
                        if (ru >= 0) v = Math.Min(v, dist[ru] + 3);
                    }
                    int up = conn[a * 4 + 1];
                    if (up >= 0)
                    {
                        v = Math.Min(v, dist[up] + 2);
                        int ul = conn[up * 4 + 2];
                        if (ul >= 0) v = Math.Min(v, dist[ul] + 3);
                    }
                    dist[a] = (byte)Math.Min(v, 255);
                }
            // a surface d half cells from an edge surface lies d/2 + 1 cells from the blocked cell beyond it
            int threshold = Math.Max(0, (int)MathF.Ceiling(2f * (radiusCells - 1f) - 1e-3f));
            var keep = new bool[n];
            for (int a = 0; a < n; a++) keep[a] = dist[a] >= threshold;
            return keep;
        }
    }
}
