using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The physics and navigation overlay (F3): solid colliders in green, triggers in yellow, character
/// controllers in cyan, the walkable area of the navigation mesh in blue, agents' paths in magenta.
/// Drawn inside the first camera's 3D pass, over the scene.
/// </summary>
internal sealed class DebugView
{
    private static readonly Vector3 Mirror = new(1, 1, -1);
    private readonly Runtime _runtime;
    private readonly Vector3[] _corners = new Vector3[8];

    public DebugView(Runtime runtime) => _runtime = runtime;

    public bool Visible { get; set; }

    /// <summary>How far from the camera shapes are drawn (keeps big scenes readable and fast).</summary>
    public float Range { get; set; } = 40f;

    public void Draw(Camera camera)
    {
        if (!Visible) return;
        var eye = camera.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        DrawNavMesh(eye);
        foreach (var c in _runtime.Physics.Colliders)
        {
            var color = c is CharacterController ? new RlColor(0, 230, 255, 255)
                : c.IsTrigger ? new RlColor(255, 220, 0, 200)
                : new RlColor(60, 230, 90, 160);
            foreach (var s in c.WorldShapes)
            {
                if (Vector3.Distance(s.Center, eye) > Range + s.Bounds.Size.Length()) continue;
                DrawShape(s, color);
            }
        }
        foreach (var agent in _runtime.Navigation.Agents)
        {
            var prev = agent.Transform.Position;
            foreach (var p in agent.Corners)
            {
                Raylib.DrawLine3D(prev * Mirror + Vector3.UnitY * 0.1f, p * Mirror + Vector3.UnitY * 0.1f, new RlColor(255, 60, 255, 255));
                prev = p;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private void DrawNavMesh(Vector3 eye)
    {
        var color = new RlColor(70, 140, 255, 150);
        var lift = Vector3.UnitY * 0.05f;
        foreach (var q in _runtime.Navigation.DebugQuads)
        {
            if (Vector3.Distance(q.A, eye) > Range * 1.5f) continue;
            var a = q.A * Mirror + lift;
            var b = q.B * Mirror + lift;
            var c = q.C * Mirror + lift;
            var d = q.D * Mirror + lift;
            Raylib.DrawLine3D(a, b, color);
            Raylib.DrawLine3D(b, c, color);
            Raylib.DrawLine3D(c, d, color);
            Raylib.DrawLine3D(d, a, color);
        }
    }

    private void DrawShape(in ColliderShape s, RlColor color)
    {
        if (s.Kind == ShapeKind.Box)
        {
            s.GetCorners(_corners);
            for (int i = 0; i < 8; i++) _corners[i] *= Mirror;
            // corners are ordered by the sign bits of x, y, z: join those that differ in one bit
            for (int i = 0; i < 8; i++)
                for (int bit = 1; bit < 8; bit <<= 1)
                    if ((i & bit) == 0) Raylib.DrawLine3D(_corners[i], _corners[i | bit], color);
            return;
        }
        var a = s.PointA * Mirror;
        var b = s.PointB * Mirror;
        if (s.Kind == ShapeKind.Sphere) Raylib.DrawSphereWires(a, s.Radius, 6, 8, color);
        else Raylib.DrawCapsuleWires(a, b, s.Radius, 8, 4, color);
    }
}
