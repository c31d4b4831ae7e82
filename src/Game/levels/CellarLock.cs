using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// What the volumes and grates of the cellar's code lock share: who counts as stepping in, and the three
/// heights the lock is laid out around (x and z never change).
/// </summary>
internal static class CellarLock
{
    /// <summary>Height of a code volume that waits for a foot.</summary>
    public const float Armed = 1;
    /// <summary>Height of a code volume moved out of reach, under the floor.</summary>
    public const float Away = -5;
    /// <summary>Height of a shut grate.</summary>
    public const float Shut = 0;

    /// <summary>The sound of every step onto a code volume.</summary>
    public const string StepSound = "Sounds/RicariSound";

    /// <summary>Speed of the code volumes' grates and of the final grate, units per second.</summary>
    public const float GrateSpeed = 1;

    public static bool IsPlayer(Collider other) => other.GameObject.CompareTag("Player");

    /// <summary>Puts an object at an absolute height, keeping x and z; nothing when it is missing.</summary>
    public static void SetHeight(GameObject? o, float y)
    {
        if (o == null || o.IsRemoved) return;
        var p = o.Transform.Position;
        o.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    /// <summary>Shuts a grate: any opening under way stops, and the grate stands at <see cref="Shut"/>.</summary>
    public static void ShutGrate(GameObject? grate)
    {
        if (grate == null || grate.IsRemoved) return;
        GrateOpening.Halt(grate);
        SetHeight(grate, Shut);
    }

    /// <summary>The behaviour of type <typeparamref name="T"/> on a volume, or null.</summary>
    public static T? On<T>(GameObject? volume) where T : Component =>
        volume == null || volume.IsRemoved ? null : volume.GetComponent<T>();
}
