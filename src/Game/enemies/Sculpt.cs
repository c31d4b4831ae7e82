using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A small mesh sculptor for the characters: surfaces given as functions of two parameters (up and
/// around), joined into one mesh with smooth normals and per-vertex shading. A surface's outside is the
/// side of ∂P/∂up × ∂P/∂around: for a body of revolution built with <see cref="Around"/> that is away
/// from the axis.
/// </summary>
public sealed class Sculpt
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    /// <summary>A point at height <paramref name="y"/>, <paramref name="r"/> from the axis in the direction <paramref name="theta"/> (0 = +x, π/2 = +z, the front).</summary>
    public static Vector3 Around(float theta, float r, float y, float depth = 1f) =>
        new(r * MathF.Cos(theta), y, r * MathF.Sin(theta) * depth);

    /// <summary>
    /// Adds a surface of (rows + 1) × (cols + 1) vertices at <paramref name="surface"/>(u, v), u and v from 0
    /// to 1 (u up, v around), shaded by <paramref name="shade"/> (white when null).
    /// </summary>
    public Sculpt Surface(int rows, int cols, Func<float, float, Vector3> surface, Func<float, float, Vector3, Color>? shade = null, bool flip = false)
    {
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
        return this;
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
    public Sculpt Tube(Vector3 from, Vector3 to, Func<float, float, float> radius, int rows, int cols, Color? color)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-5f) return this;
        var dir = axis / len;
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, dir);
        var col = color ?? Color.White;
        // rows run from the end at "from" (u = 0, a point) to the end at "to" (u = 1, a point)
        return Surface(rows + 2, cols, (u, v) =>
        {
            float k = u * (rows + 2);
            float t, r;
            float a = MathF.Tau * v;
            if (k <= 1) { t = 0; r = radius(0, a) * k; }
            else if (k >= rows + 1) { t = 1; r = radius(1, a) * (rows + 2 - k); }
            else { t = (k - 1) / rows; r = radius(t, a); }
            return from + dir * (t * len) + (side * MathF.Cos(a) + up * MathF.Sin(a)) * r;
        }, (_, _, _) => col);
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
    public Sculpt Add(Sculpt other, Matrix4x4 transform)
    {
        int start = _v.Count;
        foreach (var p in other._v) _v.Add(Vector3.Transform(p, transform));
        _uv.AddRange(other._uv);
        _c.AddRange(other._c);
        foreach (var i in other._i) _i.Add(start + i);
        return this;
    }

    public int TriangleCount => _i.Count / 3;

    public Mesh ToMesh(string name) => new([.. _v], [.. _i], null, [.. _uv], [.. _c], name);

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
