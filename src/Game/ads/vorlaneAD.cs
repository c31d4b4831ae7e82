using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The ad manager's entry point. Screens ask it for an interstitial or a rewarded advertisement through
/// <see cref="instance"/>; with no manager running the requests do nothing. This build carries no
/// advertising network, so a running manager has nothing to show either.
/// </summary>
public class vorlaneAD : Behaviour
{
    /// <summary>The manager that started last, or null.</summary>
    public static vorlaneAD? instance;

    protected override void Start() => instance = this;

    /// <summary>Shows an interstitial advertisement if one is ready.</summary>
    public virtual void _ShowInter() { }

    /// <summary>Shows a rewarded advertisement if one is ready, else a short not-ready notice.</summary>
    public virtual void _ShowReward() { }
}
