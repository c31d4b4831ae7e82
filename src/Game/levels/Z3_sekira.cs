using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A swinging axe. It hangs still until its own moment, drawn when the zone starts between 1.00 and
/// 7.99 s (in hundredths, from the game's seeded random numbers), then swings as its animator says, so
/// that several axes over one causeway are never in step. The blade's death zone does the harm.
/// </summary>
public class Z3_sekira : Behaviour
{
    /// <summary>Earliest and (excluded) latest start, in hundredths of a second.</summary>
    public const int WaitFrom = 100, WaitTo = 800;

    /// <summary>The axe's own animator, fetched from this object.</summary>
    public Animator? _Animator;

    /// <summary>The wait this axe drew, in seconds.</summary>
    public float StartDelay { get; private set; }

    protected override void Start()
    {
        _Animator = GetComponent<Animator>();
        if (_Animator != null) _Animator.Enabled = false;
        StartDelay = Engine.Random.Next(WaitFrom, WaitTo) / 100f;
        StartCoroutine(WaitAndStart(StartDelay));
    }

    /// <summary>Waits <paramref name="waitTime"/> seconds of game time, then lets the axe swing.</summary>
    public IEnumerator WaitAndStart(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        if (_Animator != null) _Animator.Enabled = true;
    }
}
