using System.Collections;
using Morrowveil.Engine;
using Morrowveil.Engine.Ads;

namespace Morrowveil.Game;

/// <summary>
/// The ad manager: the one object through which the game asks for advertisements. It checks that the
/// device is online, creates the network's provider, covers each advertisement with a black overlay and
/// grants the reward gift when a rewarded advertisement pays out, once the app is in the foreground.
/// With <see cref="cheaterLoading"/> it covers the scene at start until an interstitial is ready.
/// Screens reach it through <see cref="instance"/>; with no manager running their requests do nothing.
/// </summary>
public class vorlaneAD : Behaviour
{
    /// <summary>The manager that started last, or null.</summary>
    public static vorlaneAD? instance;
    /// <summary>The result of the last internet check.</summary>
    public static bool _StateInternet = true;
    /// <summary>Set by the provider when an interstitial is on screen: the ad loading overlay goes.</summary>
    public static bool _LoadingDestroy = false;

    /// <summary>Formats the provider loads (scene settings, copied to the provider).</summary>
    public bool showBanner;
    public bool showInterstitial;
    public bool showReward;
    public bool moreInterstitials;
    /// <summary>Cover the scene at start until an interstitial is ready.</summary>
    public bool cheaterLoading;
    /// <summary>The provider; null until initialization (and for good when offline at start).</summary>
    public ClassAD? _ClassAD;
    /// <summary>The ad loading overlay this manager built, while it stands.</summary>
    public GameObject? _Loading;
    /// <summary>The app is in the background.</summary>
    public bool _AppPause;

    /// <summary>Seconds between a request and the provider's show.</summary>
    public const float ShowDelay = 0.3f;
    /// <summary>Sorting order of the overlays: over every game canvas.</summary>
    public const int OverlayOrder = 99;
    public const string FontPath = "Fonts/_VorlaneArial";
    public const int OverlayFontSize = 30;
    public const string LoadingText = "Load...";
    public const string NotReadyText = "Reward not ready!";

    protected override void Start()
    {
        instance = this;
        GameObject.AddComponent<ADRewardGiftVorlane>();
        CheckInternet();
        if (_StateInternet) Initialization();
        if (cheaterLoading) _CreateCheatingCanvas();
    }

    protected override void OnApplicationPause(bool paused) => _AppPause = paused;

    protected override void OnDestroy()
    {
        if (_StateInternet && _ClassAD != null) _ClassAD._OnDestroyADS();
    }

    /// <summary>Writes a diagnostic line while the advertising switch is on.</summary>
    internal static void Debug(Log log, string line)
    {
        if (ObjectsGL._DebugAdsVorlane) log.Info(line);
    }

    private void CheckInternet()
    {
        if (Engine.Ads().Reachability != NetworkReachability.NotReachable)
        {
            _StateInternet = true;
            Debug(Log, "##VRX## Internet OK");
        }
        else
        {
            _StateInternet = false;
            Debug(Log, "##VRX## Internet#NO");
        }
    }

    private void Initialization()
    {
        var provider = GameObject.AddComponent<ADSyandex>();
        _ClassAD = provider;
        provider.showBanner = showBanner;
        provider.showInterstitial = showInterstitial;
        provider.showReward = showReward;
        provider.moreInterstitials = moreInterstitials;
    }

    /// <summary>
    /// The manager's scene has been left. <see cref="instance"/> still names it until another starts; its
    /// requests then do nothing, as with no manager at all.
    /// </summary>
    public bool Gone => GameObject.IsRemoved;

    /// <summary>Shows an interstitial advertisement if one is ready.</summary>
    public virtual void _ShowInter()
    {
        if (Gone) return;
        Debug(Log, "##VRX## ShowInter");
        CheckInternet();
        if (!_StateInternet || _ClassAD == null || !_ClassAD._GetStateInterstitial()) return;
        Debug(Log, "##VRX## 2 ShowInter");
        _Destroybanner();
        _CreateLoadingAD();
        StartCoroutine(ShowLater(_ClassAD, rewarded: false));
    }

    /// <summary>Shows a rewarded advertisement if one is ready, else a short not-ready notice.</summary>
    public virtual void _ShowReward()
    {
        if (Gone) return;
        CheckInternet();
        if (!_StateInternet || _ClassAD == null) return;
        if (!_ClassAD._GetStateRewardAD())
        {
            _RewardDontReady();
            return;
        }
        _CreateLoadingAD();
        StartCoroutine(ShowLater(_ClassAD, rewarded: true));
    }

    // real time: a request made while the game stands still is still carried out
    private static IEnumerator ShowLater(ClassAD provider, bool rewarded)
    {
        yield return new WaitForSecondsRealtime(ShowDelay);
        if (rewarded) provider._ShowRewardAD();
        else provider._ShowInterstitial();
    }

    /// <summary>An interstitial is ready (false while offline or without a provider).</summary>
    public bool _GetStateInterstitial() => !Gone && _StateInternet && _ClassAD != null && _ClassAD._GetStateInterstitial();

    /// <summary>Releases the banner.</summary>
    public void _Destroybanner()
    {
        if (!Gone && _StateInternet && _ClassAD != null) _ClassAD._DestroybannerAD();
    }

    /// <summary>Starts the reward sequence: the gift is granted on the first frame the app is not paused.</summary>
    public void _GetReward() => StartCoroutine(_ShowMessageReward());

    private IEnumerator _ShowMessageReward()
    {
        while (_AppPause) yield return null;
        ADRewardGiftVorlane.instance?._GetReward();
        yield return null;
    }

    private void _CreateLoadingAD()
    {
        if (_Loading is { IsRemoved: false } || !_StateInternet || _ClassAD == null) return;
        _LoadingDestroy = false;
        _Loading = BuildOverlay("Load", LoadingText);
        _Loading.AddComponent<DestroyAD>();
    }

    private void _RewardDontReady() => BuildOverlay("RewardNO", NotReadyText).AddComponent<DestroyADsimple>();

    private void _CreateCheatingCanvas()
    {
        if (!_StateInternet) return;
        var text = TranslateLib._TranslateLib.Count > 0 ? TranslateLib._TranslateLib[0] : TranslateLib.English[0];
        BuildOverlay("Load", text).AddComponent<DestroyLoadingInter>();
    }

    /// <summary>
    /// A black screen over every game canvas that catches every touch, with a text in its middle. It is a
    /// root object of the scene of its own, not kept under the game canvas.
    /// </summary>
    private GameObject BuildOverlay(string name, string text)
    {
        var o = new GameObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = OverlayOrder;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.RaycastEnabled = true;
        o.AddComponent<FullScreenCatcher>().Color = new Color(0, 0, 0, 1);
        var child = new GameObject("Text");
        child.Transform.SetParent(o.Transform, keepWorld: false);
        child.AddComponent<RectTransform>();
        var label = child.AddComponent<Text>();
        label.Content = text;
        label.FontSize = OverlayFontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.Color = Color.White;
        if (Engine.Assets.Exists(FontPath)) label.Font = FontAsset.Load(Engine.Assets, FontPath);
        Engine.AddToScene(o);
        return o;
    }
}
