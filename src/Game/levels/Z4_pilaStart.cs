using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The mill's saw: it stands for the first second after the zone opens, then runs.</summary>
public class Z4_pilaStart : Behaviour
{
    public const float StartDelay = 1f;

    /// <summary>The saw's animator (scene setting).</summary>
    public Animator? _Animator;

    protected override void Start()
    {
        if (_Animator != null) _Animator.Enabled = false;
        StartCoroutine(_StartAnimator());
    }

    public IEnumerator _StartAnimator()
    {
        yield return new WaitForSeconds(StartDelay);
        if (_Animator != null) _Animator.Enabled = true;
    }
}
