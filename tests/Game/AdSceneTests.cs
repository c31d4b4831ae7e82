using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Engine.Ads;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The advertising tests' ground: the game in the headless host on the engine's house-ad network (a
/// network of its own per test, in the mode the test asks for), a scene with the game canvas, the
/// service texts and an ad manager, and the moves around the overlays and cards.
/// </summary>
public abstract class AdSceneTests : ItemsTestBase
{
    protected HouseAdNetwork Network { get; private set; } = null!;

    protected AdSceneTests() => ResetAds();

    public override void Dispose()
    {
        ResetAds();
        base.Dispose();
    }

    private static void ResetAds()
    {
        vorlaneAD._StateInternet = true;
        vorlaneAD._LoadingDestroy = false;
        ADRewardGiftVorlane.instance = null;
        PanelGetRawerd._instance = null;
        ObjectsGL._DebugAdsVorlane = false;
    }

    /// <summary>Gives the runtime a house network of its own.</summary>
    protected HouseAdNetwork UseNetwork(HouseAdMode mode = HouseAdMode.Ok, float latency = 0.5f, float fillRate = 1f)
    {
        Network = new HouseAdNetwork(Rt, new HouseAdSettings { Mode = mode, LoadLatency = latency, FillRate = fillRate });
        AdServices.Install(Rt, Network);
        return Network;
    }

    /// <summary>An empty scene with the game canvas, the service texts and an ad manager that has started.</summary>
    protected vorlaneAD AdScene(bool banner = false, bool interstitial = true, bool reward = true, bool cover = false,
        HouseAdMode mode = HouseAdMode.Ok, float latency = 0.5f)
    {
        if (Network == null) UseNetwork(mode, latency);
        CanvasScene();
        var manager = AddManager(banner, interstitial, reward, cover);
        Host.Step();
        return manager;
    }

    /// <summary>Adds the service texts and an ad manager to the current scene (they start at the next frame).</summary>
    protected vorlaneAD AddManager(bool banner = false, bool interstitial = true, bool reward = true, bool cover = false)
    {
        if (Rt.Scene.FindObjectOfType<TranslateLib>() == null) Rt.Create("TranslateLib").AddComponent<TranslateLib>();
        var manager = Rt.Create("vorlaneAD").AddComponent<vorlaneAD>();
        manager.showBanner = banner;
        manager.showInterstitial = interstitial;
        manager.showReward = reward;
        manager.cheaterLoading = cover;
        return manager;
    }

    protected ADSyandex Provider => Assert.IsType<ADSyandex>(vorlaneAD.instance!._ClassAD);

    /// <summary>The ad manager's overlays of this name on screen.</summary>
    protected List<GameObject> Overlays(string name) =>
        Rt.Scene.AllObjects().Where(o => o.Name == name && !o.IsRemoved && o.GetComponent<Canvas>() is { SortingOrder: vorlaneAD.OverlayOrder }).ToList();

    protected int OverlayCount => Overlays("Load").Count + Overlays("RewardNO").Count;

    protected string? OverlayText(GameObject overlay) => overlay.Transform.Find("Text")?.GameObject.GetComponent<Text>()?.Content;

    /// <summary>The object a touch at this point of the screen lands on.</summary>
    protected GameObject? TouchAt(Vector2 point) => Rt.Ui.RaycastAt(point);

    protected bool CardUp => Network.CardPicture != null;

    /// <summary>Steps until the condition holds; the seconds it took.</summary>
    protected float StepUntil(Func<bool> condition, float maxSeconds = 20f)
    {
        float waited = 0;
        while (!condition())
        {
            Assert.True(waited < maxSeconds, $"still waiting after {maxSeconds} s");
            Host.Step();
            waited += Host.FrameTime;
        }
        return waited;
    }

    /// <summary>Presses the card's close button as the player does (it must be there).</summary>
    protected void CloseCard()
    {
        var close = Network.CloseButton ?? throw new Xunit.Sdk.XunitException("the card has no close button yet");
        Click(close);
        Assert.False(CardUp);
    }

    /// <summary>The ad log lines written since the last clear.</summary>
    protected List<string> AdLines() => Log.Recent.Where(l => l.Contains("##VRX##")).ToList();

    protected (int, int, int) Potions => (VariblesGlobal._InventarB1, VariblesGlobal._InventarB2, VariblesGlobal._InventarB3);
}
