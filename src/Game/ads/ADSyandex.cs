using Morrowveil.Engine;
using Morrowveil.Engine.Ads;

namespace Morrowveil.Game;

/// <summary>
/// The provider on the advertising network: loads a banner, an interstitial and a rewarded
/// advertisement as the ad manager's flags say, answers whether they are ready, shows them, loads the
/// next one after use, tells the ad manager when an interstitial is on screen and when a rewarded
/// advertisement has paid out, and releases everything when the ad manager goes. The ad manager adds
/// it to its own object.
/// </summary>
public class ADSyandex : ClassAD
{
    /// <summary>The current banner, or null.</summary>
    public IBannerAd? banner;
    /// <summary>The loaded interstitial, or null.</summary>
    public IInterstitialAd? interstitial;
    /// <summary>The loaded rewarded advertisement, or null.</summary>
    public IRewardedAd? rewardedAd;
    /// <summary>The interstitial loader, made once.</summary>
    public IInterstitialAdLoader? interstitialAdLoader;
    /// <summary>The rewarded loader, made once.</summary>
    public IRewardedAdLoader? rewardedAdLoader;

    // the advertisements whose show events are attached (each once), and the rewarded one on screen
    private IInterstitialAd? _attachedInterstitial;
    private IRewardedAd? _attachedRewarded;
    private IRewardedAd? _shownRewarded;
    private bool _gone;

    private IAdNetwork Network => Engine.Ads();

    protected override void Start()
    {
        if (showBanner) RequestBanner();
        if (showInterstitial)
        {
            SetupLoader();
            RequestInterstitial();
        }
        if (showReward)
        {
            SetupLoaderReward();
            RequestRewardedAd();
        }
    }

    // a load that answers after the provider has gone changes nothing
    protected override void OnDestroy()
    {
        _gone = true;
        if (interstitialAdLoader != null)
        {
            interstitialAdLoader.OnAdLoaded -= interstitialHandleAdLoaded;
            interstitialAdLoader.OnAdFailedToLoad -= interstitialHandleAdFailedToLoad;
        }
        if (rewardedAdLoader != null)
        {
            rewardedAdLoader.OnAdLoaded -= rewardedHandleAdLoaded;
            rewardedAdLoader.OnAdFailedToLoad -= rewardedHandleAdFailedToLoad;
        }
    }

    /// <summary>Writes a line to the log while the advertising switch is on.</summary>
    public void DisplayMessage(string message) => vorlaneAD.Debug(Log, message);

    // ---------------------------------------------------------------- banner

    public void RequestBanner()
    {
        Network.SetAgeRestrictedUser(true);
        if (banner != null)
        {
            banner.Destroy();
            banner = null;
        }
        int width = GetScreenWidthDp();
        banner = Network.CreateBanner(ObjectsGL._AdmobBannerYandex, Network.StickySize(width), AdPosition.BottomCenter);
        banner.OnAdLoaded += bannerHandleAdLoaded;
        banner.OnAdFailedToLoad += bannerHandleAdFailedToLoad;
        banner.OnReturnedToApplication += bannerHandleReturnedToApplication;
        banner.OnLeftApplication += bannerHandleLeftApplication;
        banner.OnAdClicked += bannerHandleAdClicked;
        banner.OnImpression += bannerHandleImpression;
        banner.LoadAd(bannerCreateAdRequest());
    }

    /// <summary>The width of the safe area in density-independent pixels.</summary>
    public int GetScreenWidthDp()
    {
        int pixels = (int)Engine.Ui.SafeArea.Width;
        return (int)Network.ConvertPixelsToDp(pixels);
    }

    public AdRequest bannerCreateAdRequest() => AdRequest.Default;

    // ---------------------------------------------------------------- interstitial

    public void SetupLoader()
    {
        interstitialAdLoader = Network.CreateInterstitialLoader();
        interstitialAdLoader.OnAdLoaded += interstitialHandleAdLoaded;
        interstitialAdLoader.OnAdFailedToLoad += interstitialHandleAdFailedToLoad;
    }

    public void RequestInterstitial()
    {
        Network.SetAgeRestrictedUser(true);
        if (interstitial != null)
        {
            interstitial.Destroy();
            interstitial = null;
        }
        interstitialAdLoader?.LoadAd(interstitialCreateAdRequest(ObjectsGL._AdmobInterYandex));
        DisplayMessage("##VRX## Interstitial is requested");
    }

    public AdRequestConfiguration interstitialCreateAdRequest(string adUnitId) => new(adUnitId);

    public override bool _GetStateInterstitial()
    {
        if (_ErrorInter)
        {
            // one new request per failed load: the next failure sets the flag again
            _ErrorInter = false;
            RequestInterstitial();
        }
        return interstitial != null;
    }

    public override void _ShowInterstitial()
    {
        if (interstitial == null)
        {
            DisplayMessage("##VRX## Interstitial is not ready yet");
            return;
        }
        if (!ReferenceEquals(_attachedInterstitial, interstitial))
        {
            _attachedInterstitial = interstitial;
            interstitial.OnAdClicked += interstitialHandleAdClicked;
            interstitial.OnAdShown += interstitialHandleAdShown;
            interstitial.OnAdFailedToShow += interstitialHandleAdFailedToShow;
            interstitial.OnAdImpression += interstitialHandleImpression;
            interstitial.OnAdDismissed += interstitialHandleAdDismissed;
        }
        interstitial.Show();
    }

    // ---------------------------------------------------------------- rewarded

    public void SetupLoaderReward()
    {
        rewardedAdLoader = Network.CreateRewardedLoader();
        rewardedAdLoader.OnAdLoaded += rewardedHandleAdLoaded;
        rewardedAdLoader.OnAdFailedToLoad += rewardedHandleAdFailedToLoad;
    }

    public void RequestRewardedAd()
    {
        DisplayMessage("RewardedAd is not ready yet");
        Network.SetAgeRestrictedUser(true);
        if (rewardedAd != null)
        {
            rewardedAd.Destroy();
            rewardedAd = null;
        }
        rewardedAdLoader?.LoadAd(rewardedCreateAdRequest(ObjectsGL._AdmobRewadYandex));
        DisplayMessage("##VRX## Rewarded Ad is requested");
    }

    public AdRequestConfiguration rewardedCreateAdRequest(string adUnitId) => new(adUnitId);

    public override bool _GetStateRewardAD() => rewardedAd != null;

    public override void _ShowRewardAD()
    {
        if (rewardedAd == null)
        {
            DisplayMessage("##VRX## RewardedAd is not ready yet");
            return;
        }
        // the handlers go on once per advertisement, so that one payout is granted once
        if (!ReferenceEquals(_attachedRewarded, rewardedAd))
        {
            _attachedRewarded = rewardedAd;
            rewardedAd.OnAdClicked += rewardedHandleAdClicked;
            rewardedAd.OnAdShown += rewardedHandleAdShown;
            rewardedAd.OnAdFailedToShow += rewardedHandleAdFailedToShow;
            rewardedAd.OnAdImpression += rewardedHandleImpression;
            rewardedAd.OnAdDismissed += rewardedHandleAdDismissed;
            rewardedAd.OnRewarded += rewardedHandleRewarded;
        }
        _shownRewarded = rewardedAd;
        rewardedAd.Show();
    }

    // ---------------------------------------------------------------- release

    public override void _DestroybannerAD()
    {
        if (banner == null) return;
        banner.Destroy();
        banner = null;
    }

    public override void _OnDestroyADS()
    {
        _DestroybannerAD();
        DestroyInterstitial();
        DestroyRewardedAd();
    }

    public void DestroyInterstitial()
    {
        if (interstitial == null) return;
        interstitial.Destroy();
        interstitial = null;
    }

    public void DestroyRewardedAd()
    {
        if (rewardedAd == null) return;
        rewardedAd.Destroy();
        rewardedAd = null;
    }

    // ---------------------------------------------------------------- banner events

    public void bannerHandleAdLoaded()
    {
        DisplayMessage("##VRX## bannerHandleAdLoaded event received");
        banner?.Show();
    }

    public void bannerHandleAdFailedToLoad(string message) =>
        DisplayMessage("##VRX## bannerHandleAdFailedToLoad event received with message: " + message);

    public void bannerHandleLeftApplication() => DisplayMessage("##VRX## bannerHandleLeftApplication event received");

    public void bannerHandleReturnedToApplication() => DisplayMessage("##VRX## bannerHandleReturnedToApplication event received");

    /// <summary>Attached to no event.</summary>
    public void bannerHandleAdLeftApplication() => DisplayMessage("##VRX## bannerHandleAdLeftApplication event received");

    public void bannerHandleAdClicked() => DisplayMessage("##VRX## bannerHandleAdClicked event received");

    public void bannerHandleImpression(ImpressionData? data) =>
        DisplayMessage("##VRX## bannerHandleImpression event received with data: " + Raw(data));

    // ---------------------------------------------------------------- interstitial events

    public void interstitialHandleAdLoaded(IInterstitialAd ad)
    {
        if (_gone)
        {
            ad.Destroy();
            return;
        }
        // a newer answer replaces an older one, which is released
        if (interstitial != null && !ReferenceEquals(interstitial, ad)) interstitial.Destroy();
        interstitial = ad;
        DisplayMessage("##VRX## interstitial HandleAdLoaded event received");
    }

    public void interstitialHandleAdFailedToLoad(string message)
    {
        _ErrorInter = true;
        DisplayMessage("##VRX## interstitial HandleAdFailedToLoad event received with message: " + message);
    }

    public void interstitialHandleAdClicked() => DisplayMessage("##VRX## interstitial HandleAdClicked event received");

    public void interstitialHandleAdShown()
    {
        vorlaneAD._LoadingDestroy = true;
        DisplayMessage("##VRX## interstitial HandleAdShown event received");
    }

    public void interstitialHandleAdDismissed()
    {
        DestroyInterstitial();
        if (!_gone) RequestInterstitial();
        DisplayMessage("##VRX## interstitial HandleAdDismissed event received");
    }

    public void interstitialHandleImpression(ImpressionData? data) =>
        DisplayMessage("##VRX## interstitial HandleImpression event received with data: " + Raw(data));

    public void interstitialHandleAdFailedToShow(string message) =>
        DisplayMessage("##VRX## interstitial HandleAdFailedToShow event received with message: " + message);

    // ---------------------------------------------------------------- rewarded events

    public void rewardedHandleAdLoaded(IRewardedAd ad)
    {
        if (_gone)
        {
            ad.Destroy();
            return;
        }
        if (rewardedAd != null && !ReferenceEquals(rewardedAd, ad)) rewardedAd.Destroy();
        rewardedAd = ad;
        DisplayMessage("##VRX## rewarded HandleAdLoaded event received");
    }

    public void rewardedHandleAdFailedToLoad(string message) =>
        DisplayMessage("##VRX## rewarded HandleAdFailedToLoad event received with message: " + message);

    public void rewardedHandleAdClicked() => DisplayMessage("##VRX## rewarded HandleAdClicked event received");

    public void rewardedHandleAdShown() => DisplayMessage("##VRX## rewarded HandleAdShown event received");

    public void rewardedHandleAdDismissed()
    {
        // only the advertisement that was on screen goes; one loaded since its payout stays ready
        if (_shownRewarded != null && ReferenceEquals(rewardedAd, _shownRewarded)) DestroyRewardedAd();
        _shownRewarded = null;
        DisplayMessage("##VRX## rewarded HandleAdDismissed event received");
    }

    public void rewardedHandleImpression(ImpressionData? data) =>
        DisplayMessage("##VRX## rewarded HandleImpression event received with data: " + Raw(data));

    public void rewardedHandleRewarded(Reward reward)
    {
        vorlaneAD.instance?._GetReward();
        if (!_gone) RequestRewardedAd();
        DisplayMessage($"##VRX## rewarded HandleRewarded event received: amout = {reward.amount}, type = {reward.type}");
    }

    public void rewardedHandleAdFailedToShow(string message) =>
        DisplayMessage("##VRX## rewarded HandleAdFailedToShow event received with message: " + message);

    private static string Raw(ImpressionData? data) => data?.rawData ?? "null";
}
