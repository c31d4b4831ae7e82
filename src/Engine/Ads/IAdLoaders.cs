namespace Morrowveil.Engine.Ads;

/// <summary>Loads interstitial advertisements, one per <see cref="LoadAd"/>.</summary>
public interface IInterstitialAdLoader
{
    event Action<IInterstitialAd>? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;

    void LoadAd(AdRequestConfiguration configuration);
}

/// <summary>Loads rewarded advertisements, one per <see cref="LoadAd"/>.</summary>
public interface IRewardedAdLoader
{
    event Action<IRewardedAd>? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;

    void LoadAd(AdRequestConfiguration configuration);
}
