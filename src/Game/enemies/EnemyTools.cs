using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>What the nun, the skeletons and their spawners share: finding the player, the sight angle, turning, spawning.</summary>
public static class EnemyTools
{
    /// <summary>The player: the object carrying the first-person controller, or null.</summary>
    /// <summary>Turns every listed animator boolean off and <paramref name="on"/> on.</summary>
    public static void SwitchAnimation(Animator? animator, string[] all, string on)
    {
        if (animator == null) return;
        foreach (var name in all) animator.SetBool(name, false);
        animator.SetBool(on, true);
    }

    /// <summary>Puts an enemy at a point at once, without walking, and halts it there.</summary>
    public static void PlaceAt(NavMeshAgent? agent, Transform transform, Vector3 position)
    {
        if (agent != null)
        {
            agent.IsStopped = true;
            agent.ResetPath();
            agent.Warp(position);
            agent.SetDestination(position);
        }
        transform.Position = position;
    }

    public static GameObject? FindPlayer(Scene scene) => scene.FindObjectOfType<FPSController>()?.GameObject;

    /// <summary>True when the reference is empty or its object has left the scene (or is leaving it this frame).</summary>
    public static bool Gone(GameObject? o) => o == null || o.IsRemoved;

    /// <summary>The player may be noticed: not dead, not behind a panel, not under the concealment potion.</summary>
    public static bool PlayerVisible =>
        !VariblesGlobal._PlayerDead && !VariblesGlobal._PlayerHide && !VariblesGlobal._PlayerHideZelie;

    /// <summary><paramref name="v"/> as a unit vector, or zero when it is 0.00001 long or shorter.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 0.00001f ? v / len : Vector3.Zero;
    }

    /// <summary>Angle in degrees between two directions; 0 when one of them is (nearly) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f) return 0;
        float cos = Math.Clamp(Vector3.Dot(from, to) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>
    /// Turns the direction <paramref name="current"/> towards <paramref name="target"/> by at most
    /// <paramref name="maxRadians"/>, keeping its length (a unit vector stays one).
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadians)
    {
        float curLen = current.Length(), tarLen = target.Length();
        if (curLen < 1e-9f || tarLen < 1e-9f) return current;
        var a = current / curLen;
        var b = target / tarLen;
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(cos);
        if (angle <= maxRadians) return b * curLen;
        // the plane of the turn; for opposite directions any axis across them will do
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.Cross(a, Vector3.UnitY);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(a, Vector3.UnitX);
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
        return Vector3.Normalize(Vector3.Transform(a, turn)) * curLen;
    }

    /// <summary>Turns the object towards the point, at most <paramref name="maxRadians"/>, and looks along the result.</summary>
    public static void TurnTowards(Transform t, Vector3 point, float maxRadians)
    {
        var forward = RotateTowards(t.Forward, point - t.Position, maxRadians);
        t.Rotation = MathX.LookRotation(forward);
    }

    /// <summary>A uniformly chosen point of the list, or null for an empty list.</summary>
    public static GameObject? RandomPoint(Runtime engine, GameObject[] points) =>
        points.Length == 0 ? null : points[engine.Random.Next(points.Length)];

    /// <summary>Spawns a sound asset at the object's position as its child, so that it follows the object.</summary>
    public static GameObject SoundOn(Runtime engine, string path, Transform owner)
    {
        var sound = engine.Spawn(path, owner.Position);
        sound.Transform.SetParent(owner, keepWorld: true);
        return sound;
    }
}
