using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// A movable box that cuts the navigation mesh while it stands in the walking space: a grate, a gate, a
/// door. Its box is its object's <see cref="BoxCollider"/> when it has one, otherwise <see cref="Center"/>
/// and <see cref="Size"/> in the object's space. The cut reaches the agent radius around the box, on every
/// surface whose walking height band (from the surface up to the agent height) the box overlaps; a box
/// lowered below the floor, moved away, disabled or removed frees the cells again. Objects carrying an
/// obstacle are left out of the static mesh even when marked static.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    /// <summary>Cuts the mesh. Without it the obstacle does nothing (agents do not steer around boxes).</summary>
    public bool Carve { get; set; } = true;
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    internal int[] Cut = Array.Empty<int>();
    internal object? CutFor; // the mesh the cut was applied to
    internal int SyncedVersion = int.MinValue;
    internal Vector3 SyncedCenter, SyncedSize;
    internal bool SyncedCarve;

    /// <summary>True while the obstacle cuts at least one cell of the mesh.</summary>
    public bool IsCutting => Cut.Length > 0;

    internal override void Attach(Runtime runtime) => runtime.Navigation.AddObstacle(this);
    internal override void Detach(Runtime runtime) => runtime.Navigation.RemoveObstacle(this);

    protected internal override void OnCloned()
    {
        Cut = Array.Empty<int>();
        CutFor = null;
        SyncedVersion = int.MinValue;
    }

    /// <summary>The box in the object's space.</summary>
    internal void GetShape(out Vector3 center, out Vector3 size)
    {
        var box = GameObject.GetComponent<BoxCollider>();
        if (box != null)
        {
            center = box.Center;
            size = box.Size;
        }
        else
        {
            center = Center;
            size = Size;
        }
    }

    /// <summary>Cells of the mesh the box cuts now, sorted.</summary>
    internal int[] ComputeCut(NavRegions mesh)
    {
        if (!Carve) return Array.Empty<int>();
        GetShape(out var center, out var size);
        var solid = NavSolid.FromLocalBox(center, size, Quaternion.Identity, Transform.LocalToWorld);
        if (!solid.HasValue) return Array.Empty<int>();
        var s = solid.Value;
        var g = mesh.Grid;
        float r = g.Settings.AgentRadius, height = g.Settings.AgentHeight, cs = g.CellSize;
        const float clearance = 0.05f; // a box standing less than this above a surface leaves it walkable
        Span<Vector2> pts = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            var p = s.Center + ((i & 1) != 0 ? s.A0 : -s.A0) + ((i & 2) != 0 ? s.A1 : -s.A1) + ((i & 4) != 0 ? s.A2 : -s.A2);
            pts[i] = new Vector2(p.X, p.Z);
        }
        Span<Vector2> hull = stackalloc Vector2[17];
        int hn = ConvexHull(pts, hull);
        int x0 = Math.Max(0, (int)MathF.Floor((s.Min.X - r - g.OriginX) / cs));
        int x1 = Math.Min(g.Width - 1, (int)MathF.Floor((s.Max.X + r - g.OriginX) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((s.Min.Z - r - g.OriginZ) / cs));
        int z1 = Math.Min(g.Depth - 1, (int)MathF.Floor((s.Max.Z + r - g.OriginZ) / cs));
        var list = new List<int>();
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int c = z * g.Width + x;
                int n0 = g.ColStart[c], n1 = g.ColStart[c + 1];
                if (n0 == n1) continue;
                var q = new Vector2(g.CellMinX(x) + cs * 0.5f, g.CellMinZ(z) + cs * 0.5f);
                if (DistanceToHull(hull[..hn], q) > r) continue;
                for (int n = n0; n < n1; n++)
                {
                    float y = g.Y[n];
                    if (s.Min.Y < y + height && s.Max.Y > y + clearance) list.Add(n);
                }
            }
        return list.ToArray();
    }

    /// <summary>Convex hull (counter-clockwise) of a few points; returns its vertex count.</summary>
    private static int ConvexHull(Span<Vector2> pts, Span<Vector2> hull)
    {
        // insertion sort by x then y: eight points
        for (int i = 1; i < pts.Length; i++)
        {
            var p = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > p.X || (pts[j].X == p.X && pts[j].Y > p.Y)))
            {
                pts[j + 1] = pts[j];
                j--;
            }
            pts[j + 1] = p;
        }
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        return Math.Max(1, k - 1);
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static float DistanceToHull(ReadOnlySpan<Vector2> hull, Vector2 q)
    {
        if (hull.Length == 1) return Vector2.Distance(hull[0], q);
        bool inside = hull.Length >= 3;
        float best = float.MaxValue;
        for (int i = 0; i < hull.Length; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Length];
            if (Cross(a, b, q) < 0) inside = false;
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(a + ab * t, q));
        }
        return inside ? 0 : best;
    }
}
