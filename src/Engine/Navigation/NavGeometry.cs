using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The static geometry the navigation mesh is built from: every enabled, non-trigger collider on an active
/// object that is static itself or under a static parent, except objects that carry a
/// <see cref="NavMeshObstacle"/> (those cut the mesh while the game runs instead). Shapes are read straight
/// from the collider components and their transforms.
/// </summary>
internal static class NavGeometry
{
    public static List<NavSolid> Collect(Scene scene) => Collect(scene.AllObjects());

    /// <summary>The same, from the objects given in the scene's order (the roots of a scene not loaded yet).</summary>
    public static List<NavSolid> Collect(IEnumerable<GameObject> objects)
    {
        var list = new List<NavSolid>();
        foreach (var o in objects)
        {
            if (o.IsRemoved || !o.ActiveInHierarchy || !IsStaticInHierarchy(o)) continue;
            if (o.GetComponent<NavMeshObstacle>() != null) continue;
            foreach (var c in o.ComponentList)
            {
                if (c is not Collider col || !col.Enabled || col.IsTrigger) continue;
                var m = o.Transform.LocalToWorld;
                switch (col)
                {
                    case BoxCollider b:
                        Add(list, NavSolid.FromLocalBox(b.Center, b.Size, Quaternion.Identity, m));
                        break;
                    case BoxMeshCollider mesh:
                        foreach (var box in mesh.Boxes)
                            Add(list, NavSolid.FromLocalBox(box.Center, box.Size, MathX.Euler(box.Rotation), m));
                        break;
                    case SphereCollider s:
                    {
                        var ls = Vector3.Abs(o.Transform.LossyScale);
                        list.Add(NavSolid.Sphere(Vector3.Transform(s.Center, m), MathF.Abs(s.Radius) * MathF.Max(ls.X, MathF.Max(ls.Y, ls.Z))));
                        break;
                    }
                    case CapsuleCollider cap:
                        list.Add(NavSolid.FromCapsule(cap.Center, cap.Radius, cap.Height, cap.Direction, m, o.Transform.LossyScale));
                        break;
                }
            }
        }
        return list;
    }

    private static void Add(List<NavSolid> list, NavSolid? s)
    {
        if (s.HasValue) list.Add(s.Value);
    }

    private static bool IsStaticInHierarchy(GameObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.GameObject.IsStatic) return true;
        return false;
    }

    /// <summary>A stable 64-bit hash of the shapes and the build settings (keys the mesh cache).</summary>
    public static ulong Hash(List<NavSolid> solids, NavMeshSettings settings)
    {
        var h = new Fnv();
        h.Add(settings.AgentRadius); h.Add(settings.AgentHeight); h.Add(settings.StepHeight);
        h.Add(settings.MaxSlope); h.Add(settings.CellSize); h.Add(settings.MaxRegionCells); h.Add(settings.MinIslandArea);
        h.Add(solids.Count);
        foreach (var s in solids)
        {
            h.Add((int)s.Kind);
            h.Add(s.Center); h.Add(s.A0); h.Add(s.A1); h.Add(s.A2);
            h.Add(s.Radius); h.Add(s.Y0); h.Add(s.Y1);
        }
        return h.Value;
    }

    private struct Fnv
    {
        public ulong Value;

        public Fnv() => Value = 14695981039346656037UL;

        public void Add(int v)
        {
            unchecked
            {
                for (int i = 0; i < 4; i++)
                {
                    Value ^= (byte)(v >> (8 * i));
                    Value *= 1099511628211UL;
                }
            }
        }

        public void Add(float f) => Add(BitConverter.SingleToInt32Bits(f));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
    }
}
