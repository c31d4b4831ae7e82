namespace Morrowveil.Engine.Ads;

/// <summary>A banner: a strip that shows once loaded and stays until destroyed.</summary>
public interface IBannerAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnLeftApplication;
    event Action? OnReturnedToApplication;
    event Action? OnAdClicked;
    event Action<ImpressionData?>? OnImpression;

    void LoadAd(AdRequest request);
    void Show();
    void Destroy();
}
