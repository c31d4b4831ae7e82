using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>On the spears, next to their animator: the thrust's animation ends by switching the animator off.</summary>
public class Z4_kopiya : Behaviour
{
    public void _StopAnimation()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }
}
