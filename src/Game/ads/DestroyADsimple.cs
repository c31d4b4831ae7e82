using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Removes the not-ready notice after 3 s of real time (it goes while the game stands still too).</summary>
public class DestroyADsimple : Behaviour
{
    /// <summary>Seconds until the notice goes.</summary>
    public float _TimeLeft = 3f;

    protected override void Update()
    {
        _TimeLeft -= Time.UnscaledDeltaTime;
        if (_TimeLeft <= 0) ItemActions.Remove(GameObject);
    }
}
