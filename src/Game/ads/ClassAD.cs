using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// What the ad manager needs of an advertising network: show and query an interstitial and a rewarded
/// advertisement, release them and the banner. The base class has nothing loaded and shows nothing.
/// </summary>
public class ClassAD : Behaviour
{
    /// <summary>Which formats the provider loads (copied from the ad manager).</summary>
    public bool showBanner;
    public bool showInterstitial;
    public bool showReward;
    /// <summary>Copied from the ad manager; nothing reads it.</summary>
    public bool moreInterstitials;
    /// <summary>Not used.</summary>
    public int _CathCountLoadReward;
    /// <summary>Not used.</summary>
    public int _CathCountLoadInter;
    /// <summary>An interstitial failed to load: the next readiness query asks for another.</summary>
    public bool _ErrorInter;
    /// <summary>Not used.</summary>
    public bool _ErrorReward;

    /// <summary>Shows the loaded interstitial.</summary>
    public virtual void _ShowInterstitial() { }

    /// <summary>An interstitial is loaded and can be shown.</summary>
    public virtual bool _GetStateInterstitial() => false;

    /// <summary>Shows the loaded rewarded advertisement.</summary>
    public virtual void _ShowRewardAD() { }

    /// <summary>A rewarded advertisement is loaded.</summary>
    public virtual bool _GetStateRewardAD() => false;

    /// <summary>Releases every advertisement the provider holds.</summary>
    public virtual void _OnDestroyADS() { }

    /// <summary>Releases the banner.</summary>
    public virtual void _DestroybannerAD() { }
}
