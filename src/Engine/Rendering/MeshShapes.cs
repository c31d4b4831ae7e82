using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>Builds the built-in shapes. Every triangle is turned so that it faces along its vertices' normals.</summary>
internal static class MeshShapes
{
    /// <summary>
    /// Builds a shape; <paramref name="grid"/> divides the flat faces of boxes, planes and quads and the
    /// length of cylinders into that many pieces along x, y and z (for lighting at the vertices).
    /// </summary>
    public static Mesh Build(MeshShape shape, int segments, int rings, float arc, bool caps, bool inside, (int X, int Y, int Z) grid)
    {
        var b = new Builder();
        switch (shape)
        {
            case MeshShape.Box: BuildBox(b, grid); break;
            case MeshShape.Plane: b.QuadGrid(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, grid.X, grid.Z); break;
            case MeshShape.Quad: b.QuadGrid(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, grid.X, grid.Y); break;
            case MeshShape.Sphere: BuildSphere(b, segments, rings); break;
            case MeshShape.Cylinder: BuildCylinder(b, segments, arc, caps, grid.Y); break;
            case MeshShape.Capsule: BuildCapsule(b, segments, rings); break;
            case MeshShape.Cone: BuildCone(b, segments, arc, caps); break;
        }
        if (inside) b.TurnInside();
        return b.ToMesh();
    }

    private static void BuildBox(Builder b, (int X, int Y, int Z) grid)
    {
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = BoxFace(f);
            // the face's across and up axes take the grid's counts along those axes
            int Along(Vector3 axis) => axis.X != 0 ? grid.X : axis.Y != 0 ? grid.Y : grid.Z;
            b.QuadGrid(n * 0.5f, u, v, n, Along(u), Along(v));
        }
    }

    /// <summary>
    /// A face of the unit box: its normal and the two axes across it (x or z across, y up; x and z on the
    /// top and bottom), in the order +x, −x, +y, −y, +z, −z.
    /// </summary>
    public static (Vector3 Normal, Vector3 U, Vector3 V) BoxFace(int face)
    {
        var n = face switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitY, 3 => -Vector3.UnitY, 4 => Vector3.UnitZ, _ => -Vector3.UnitZ };
        if (MathF.Abs(n.Y) > 0.5f) return (n, Vector3.UnitX, Vector3.UnitZ);
        if (MathF.Abs(n.X) > 0.5f) return (n, Vector3.UnitZ, Vector3.UnitY);
        return (n, Vector3.UnitX, Vector3.UnitY);
    }

    /// <summary>The unit box with each face (in the order of <see cref="BoxFace"/>) cut into a grid of its own.</summary>
    public static Mesh BoxWithFaceGrids(ReadOnlySpan<(int U, int V)> cuts)
    {
        var b = new Builder();
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = BoxFace(f);
            b.QuadGrid(n * 0.5f, u, v, n, cuts[f].U, cuts[f].V);
        }
        return b.ToMesh();
    }

    private static void BuildSphere(Builder b, int segments, int rings)
    {
        int start = b.Count;
        for (int i = 0; i <= rings; i++)
        {
            float lat = MathF.PI * i / rings; // 0 at the top
            for (int j = 0; j <= segments; j++)
            {
                float lon = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                b.Vertex(n * 0.5f, n, new Vector2((float)j / segments, (float)i / rings));
            }
        }
        b.Grid(start, rings, segments);
    }

    private static void BuildCapsule(Builder b, int segments, int rings)
    {
        // rings per half sphere; the straight part joins the two equators
        int start = b.Count;
        int rows = 0;
        for (int half = 0; half < 2; half++)
        {
            for (int i = 0; i <= rings; i++)
            {
                float lat = half == 0 ? MathF.PI * 0.5f * i / rings : MathF.PI * 0.5f + MathF.PI * 0.5f * i / rings;
                float y = half == 0 ? 0.5f : -0.5f;
                for (int j = 0; j <= segments; j++)
                {
                    float lon = 2 * MathF.PI * j / segments;
                    var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                    var p = n * 0.5f + new Vector3(0, y, 0);
                    b.Vertex(p, n, new Vector2((float)j / segments, (1f - p.Y) * 0.5f));
                }
                rows++;
            }
        }
        b.Grid(start, rows - 1, segments);
    }

    private static void BuildCylinder(Builder b, int segments, float arc, bool caps, int rows)
    {
        float a = arc * MathX.Deg2Rad;
        int start = b.Count;
        rows = Math.Max(1, rows);
        for (int i = 0; i <= rows; i++)
            for (int j = 0; j <= segments; j++)
            {
                float t = a * j / segments;
                var n = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                b.Vertex(n * 0.5f + new Vector3(0, 1f - 2f * i / rows, 0), n, new Vector2((float)j / segments * arc / 360f, (float)i / rows));
            }
        b.Grid(start, rows, segments);
        if (caps)
        {
            Cap(b, segments, a, 1f, Vector3.UnitY);
            Cap(b, segments, a, -1f, -Vector3.UnitY);
        }
    }

    private static void BuildCone(Builder b, int segments, float arc, bool caps)
    {
        float a = arc * MathX.Deg2Rad;
        const float r = 0.5f, h = 1f;
        for (int j = 0; j < segments; j++)
        {
            float t0 = a * j / segments, t1 = a * (j + 1) / segments, tm = (t0 + t1) * 0.5f;
            var n0 = Vector3.Normalize(new Vector3(MathF.Cos(t0) * h, r, MathF.Sin(t0) * h));
            var n1 = Vector3.Normalize(new Vector3(MathF.Cos(t1) * h, r, MathF.Sin(t1) * h));
            var nm = Vector3.Normalize(new Vector3(MathF.Cos(tm) * h, r, MathF.Sin(tm) * h));
            int i0 = b.Vertex(new Vector3(MathF.Cos(t0) * r, -0.5f, MathF.Sin(t0) * r), n0, new Vector2((float)j / segments, 1));
            int i1 = b.Vertex(new Vector3(MathF.Cos(t1) * r, -0.5f, MathF.Sin(t1) * r), n1, new Vector2((float)(j + 1) / segments, 1));
            int ia = b.Vertex(new Vector3(0, 0.5f, 0), nm, new Vector2((j + 0.5f) / segments, 0));
            b.Triangle(i0, i1, ia);
        }
        if (caps) Cap(b, segments, a, -0.5f, -Vector3.UnitY);
    }

    private static void Cap(Builder b, int segments, float a, float y, Vector3 n)
    {
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int j = 0; j <= segments; j++)
        {
            float t = a * j / segments;
            b.Vertex(new Vector3(MathF.Cos(t) * 0.5f, y, MathF.Sin(t) * 0.5f), n, new Vector2(0.5f + MathF.Cos(t) * 0.5f, 0.5f + MathF.Sin(t) * 0.5f));
        }
        for (int j = 0; j < segments; j++) b.Triangle(centre, first + j, first + j + 1);
    }

    /// <summary>Collects vertices and triangles; each triangle is wound to face along its normals.</summary>
    internal sealed class Builder
    {
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nor = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _idx = new();

        public int Count => _pos.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _pos.Add(p);
            _nor.Add(n);
            _uv.Add(uv);
            return _pos.Count - 1;
        }

        /// <summary>Adds a triangle, skipping degenerate ones and turning it to face along its normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
            if (face.LengthSquared() < 1e-14f) return;
            var n = _nor[a] + _nor[b] + _nor[c];
            if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
            _idx.Add(a);
            _idx.Add(b);
            _idx.Add(c);
        }

        /// <summary>A unit square around <paramref name="centre"/> spanned by u and v, cut into nu × nv cells.</summary>
        public void QuadGrid(Vector3 centre, Vector3 u, Vector3 v, Vector3 n, int nu, int nv)
        {
            nu = Math.Max(1, nu);
            nv = Math.Max(1, nv);
            int start = Count;
            for (int i = 0; i <= nv; i++)
                for (int j = 0; j <= nu; j++)
                {
                    float fu = (float)j / nu, fv = (float)i / nv;
                    Vertex(centre + u * (fu - 0.5f) + v * (0.5f - fv), n, new Vector2(fu, fv));
                }
            Grid(start, nv, nu);
        }

        /// <summary>Triangles over a grid of (rows + 1) × (columns + 1) vertices starting at <paramref name="start"/>.</summary>
        public void Grid(int start, int rows, int columns)
        {
            int w = columns + 1;
            for (int i = 0; i < rows; i++)
                for (int j = 0; j < columns; j++)
                {
                    int a = start + i * w + j, b = a + 1, c = a + w, d = c + 1;
                    Triangle(a, b, d);
                    Triangle(a, d, c);
                }
        }

        public void TurnInside()
        {
            for (int i = 0; i < _nor.Count; i++) _nor[i] = -_nor[i];
            for (int t = 0; t < _idx.Count; t += 3) (_idx[t + 1], _idx[t + 2]) = (_idx[t + 2], _idx[t + 1]);
        }

        public Mesh ToMesh() => new(_pos.ToArray(), _idx.ToArray(), _nor.ToArray(), _uv.ToArray());
    }
}
