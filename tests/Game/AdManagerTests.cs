/*
 * Drives the ad manager directly, calling its show methods and then stepping frames to measure
 * when overlays, cards and payouts come and go. A request first puts up a Load overlay, or a
 * notice if no rewarded advertisement is ready; after 0.3 s the provider shows the card, and a
 * watched rewarded card grants potions, saves and opens the gift screen. Tests wait for readiness
 * before a request unless a missing advertisement is the point. Several set the time scale to 0 to
 * prove that the waits run on unscaled time. Potions, log switch and manager instance are static
 * state shared with the game code.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Engine.Ads;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The ad manager on the house network: its overlays, its requests, the start-up cover and the reward gift.</summary>
[Collection("Game")]
public sealed class AdManagerTests : AdSceneTests
{
    /// <summary>
    /// Each row reaches its overlay by another route: a ready interstitial that is requested, a
    /// rewarded request with nothing loaded, and a manager created with the start-up cover. The
    /// checks after that are common to the three.
    /// </summary>
    [Theory]
    [InlineData("loading", "Load", "Load...")]
    [InlineData("not ready", "RewardNO", "Reward not ready!")]
    [InlineData("cover", "Load", "Loading")]
    public void Each_overlay_is_a_black_screen_over_every_canvas_that_catches_every_touch(string which, string name, string text)
    {
        if (which == "not ready") UseNetwork(HouseAdMode.NoFill);
        var manager = AdScene(cover: which == "cover");
        if (which == "loading")
        {
            StepUntil(manager._GetStateInterstitial);
            manager._ShowInter();
        }
        if (which == "not ready")
        {
            // The load needs time to be answered with no fill before the rewarded request is made.
            Host.StepSeconds(1);
            manager._ShowReward();
        }
        Host.Step();

        var overlay = Assert.Single(Overlays(name));
        // The overlay is a root object with a canvas of its own, so it depends on its sorting
        // order, not on a place in the game's canvas, to lie on top.
        Assert.Null(overlay.Transform.Parent);
        Assert.True(overlay.GetComponent<Canvas>()!.SortingOrder > Find("Canvas").GetComponent<Canvas>()!.SortingOrder);
        // Alpha must be 1, since the overlay has to hide the game as well as block it.
        Assert.Equal(new Color(0, 0, 0, 1), overlay.GetComponent<FullScreenCatcher>()!.Color);
        var label = overlay.Transform.Find("Text")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(text, label.Content);
        Assert.Equal(30, label.FontSize);
        Assert.Equal(FontAsset.Load(Rt.Assets, "Fonts/_VorlaneArial").Primary, label.Font!.Primary);
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
        Assert.Equal((HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow), (label.HorizontalOverflow, label.VerticalOverflow));
        // With overflow in both directions the text is not cut to its rectangle, so the
        // rectangle's centre is what places it in the middle of the screen.
        Assert.Equal(Rt.Ui.ScreenSize / 2, label.ScreenRect.Center);
        // the game's buttons under it cannot be pressed: every point of the screen lands on the overlay
        foreach (var at in new[] { new Vector2(3, 3), Rt.Ui.ScreenSize / 2, Rt.Ui.ScreenSize - new Vector2(3, 3), Find("Rewad").GetComponent<RectTransform>()!.ScreenRect.Center })
            Assert.Same(overlay, TouchAt(at));
    }

    [Fact]
    public void Two_interstitial_requests_within_0_3_s_build_one_overlay_and_each_calls_the_provider_0_3_s_later()
    {
        // The assertions read the provider's progress from the log, which it writes only while
        // this switch is on.
        ObjectsGL._DebugAdsVorlane = true;
        var manager = AdScene();
        StepUntil(manager._GetStateInterstitial);
        // Lines from loading are dropped so that the counts below cover just the two requests.
        Log.ClearRecent();

        manager._ShowInter();
        float first = Rt.Time.UnscaledTime;
        // With requests at 0 and 0.15 s, the provider calls fall at about 0.3 and 0.45 s. The
        // second request thus arrives while the first is still waiting and must reuse its overlay.
        Host.StepSeconds(0.15f);
        manager._ShowInter();
        float second = Rt.Time.UnscaledTime;
        Host.Step();
        Assert.Single(Overlays("Load"));
        Assert.False(CardUp);

        float shown = StepUntil(() => CardUp) + second - Host.FrameTime;
        // The delay is measured from the first request; had the second one restarted the wait, the
        // card would come at about 0.45 s and miss the tolerance.
        Assert.Equal(0.3f, Rt.Time.UnscaledTime - first, 0.04f);
        // the second call comes 0.3 s after its own request and finds the card already on screen
        StepUntil(() => Log.Recent.Any(l => l.StartsWith("##VRX## interstitial HandleAdFailedToShow")));
        Assert.Equal(0.3f, Rt.Time.UnscaledTime - second, 0.04f);
        // Two of these lines show that neither request was swallowed: both reached the provider,
        // and the second was refused there because a card was up.
        Assert.Equal(2, AdLines().Count(l => l == "##VRX## 2 ShowInter"));
        Assert.Empty(Overlays("Load"));
        Assert.True(CardUp);
        _ = shown;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_rewarded_request_with_none_loaded_shows_the_notice_for_3_s_even_while_the_game_stands_still(float timeScale)
    {
        // With NoFill the rewarded load fails, so the request below finds nothing ready.
        UseNetwork(HouseAdMode.NoFill);
        var manager = AdScene();
        Host.StepSeconds(1);
        // At 0 scaled time stands still, so the notice can only end if its 3 s are counted in
        // unscaled time.
        Rt.Time.TimeScale = timeScale;

        manager._ShowReward();
        Host.Step();
        var notice = Assert.Single(Overlays("RewardNO"));
        Assert.Same(notice, TouchAt(Rt.Ui.ScreenSize / 2));
        // The two waits bracket the 3 s limit: the notice must survive 2.9 s and be gone by about
        // 3.05 s.
        Host.StepSeconds(2.9f);
        Assert.False(notice.IsRemoved);
        Host.StepSeconds(0.15f);
        Assert.True(notice.IsRemoved);
        Assert.Empty(Overlays("Load"));
        // each request builds a notice of its own
        manager._ShowReward();
        // No frame runs between these two calls, yet two notices exist at once, unlike the Load
        // overlay, which close requests share.
        manager._ShowReward();
        Assert.Equal(2, Overlays("RewardNO").Count);
    }

    [Fact]
    public void The_ad_loading_overlay_goes_when_the_interstitial_shows_while_the_game_stands_still_and_after_4_s_for_a_rewarded_one()
    {
        var manager = AdScene();
        StepUntil(() => manager._GetStateInterstitial() && Provider._GetStateRewardAD());
        // Both advertisements are loaded first, then game time is stopped for the rest of the
        // test, so each wait below has to run unscaled.
        Rt.Time.TimeScale = 0;
        manager._ShowInter();
        Host.Step();
        var overlay = Assert.Single(Overlays("Load"));
        StepUntil(() => CardUp, 0.5f);
        // For an interstitial the overlay is taken away by the card being shown, so a couple of
        // frames are enough.
        Host.Step(2);
        Assert.True(overlay.IsRemoved);
        Host.StepSeconds(3.1f);
        CloseCard();

        manager._ShowReward();
        Host.Step();
        overlay = Assert.Single(Overlays("Load"));
        StepUntil(() => CardUp, 0.5f);
        // Showing a rewarded card does not remove the overlay; only its own 4 s timer does. The
        // card came after about 0.3 s, so some 3.7 s remain, inside the range from 3.5 to 3.8.
        Assert.False(overlay.IsRemoved);
        Assert.InRange(StepUntil(() => overlay.IsRemoved, 4f), 3.5f, 3.8f);
    }

    [Fact]
    public void After_the_first_interstitial_the_banner_stays_gone_for_the_rest_of_the_scene()
    {
        var manager = AdScene(banner: true);
        StepUntil(() => Network.BannersShown == 1 && manager._GetStateInterstitial());
        // The strip is kept in a local so that its removal can be checked after the network has
        // let go of it.
        var strip = Network.BannerStrip!;
        var rect = strip.GetComponent<Image>()!.ScreenRect;
        var safe = Rt.Ui.SafeArea;
        // The banner is placed in the safe area, centred on X and against its lower Y edge, to
        // within half a pixel.
        Assert.Equal(safe.Center.X, rect.Center.X, 0.5f);
        Assert.Equal(safe.Min.Y, rect.Min.Y, 0.5f);

        manager._ShowInter();
        Host.Step();
        // The banner goes with the request itself, one frame later, and does not wait for the
        // card.
        Assert.Equal(0, Network.BannersShown);
        Assert.True(strip.IsRemoved);
        StepUntil(() => CardUp);
        Host.StepSeconds(3.1f);
        CloseCard();
        // A new interstitial has to load after the first is closed. The second showing and the 5 s
        // after it give the banner every chance to come back.
        StepUntil(manager._GetStateInterstitial);
        manager._ShowInter();
        StepUntil(() => CardUp);
        Host.StepSeconds(5);
        Assert.Equal(0, Network.BannersShown);
        Assert.Null(Provider.banner);
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2.5f, 2.5f)]
    public void The_start_up_cover_lifts_on_the_first_frame_1_s_or_more_after_it_was_built_at_which_an_interstitial_is_ready(float latency, float lifts)
    {
        // Two conditions must both hold: the cover is at least 1 s old and an interstitial is
        // ready. Ready at 0.5 s, it still waits until 1 s; ready at 2.5 s, it lifts at 2.5 s.
        UseNetwork(latency: latency);
        CanvasScene();
        AddManager(cover: true);
        Host.Step();
        var cover = Assert.Single(Overlays("Load"));
        Assert.Equal("Loading", OverlayText(cover));
        Assert.Same(cover, TouchAt(Rt.Ui.ScreenSize / 2));
        Assert.Equal(lifts, StepUntil(() => cover.IsRemoved), 0.1f);
    }

    [Fact]
    public void The_start_up_cover_reads_Loading_when_no_service_text_was_made_before_it()
    {
        // The translation table and its flag are static, so they are saved here and put back in
        // the finally block; otherwise later tests would run with an empty table.
        var (list, made) = (TranslateLib._TranslateLib, TranslateLib.initialization);
        try
        {
            TranslateLib._TranslateLib = new();
            TranslateLib.initialization = false;
            UseNetwork();
            CanvasScene();
            var manager = Rt.Create("vorlaneAD").AddComponent<vorlaneAD>();
            // The flag is set after the component is added and before the first frame, which is
            // when the cover gets built.
            manager.cheaterLoading = true;
            Host.Step();
            Assert.Equal("Loading", OverlayText(Assert.Single(Overlays("Load"))));
            Assert.Equal(0, Log.ErrorCount);
        }
        finally
        {
            (TranslateLib._TranslateLib, TranslateLib.initialization) = (list, made);
        }
    }

    [Theory]
    [InlineData(HouseAdMode.NoFill, 0f)]
    [InlineData(HouseAdMode.Ok, 0f)]
    public void The_start_up_cover_lifts_after_10_s_at_the_latest_even_while_the_game_stands_still(HouseAdMode mode, float timeScale)
    {
        // Neither row can have an interstitial within 10 s: NoFill has none at all, and with Ok
        // the answer takes 30 s. Only the time limit can lift the cover.
        UseNetwork(mode, latency: mode == HouseAdMode.Ok ? 30f : 0.5f);
        CanvasScene();
        AddManager(cover: true);
        // Stopping game time shows that the 10 s limit is counted unscaled.
        Rt.Time.TimeScale = timeScale;
        Host.Step();
        var cover = Assert.Single(Overlays("Load"));
        Assert.Equal(10f, StepUntil(() => cover.IsRemoved), 0.05f);
    }

    [Fact]
    public void Offline_at_start_there_is_no_cover_no_provider_and_no_request_ever_shows_anything()
    {
        ObjectsGL._DebugAdsVorlane = true;
        UseNetwork(HouseAdMode.Offline);
        CanvasScene();
        // Banner and cover are both asked for, so their absence comes from the missing connection
        // and not from the settings.
        var manager = AddManager(banner: true, cover: true);
        Host.Step(2);
        Assert.Equal(0, OverlayCount);
        Assert.Null(manager._ClassAD);
        Assert.False(vorlaneAD._StateInternet);
        Assert.Contains("##VRX## Internet#NO", Log.Recent);

        // Both requests run with no provider behind them and must return quietly without an
        // overlay.
        manager._ShowInter();
        manager._ShowReward();
        Host.StepSeconds(1);
        Assert.Equal(0, OverlayCount);
        Assert.False(CardUp);
        Assert.Equal(0, Network.LoadCount);
        // The readiness query also has to cope with the null provider and answer false.
        Assert.False(manager._GetStateInterstitial());
    }

    [Fact]
    public void Each_payout_adds_one_of_each_potion_and_saves_at_once_even_when_watch_is_pressed_twice()
    {
        var manager = AdScene();
        // Starting from 2 shows that a payout adds to the count: round 1 gives (3, 1, 1) and round
        // 2 gives (4, 2, 2).
        VariblesGlobal._InventarB1 = 2;
        StepUntil(Provider._GetStateRewardAD);

        for (int round = 1; round <= 2; round++)
        {
            Log.ClearRecent();
            manager._ShowReward();
            Host.StepSeconds(0.1f);
            manager._ShowReward(); // a second press before the advertisement comes: one card, one payout
            StepUntil(() => CardUp);
            Host.StepSeconds(5.1f);
            // The reward is granted when 5 s have been watched, while the card is still up.
            // Closing it afterwards must not add anything, hence the same check again below.
            Assert.Equal((2 + round, round, round), Potions);
            // Exactly one save line since the log was cleared: the double press must not save
            // twice.
            Assert.Single(Log.Recent, "#### SAVE DATA");
            CloseCard();
            Host.StepSeconds(1);
            Assert.Equal((2 + round, round, round), Potions);
            // The gift screens are left open in this test, so their number equals the number of
            // payouts so far.
            Assert.Equal(round, Rt.Scene.AllObjects().Count(o => o.Name == "CanvasRewardGift" && !o.IsRemoved));
            // what was saved is the new count
            VariblesGlobal._InventarB2 = 0;
            // The count was set to 0 in memory just before, so the value read back can only come
            // from the saved data.
            SaveController._LoadData();
            Assert.Equal(round, VariblesGlobal._InventarB2);
            // the next rewarded advertisement has loaded since the payout and is ready
            Assert.True(Provider._GetStateRewardAD());
        }
    }

    [Fact]
    public void Closing_a_rewarded_card_early_grants_nothing()
    {
        var manager = AdScene();
        StepUntil(Provider._GetStateRewardAD);
        manager._ShowReward();
        StepUntil(() => CardUp);
        // A rewarded card can be closed before its 5 s are over; 4.5 s is just short of the
        // payout.
        Host.StepSeconds(4.5f);
        CloseCard();
        // The extra 2 s would bring out a payout that still fired at 5 s after the card had gone.
        Host.StepSeconds(2);
        Assert.Equal((0, 0, 0), Potions);
        Assert.Null(Rt.Scene.Find("CanvasRewardGift"));
    }

    [Fact]
    public void A_payout_while_the_app_is_in_the_background_is_granted_on_the_first_frame_after_it_returns()
    {
        var manager = AdScene();
        StepUntil(Provider._GetStateRewardAD);
        manager._ShowReward();
        StepUntil(() => CardUp);
        Rt.SetPaused(true);
        Assert.True(manager._AppPause);
        // The card's 5 s pass while the app is paused, so the reward is earned but held back: no
        // potions and no gift screen yet.
        Host.StepSeconds(6);
        Assert.Equal((0, 0, 0), Potions);
        Assert.Null(Rt.Scene.Find("CanvasRewardGift"));

        Rt.SetPaused(false);
        Host.Step();
        Assert.Equal((1, 1, 1), Potions);
        Assert.NotNull(Rt.Scene.Find("CanvasRewardGift"));
        // More frames must not repeat the grant, so the held payout has to be used up once it is
        // handled.
        Host.Step(3);
        Assert.Equal((1, 1, 1), Potions);
    }

    [Fact]
    public void Requests_without_an_ad_manager_do_nothing()
    {
        // The network could serve an advertisement here; with no manager in the scene nobody asks
        // it to load one, which the load count of 0 confirms at the end.
        UseNetwork();
        CanvasScene();
        var offer = Rt.Spawn("UI/PanelGetRawerd");
        Host.Step();
        Click(offer.Transform.FindDeep("ButtonWatch")!.GameObject);
        Host.StepSeconds(6);
        Assert.Equal(0, OverlayCount);
        Assert.False(CardUp);
        Assert.Equal((0, 0, 0), Potions);
        Assert.Equal(0, Network.LoadCount);
    }

    [Fact]
    public void The_simple_offer_screen_asks_and_closes_and_its_gift_screen_closes_only_itself()
    {
        var manager = AdScene();
        StepUntil(Provider._GetStateRewardAD);
        var screen = Rt.Create("CanvasReward");
        // The component is put on a bare object, without its prefab, so the test covers its
        // methods alone.
        var offer = screen.AddComponent<CanvasReward>();
        Host.Step();
        offer._WatchVideo();
        Host.Step();
        // Asking for the video closes the offer at once, before the card appears.
        Assert.True(screen.IsRemoved);
        StepUntil(() => CardUp, 0.5f);
        Host.StepSeconds(5.1f);
        CloseCard();
        var gift = Find("CanvasRewardGift");
        Assert.Equal((1, 1, 1), Potions);
        // The flag is set by hand after the payout, so a gift screen that cleared it on closing
        // would be caught. This differs from a gift reached through PanelGetRawerd, whose closing
        // resumes play.
        VariblesGlobal._PauseGame = true; // whoever paused the game keeps it paused
        Click(gift.Transform.Find("Box/ButtonClose")!.GameObject);
        Assert.True(gift.IsRemoved);
        Assert.True(VariblesGlobal._PauseGame);
        Assert.Same(manager, vorlaneAD.instance);
    }

    [Fact]
    public void A_manager_whose_scene_was_left_answers_no_request_and_the_screens_of_the_next_scene_go_on()
    {
        var manager = AdScene();
        // Both advertisements are ready before the scene is left, so the false answer below is due
        // to the manager's scene being gone and not to a missing load.
        StepUntil(() => manager._GetStateInterstitial() && Provider._GetStateRewardAD());
        CanvasScene(); // a scene without an ad manager; the old one is still the instance
        Assert.Same(manager, vorlaneAD.instance);
        Assert.False(manager._GetStateInterstitial());

        var offer = Rt.Spawn("UI/PanelGetRawerd");
        var dead = ItemActions.SpawnOnCanvas(Rt, "UI/PanelDead");
        Host.Step();
        Click(offer.Transform.FindDeep("ButtonWatch")!.GameObject);
        Assert.Equal(0, OverlayCount);
        // 3.1 s covers the death panel's own request at 2 s and the moment at about 3 s when
        // Reborn becomes active.
        Host.StepSeconds(3.1f);
        Assert.Equal(0, OverlayCount);
        Assert.False(CardUp);
        Assert.True(dead.Transform.Find("Reborn")!.GameObject.ActiveInHierarchy);
        Assert.Equal(0, Log.ErrorCount);
    }
}
