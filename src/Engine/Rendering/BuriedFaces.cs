using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The solid boxes of the static batches (walls, floors, slabs), against which the batcher tests the
/// triangles it merges: a triangle that lies wholly inside a neighbouring box, or on its surface facing
/// into it, can be seen from nowhere — the earth under a church floor, the foot of a wall in the floor,
/// the end of a beam in a wall — and is left out of the merged mesh. Only opaque boxes with a box
/// collider count as solid (the player cannot stand in them); a box counts only for triangles of its own
/// layer, so that a camera that draws one layer never looks into a box of another.
/// </summary>
internal sealed class BuriedFaces
{
    private readonly List<Solid> _solids = new();

    // Reach: the half size of the unit box on each axis widened by the tolerance (in the box's own units)
    private readonly record struct Solid(MeshRenderer Renderer, Matrix4x4 ToLocal, Bounds Bounds, Vector3 Reach);

    /// <summary>How far a corner may stand out of a box's solid and still count as in it (a face laid on the surface).</summary>
    public const float Tolerance = 1e-3f;

    /// <summary>How far in front of a triangle the box's solid must still be for the triangle to be covered (1 cm).</summary>
    public const float Cover = 0.01f;

    /// <summary>Takes the solid boxes among the members of the batches.</summary>
    public void Collect(IEnumerable<MeshRenderer> members)
    {
        _solids.Clear();
        foreach (var r in members)
        {
            if (!IsSolid(r)) continue;
            var m = r.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(m, out var inv)) continue;
            var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
            if (scale.X < 1e-4f || scale.Y < 1e-4f || scale.Z < 1e-4f) continue;
            _solids.Add(new Solid(r, inv, r.Bounds, new Vector3(0.5f) + new Vector3(Tolerance) / scale));
        }
    }

    public int Count => _solids.Count;

    /// <summary>A static box that hides what is inside it from every side: opaque, drawn, and one the player cannot walk into.</summary>
    public static bool IsSolid(MeshRenderer r) =>
        ReferenceEquals(r.Mesh, Mesh.Box) && r.Enabled && !r.DrawMaterial.IsBlended && r.GameObject.GetComponent<BoxCollider>() is { Enabled: true, IsTrigger: false };

    /// <summary>The solids (by index) whose bounds touch <paramref name="bounds"/>, of the same layer as <paramref name="self"/>, but itself.</summary>
    public void Near(MeshRenderer self, in Bounds bounds, List<int> into)
    {
        into.Clear();
        var lo = bounds.Min - new Vector3(Tolerance);
        var hi = bounds.Max + new Vector3(Tolerance);
        int layer = self.GameObject.Layer;
        for (int i = 0; i < _solids.Count; i++)
        {
            var s = _solids[i];
            if (ReferenceEquals(s.Renderer, self) || s.Renderer.GameObject.Layer != layer) continue;
            if (s.Bounds.Max.X < lo.X || s.Bounds.Min.X > hi.X || s.Bounds.Max.Y < lo.Y || s.Bounds.Min.Y > hi.Y ||
                s.Bounds.Max.Z < lo.Z || s.Bounds.Min.Z > hi.Z) continue;
            into.Add(i);
        }
    }

    public MeshRenderer RendererOf(int solid) => _solids[solid].Renderer;

    /// <summary>
    /// The solid among <paramref name="near"/> that buries the world-space triangle (its corners in the
    /// box, and the box's solid still a centimetre in front of it), or -1 when none does.
    /// </summary>
    public int Burier(List<int> near, Vector3 a, Vector3 b, Vector3 c)
    {
        if (near.Count == 0) return -1;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return -1;
        var front = (a + b + c) / 3f + n * (Cover / len);
        var lo = Vector3.Min(a, Vector3.Min(b, c)) + new Vector3(Tolerance);
        var hi = Vector3.Max(a, Vector3.Max(b, c)) - new Vector3(Tolerance);
        var solids = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_solids);
        for (int k = 0; k < near.Count; k++)
        {
            int i = near[k];
            ref readonly var m = ref solids[i];
            var bb = m.Bounds;
            if (lo.X < bb.Min.X || lo.Y < bb.Min.Y || lo.Z < bb.Min.Z || hi.X > bb.Max.X || hi.Y > bb.Max.Y || hi.Z > bb.Max.Z) continue;
            if (Within(Vector3.Transform(a, m.ToLocal), m.Reach) && Within(Vector3.Transform(b, m.ToLocal), m.Reach) &&
                Within(Vector3.Transform(c, m.ToLocal), m.Reach) && Within(Vector3.Transform(front, m.ToLocal), new Vector3(0.5f)))
                return i;
        }
        return -1;
    }

    private static bool Within(Vector3 p, Vector3 reach) => MathF.Abs(p.X) <= reach.X && MathF.Abs(p.Y) <= reach.Y && MathF.Abs(p.Z) <= reach.Z;
}
