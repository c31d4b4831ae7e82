namespace Morrowveil.Engine.Ads;

/// <summary>A loaded full-screen advertisement: shown once, then dismissed by the user.</summary>
public interface IFullScreenAd
{
    event Action? OnAdClicked;
    event Action? OnAdShown;
    event Action<string>? OnAdFailedToShow;
    event Action<ImpressionData?>? OnAdImpression;
    event Action? OnAdDismissed;

    void Show();
    void Destroy();
}

/// <summary>An interstitial advertisement: a card with a countdown and a close button.</summary>
public interface IInterstitialAd : IFullScreenAd;

/// <summary>A rewarded advertisement: pays out when watched to the end.</summary>
public interface IRewardedAd : IFullScreenAd
{
    event Action<Reward>? OnRewarded;
}
