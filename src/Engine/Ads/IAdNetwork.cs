namespace Morrowveil.Engine.Ads;

/// <summary>
/// An advertising network as a game sees it: banners, interstitial and rewarded advertisements with their
/// loaders, and the age-restriction switch. Every event is raised on the frame loop, never inside the
/// call that caused it, in the order a network raises them: loaded before shown, shown before
/// impression, rewarded before dismissed.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Marks the user as one who must only get advertisements fit for children.</summary>
    void SetAgeRestrictedUser(bool ageRestricted);

    /// <summary>Makes a banner of an ad unit; it loads when asked and shows when told.</summary>
    IBannerAd CreateBanner(string adUnitId, BannerAdSize size, AdPosition position);

    /// <summary>The sticky banner size for a screen width in density-independent pixels.</summary>
    BannerAdSize StickySize(int widthDp);

    /// <summary>Screen pixels in density-independent pixels.</summary>
    float ConvertPixelsToDp(float pixels);

    IInterstitialAdLoader CreateInterstitialLoader();

    IRewardedAdLoader CreateRewardedLoader();

    /// <summary>How the device reaches the network now.</summary>
    NetworkReachability Reachability { get; }
}
