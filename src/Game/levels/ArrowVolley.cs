using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// What the two zones' arrow traps share: the arrows' flight stands still until the player first walks
/// into the volume; then the bows' sound plays at once, the second sound 0.1 s later, and the arrows
/// fly once. Later entries do nothing until the zone starts again.
/// </summary>
internal static class ArrowVolley
{
    /// <summary>Seconds between the first and the second sound.</summary>
    public const float SecondSoundDelay = 0.1f;

    public static void Arm(Animator? streli)
    {
        if (streli != null) streli.Enabled = false;
    }

    /// <summary>Fires on the player's first entry: the first sound, the flight; true when it fired now (the caller starts the second sound).</summary>
    public static bool TryFire(Behaviour trap, Collider other, ref int state, Animator? streli, GameObject? sound)
    {
        if (!other.GameObject.CompareTag("Player") || state != 0) return false;
        Copy(trap, sound);
        state = 1;
        if (streli != null) streli.Enabled = true;
        return true;
    }

    public static IEnumerator SecondSound(Behaviour trap, GameObject? sound)
    {
        yield return new WaitForSeconds(SecondSoundDelay);
        Copy(trap, sound);
    }

    /// <summary>Plays a copy of a sound object where the trap is.</summary>
    public static void Copy(Behaviour trap, GameObject? sound)
    {
        if (sound == null || trap.GameObject.Runtime is not { } engine) return;
        var copy = engine.Instantiate(sound, trap.Transform.Position, null);
        if (!copy.ActiveSelf) copy.SetActive(true);
    }
}
