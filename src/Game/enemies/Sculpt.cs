using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A small mesh sculptor for the characters: surfaces given as functions of two parameters (up and
/// around), joined into one mesh with smooth normals and per-vertex shading. A surface's outside is the
/// side of ∂P/∂up × ∂P/∂around: for a body of revolution built with <see cref="Around"/> that is away
/// from the axis. Every piece is kept with its functions, so that <see cref="ToMesh"/> can sample them
/// again more coarsely for the mesh's far versions: a figure at the far end of a nave is a few pixels tall.
/// </summary>
public sealed class Sculpt
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    /// <summary>
    /// A piece as added: how to add it again, sampled this many times more coarsely, where its vertices and
    /// indices lie, and a plain surface's grid (0 × 0 for the others).
    /// </summary>
    private sealed record Piece(Action<Sculpt, int> AddAt, int FirstVertex, int EndVertex, int FirstIndex, int EndIndex, int Rows, int Cols);

    /// <summary>The grid of the surface added last by <see cref="AddSurface"/>, while it is a plain one.</summary>
    private (int Rows, int Cols) _lastGrid;

    private readonly List<Piece> _pieces = new();

    /// <summary>The least error a far version is reckoned with, as a share of the detail size.</summary>
    private const float LeastError = 0.01f;

    /// <summary>How many times more coarsely each far version samples the pieces.</summary>
    private static readonly int[] FarSteps = [2, 4];

    /// <summary>Adds a piece now, at full detail, and keeps how to add it again more coarsely.</summary>
    private Sculpt Keep(Action<Sculpt, int> addAt)
    {
        int v = _v.Count, i = _i.Count;
        _lastGrid = default;
        addAt(this, 1);
        _pieces.Add(new Piece(addAt, v, _v.Count, i, _i.Count, _lastGrid.Rows, _lastGrid.Cols));
        return this;
    }

    /// <summary>A count of rows or columns sampled <paramref name="step"/> times more coarsely, never under <paramref name="least"/>.</summary>
    private static int Coarse(int count, int step, int least) => step <= 1 ? count : Math.Min(count, Math.Max(least, (count + step / 2) / step));

    /// <summary>A point at height <paramref name="y"/>, <paramref name="r"/> from the axis in the direction <paramref name="theta"/> (0 = +x, π/2 = +z, the front).</summary>
    public static Vector3 Around(float theta, float r, float y, float depth = 1f) =>
        new(r * MathF.Cos(theta), y, r * MathF.Sin(theta) * depth);

    /// <summary>
    /// Adds a surface of (rows + 1) × (cols + 1) vertices at <paramref name="surface"/>(u, v), u and v from 0
    /// to 1 (u up, v around), shaded by <paramref name="shade"/> (white when null).
    /// </summary>
    public Sculpt Surface(int rows, int cols, Func<float, float, Vector3> surface, Func<float, float, Vector3, Color>? shade = null, bool flip = false) =>
        Keep((s, step) => s.AddSurface(Coarse(rows, step, 2), Coarse(cols, step, 4), surface, shade, flip));

    private void AddSurface(int rows, int cols, Func<float, float, Vector3> surface, Func<float, float, Vector3, Color>? shade, bool flip)
    {
        _lastGrid = (rows, cols);
        int start = _v.Count;
        for (int i = 0; i <= rows; i++)
            for (int j = 0; j <= cols; j++)
            {
                float u = (float)i / rows, v = (float)j / cols;
                var p = surface(u, v);
                _v.Add(p);
                _uv.Add(new Vector2(v, u));
                _c.Add(shade?.Invoke(u, v, p) ?? Color.White);
            }
        int w = cols + 1;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                int a = start + i * w + j, b = a + w, c = a + 1, d = b + 1;
                if (!flip)
                {
                    _i.Add(a); _i.Add(b); _i.Add(c);
                    _i.Add(b); _i.Add(d); _i.Add(c);
                }
                else
                {
                    _i.Add(a); _i.Add(c); _i.Add(b);
                    _i.Add(b); _i.Add(c); _i.Add(d);
                }
            }
    }

    /// <summary>A body of revolution: radius and height as functions of u (0 bottom .. 1 top) and the angle.</summary>
    public Sculpt Lathe(int rows, int cols, Func<float, float, (float R, float Y)> profile, float depth = 1f, Func<float, float, Vector3, Color>? shade = null,
        float arcFrom = 0f, float arcTo = MathF.Tau)
    {
        return Surface(rows, cols, (u, v) =>
        {
            float theta = arcFrom + (arcTo - arcFrom) * v;
            var (r, y) = profile(u, theta);
            return Around(theta, r, y, depth);
        }, shade);
    }

    /// <summary>A tube along a segment, its radius a function of the way along (0 at <paramref name="from"/>), closed at both ends.</summary>
    public Sculpt Tube(Vector3 from, Vector3 to, Func<float, float> radius, int rows = 6, int cols = 8, Color? color = null) =>
        Tube(from, to, (t, _) => radius(t), rows, cols, color);

    /// <summary>A tube whose radius also changes around it (folds of cloth): <paramref name="radius"/>(way along, angle).</summary>
    public Sculpt Tube(Vector3 from, Vector3 to, Func<float, float, float> radius, int rows, int cols, Color? color) =>
        Keep((s, step) => s.AddTube(from, to, radius, Coarse(rows, step, 1), Coarse(cols, step, 4), color));

    private void AddTube(Vector3 from, Vector3 to, Func<float, float, float> radius, int rows, int cols, Color? color)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-5f) return;
        var dir = axis / len;
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, dir);
        var col = color ?? Color.White;
        // rows run from the end at "from" (u = 0, a point) to the end at "to" (u = 1, a point)
        AddSurface(rows + 2, cols, (u, v) =>
        {
            float k = u * (rows + 2);
            float t, r;
            float a = MathF.Tau * v;
            if (k <= 1) { t = 0; r = radius(0, a) * k; }
            else if (k >= rows + 1) { t = 1; r = radius(1, a) * (rows + 2 - k); }
            else { t = (k - 1) / rows; r = radius(t, a); }
            return from + dir * (t * len) + (side * MathF.Cos(a) + up * MathF.Sin(a)) * r;
        }, (_, _, _) => col, false);
        // its rows are not spaced evenly along the way (the ends are rounded off): no plain grid
        _lastGrid = default;
    }

    /// <summary>An ellipsoid deformed by <paramref name="shape"/> (given the undeformed point and its direction), shaded by <paramref name="shade"/>.</summary>
    public Sculpt Blob(Vector3 center, Vector3 radii, int rows, int cols, Func<Vector3, Vector3, Vector3>? shape = null, Func<float, float, Vector3, Color>? shade = null)
    {
        return Surface(rows, cols, (u, v) =>
        {
            float lat = -MathF.PI / 2 + MathF.PI * u, lon = MathF.Tau * v;
            var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
            var p = n * radii;
            if (shape != null) p = shape(p, n);
            return center + p;
        }, shade);
    }

    /// <summary>Adds another sculpt's triangles moved by <paramref name="transform"/>.</summary>
    public Sculpt Add(Sculpt other, Matrix4x4 transform) => Keep((s, step) => s.AddMoved(step <= 1 ? other : other.Coarser(step), transform));

    private void AddMoved(Sculpt other, Matrix4x4 transform)
    {
        int start = _v.Count;
        foreach (var p in other._v) _v.Add(Vector3.Transform(p, transform));
        _uv.AddRange(other._uv);
        _c.AddRange(other._c);
        foreach (var i in other._i) _i.Add(start + i);
    }

    public int TriangleCount => _i.Count / 3;

    /// <summary>
    /// The mesh; its far versions, which sample every piece two and four times more coarsely where that
    /// saves enough triangles, are made on a worker thread and join it when done (until then it is drawn
    /// whole), so that they add nothing to a scene's load. Each is drawn where the most its surface strays
    /// from the full one (twice over, for the shading it bends) is under half a pixel (see <see cref="FarVersions"/>).
    /// </summary>
    public Mesh ToMesh(string name)
    {
        var mesh = Build(name);
        var making = Task.Run(() => AddFarVersions(mesh, name));
        Making.AddOrUpdate(mesh, making);
        return mesh;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Task> Making = new();

    /// <summary>The making of a sculpted mesh's far versions (done at once for a mesh not made here).</summary>
    public static Task FarVersionsOf(Mesh mesh)
    {
        return Making.TryGetValue(mesh, out var t) ? t : Task.CompletedTask;
    }

    private void AddFarVersions(Mesh mesh, string name)
    {
        float detail = FarVersions.Middle(mesh.Bounds.Size);
        if (detail <= 0) return;
        int last = mesh.TriangleCount;
        float share = float.MaxValue;
        foreach (int step in FarSteps)
        {
            var coarse = Coarser(step);
            if (coarse.TriangleCount == 0 || coarse.TriangleCount > last * FarVersions.MinSaving) continue;
            float stray = Stray(coarse);
            if (!float.IsFinite(stray)) continue;
            // a version that strays not at all still shades a little otherwise (its normals are the coarser
            // ones'); and a coarser one is never drawn nearer than a finer one
            share = MathF.Min(share, FarVersions.ShareForError(MathF.Max(2f * stray / detail, LeastError)));
            mesh.AddFarVersion(coarse.Build($"{name}:far{step}"), share);
            last = coarse.TriangleCount;
        }
    }

    private Mesh Build(string name) => new([.. _v], [.. _i], null, [.. _uv], [.. _c], name);

    /// <summary>The same pieces, each sampled <paramref name="step"/> times more coarsely (their places are the coarse ones', for <see cref="Stray"/>).</summary>
    private Sculpt Coarser(int step)
    {
        var s = new Sculpt();
        foreach (var p in _pieces)
        {
            int v = s._v.Count, i = s._i.Count;
            s._lastGrid = default;
            p.AddAt(s, step);
            s._pieces.Add(p with { FirstVertex = v, EndVertex = s._v.Count, FirstIndex = i, EndIndex = s._i.Count, Rows = s._lastGrid.Rows, Cols = s._lastGrid.Cols });
        }
        return s;
    }

    /// <summary>
    /// The farthest any vertex of this sculpt lies from the same piece of <paramref name="coarse"/>, in
    /// metres (infinite where a piece has no triangles left).
    /// </summary>
    private float Stray(Sculpt coarse)
    {
        float worst = 0;
        for (int n = 0; n < _pieces.Count; n++)
        {
            var full = _pieces[n];
            var c = coarse._pieces[n];
            if (full.EndVertex == full.FirstVertex) continue;
            if (c.EndIndex == c.FirstIndex) return float.PositiveInfinity;
            bool grids = full.Rows > 0 && c.Rows > 0;
            for (int v = full.FirstVertex; v < full.EndVertex; v++)
            {
                var p = _v[v];
                float nearest = float.MaxValue;
                // the nearest is only worked out while it could still be the worst: a vertex already nearer than the worst is left
                if (grids)
                {
                    // two grids over the same surface: the coarse cells round the one this point's (u, v) falls in
                    // (should the nearest lie farther, the gap comes out larger, never smaller)
                    int k = v - full.FirstVertex;
                    float u = (float)(k / (full.Cols + 1)) / full.Rows, w = (float)(k % (full.Cols + 1)) / full.Cols;
                    int ca = Math.Min((int)(u * c.Rows), c.Rows - 1), cb = Math.Min((int)(w * c.Cols), c.Cols - 1);
                    for (int a = Math.Max(0, ca - 1); a <= Math.Min(c.Rows - 1, ca + 1) && nearest > worst; a++)
                        for (int b = Math.Max(0, cb - 1); b <= Math.Min(c.Cols - 1, cb + 1) && nearest > worst; b++)
                        {
                            int cell = c.FirstIndex + (a * c.Cols + b) * 6;
                            nearest = MathF.Min(nearest, MathF.Min(Gap(p, coarse, cell), Gap(p, coarse, cell + 3)));
                        }
                }
                else
                    for (int i = c.FirstIndex; i < c.EndIndex && nearest > worst; i += 3)
                        nearest = MathF.Min(nearest, Gap(p, coarse, i));
                if (nearest > worst) worst = nearest;
            }
        }
        return MathF.Sqrt(worst);
    }

    /// <summary>The squared distance from <paramref name="p"/> to the triangle of <paramref name="s"/> whose indices begin at <paramref name="i"/>.</summary>
    private static float Gap(Vector3 p, Sculpt s, int i) =>
        Vector3.DistanceSquared(p, ClosestOnTriangle(p, s._v[s._i[i]], s._v[s._i[i + 1]], s._v[s._i[i + 2]]));

    /// <summary>The point of triangle abc nearest to <paramref name="p"/>.</summary>
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    // ---------------------------------------------------------------- small helpers for shapes

    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Angular distance between two angles, 0..π.</summary>
    public static float AngleTo(float a, float b)
    {
        float d = MathF.Abs(a - b) % MathF.Tau;
        return d > MathF.PI ? MathF.Tau - d : d;
    }

    /// <summary>A cheap repeatable noise in -1..1.</summary>
    public static float Hash(float x)
    {
        float s = MathF.Sin(x * 127.1f + 311.7f) * 43758.5453f;
        return (s - MathF.Floor(s)) * 2 - 1;
    }
}
