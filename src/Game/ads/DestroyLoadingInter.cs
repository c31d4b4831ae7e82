using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Lifts the start-up cover on the first frame, 1 s or more after it was built, at which an interstitial
/// is ready, and after 10 s at the latest. It counts real time, so the cover never outstays 10 s.
/// </summary>
public class DestroyLoadingInter : Behaviour
{
    /// <summary>Seconds until the cover goes whatever happens.</summary>
    public float _TimeLeft = 10f;
    /// <summary>Seconds since the cover was built.</summary>
    public float _TimeLife = 0f;

    /// <summary>The shortest time the cover stands.</summary>
    public const float MinimumLife = 1f;

    protected override void Update()
    {
        _TimeLeft -= Time.UnscaledDeltaTime;
        _TimeLife += Time.UnscaledDeltaTime;
        if (_TimeLeft <= 0) _Destroy();
        if (vorlaneAD.instance is { } manager && manager._GetStateInterstitial() && _TimeLife >= MinimumLife) _Destroy();
    }

    /// <summary>Removes the cover now.</summary>
    public void _Destroy() => ItemActions.Remove(GameObject);
}
