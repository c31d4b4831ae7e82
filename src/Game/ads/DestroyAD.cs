using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Removes the ad loading overlay when an interstitial comes on screen, and after 4 s at the latest.
/// It counts real time: with the game standing still (time scale 0) the overlay still goes.
/// </summary>
public class DestroyAD : Behaviour
{
    /// <summary>Seconds until the overlay goes.</summary>
    public float _TimeLeft = 4f;

    protected override void Update()
    {
        _TimeLeft -= Time.UnscaledDeltaTime;
        if (_TimeLeft <= 0) ItemActions.Remove(GameObject);
        if (vorlaneAD._LoadingDestroy)
        {
            vorlaneAD._LoadingDestroy = false;
            ItemActions.Remove(GameObject);
        }
    }
}
