/*
 * Exercises the simulated ad network through its loaders and cards, then the game's provider on
 * top of it, then the command-line choice of mode. A loader answers LoadAd after the set latency;
 * the advertisement it hands over reports shown, impression, reward and dismissal as frames are
 * stepped. Tests subscribe before they load or show, collect the events as strings and compare the
 * order. The provider tests do the same with log lines, which need the static debug switch to be
 * on.
 */
using Morrowveil.Engine;
using Morrowveil.Engine.Ads;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The engine's house-ad network as a game meets it: when and in which order its events come, what its
/// cards do on screen, and the provider's answers and log lines on top of it.
/// </summary>
[Collection("Game")]
public sealed class AdNetworkTests : AdSceneTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty, as
    /// LoadRewarded requires.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Loads one rewarded advertisement and attaches a recorder to each of its events. The network
    /// must be in a mode that fills: after a failure loaded stays null and attaching the handlers
    /// would throw.
    /// </summary>
    private IRewardedAd LoadRewarded()
    {
        var loader = Network.CreateRewardedLoader();
        IRewardedAd? loaded = null;
        loader.OnAdLoaded += ad => { _events.Add("loaded"); loaded = ad; };
        loader.OnAdFailedToLoad += m => _events.Add("failed to load: " + m);
        loader.LoadAd(new AdRequestConfiguration("unit"));
        // LoadAd must not answer from inside the call. The answer comes on a later frame, which
        // leaves callers time to finish their setup.
        Assert.Empty(_events);
        StepUntil(() => _events.Count > 0);
        var ad = loaded!;
        ad.OnAdShown += () => _events.Add("shown");
        // Records True only if impression data came and its raw text names the rewarded format;
        // null data is recorded as False.
        ad.OnAdImpression += d => _events.Add("impression " + (d?.rawData.Contains("\"format\":\"rewarded\"") == true));
        ad.OnRewarded += r => _events.Add($"rewarded {r.amount} {r.type}");
        ad.OnAdDismissed += () => _events.Add("dismissed");
        ad.OnAdFailedToShow += m => _events.Add("failed to show: " + m);
        return ad;
    }

    /// <summary>
    /// The reward is due after 5 s of watching. At 5.2 s it comes before the dismissal, because it
    /// is paid while the card is still up; at 4.0 s the card closes without it.
    /// </summary>
    [Theory]
    [InlineData(5.2f, "loaded,shown,impression True,rewarded 1 gift,dismissed")]
    [InlineData(4.0f, "loaded,shown,impression True,dismissed")]
    public void A_rewarded_card_raises_its_events_on_the_frame_loop_in_the_networks_order_and_pays_only_when_watched_to_the_end(float watched, string order)
    {
        UseNetwork();
        CanvasScene();
        var ad = LoadRewarded();
        ad.Show();
        // Show puts up the card immediately but raises nothing itself; the shown event waits for
        // the next frame.
        Assert.Equal(["loaded"], _events);
        Assert.True(CardUp);
        Host.StepSeconds(watched);
        CloseCard();
        // The closing events are delivered by the frame loop too, so frames must run before the
        // list is compared.
        Host.Step(2);
        Assert.Equal(order, string.Join(",", _events));
        // shown once only
        ad.Show();
        Host.Step(2);
        // A used advertisement answers a second Show with a failure event and no card, so a game
        // has to load a new one for each showing.
        Assert.Equal("failed to show: the advertisement was shown already", _events[^1]);
        Assert.False(CardUp);
    }

    [Fact]
    public void An_interstitial_card_counts_down_before_its_close_button_comes_and_pauses_the_games_sound_while_it_stands()
    {
        UseNetwork();
        CanvasScene();
        // The cursor starts locked and hidden, as in play, so that both its release by the card
        // and its return afterwards can be seen.
        Rt.Input.CursorLocked = true;
        Rt.Input.CursorVisible = false;
        var loader = Network.CreateInterstitialLoader();
        IInterstitialAd? ad = null;
        loader.OnAdLoaded += a => ad = a;
        loader.LoadAd(new AdRequestConfiguration("unit"));
        // The time until the answer is the network's default latency of 0.5 s.
        Assert.Equal(0.5f, StepUntil(() => ad != null), 0.02f);
        bool dismissed = false;
        ad!.OnAdDismissed += () => dismissed = true;
        // With game time at 0 the countdown must still finish, so it has to run on unscaled time.
        Rt.Time.TimeScale = 0;
        ad.Show();
        Host.Step();
        var card = Rt.Scene.Find("HouseAdCard")!;
        Assert.Equal("3", card.Transform.FindDeep("Seconds")!.GameObject.GetComponent<Text>()!.Content);
        Assert.True(Rt.Audio.Paused);
        Assert.False(Rt.Input.CursorLocked);
        // The picture receives the touch at the centre of the screen, so nothing under the card
        // can be pressed.
        Assert.Same(card.Transform.Find("Picture")!.GameObject, TouchAt(Rt.Ui.ScreenSize / 2));
        // The close button is absent until the count from 3 has run out.
        Assert.Equal(3f, StepUntil(() => Network.CloseButton != null), 0.05f);
        Assert.False(dismissed);
        CloseCard();
        // Closing puts sound and cursor lock back as they were before the card.
        Assert.False(Rt.Audio.Paused);
        Assert.True(Rt.Input.CursorLocked);
        Assert.True(dismissed);
    }

    [Fact]
    public void A_card_stands_over_a_scene_change_and_a_released_advertisement_raises_nothing_more()
    {
        UseNetwork();
        CanvasScene();
        var ad = LoadRewarded();
        ad.Show();
        // These frames let the shown and impression events arrive first, so the list at the end
        // tells what was raised before the release from what would have come after.
        Host.Step(2);
        // Destroy silences the advertisement but leaves its card standing. The card then also
        // survives the scene change.
        ad.Destroy();
        Rt.LoadScene("Graphicks");
        Host.Step();
        Assert.Equal("Graphicks", Rt.Scene.Name);
        Assert.NotNull(Rt.Scene.Find("HouseAdCard"));
        // 5.5 s is long enough to earn the reward, yet neither it nor the dismissal may appear in
        // the list below.
        Host.StepSeconds(5.5f);
        CloseCard();
        Host.Step(2);
        Assert.Equal(["loaded", "shown", "impression True"], _events);
        Assert.Null(Rt.Scene.Find("HouseAdCard"));
    }

    /// <summary>
    /// Dutch has no texts of its own here and must show the same ones as the English row.
    /// </summary>
    [Theory]
    [InlineData("English", "Ad", "Watch to the end for your reward: 5 s", "Reward earned: close to collect it")]
    [InlineData("Russian", "Реклама", "Досмотрите до конца, чтобы получить награду: 5 с", "Награда получена: закройте, чтобы забрать её")]
    [InlineData("Japanese", "広告", "最後まで見ると報酬がもらえます：5 秒", "報酬獲得：閉じて受け取ってください")]
    [InlineData("Dutch", "Ad", "Watch to the end for your reward: 5 s", "Reward earned: close to collect it")]
    public void A_rewarded_card_speaks_the_system_language(string language, string badge, string running, string earned)
    {
        ((HeadlessApp)Rt.App).SystemLanguage = language;
        // The system language is set before the network and card are created, so the card can pick
        // its texts when it is built.
        UseNetwork();
        CanvasScene();
        var ad = LoadRewarded();
        ad.Show();
        Host.Step();
        var card = Rt.Scene.Find("HouseAdCard")!;
        string Label(string path) => card.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Content;
        Assert.Equal(badge, Label("Badge/Label"));
        Assert.Equal(running, Label("CaptionPlate/Caption"));
        // After 5.1 s the caption must have changed from the countdown to the earned text while
        // the card is still open.
        Host.StepSeconds(5.1f);
        Assert.Equal(earned, Label("CaptionPlate/Caption"));
    }

    /// <summary>
    /// The middle row shows that a fill rate of 0 in the Ok mode fails just like NoFill. Offline
    /// gives a different message.
    /// </summary>
    [Theory]
    [InlineData(HouseAdMode.NoFill, 1f, "failed to load: no fill")]
    [InlineData(HouseAdMode.Ok, 0f, "failed to load: no fill")]
    [InlineData(HouseAdMode.Offline, 1f, "failed to load: the network is unreachable")]
    public void Loads_fail_after_the_latency_when_nothing_fills(HouseAdMode mode, float fillRate, string failure)
    {
        UseNetwork(mode, latency: 0.8f, fillRate: fillRate);
        CanvasScene();
        var loader = Network.CreateRewardedLoader();
        loader.OnAdFailedToLoad += m => _events.Add("failed to load: " + m);
        loader.LoadAd(new AdRequestConfiguration("unit"));
        // Failures take the full latency as well, even offline, so a caller cannot expect a quick
        // refusal.
        Assert.Equal(0.8f, StepUntil(() => _events.Count > 0), 0.02f);
        Assert.Equal([failure], _events);
        // Only Offline changes the reachability; a network without fill still counts as connected.
        Assert.Equal(mode == HouseAdMode.Offline ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork, Network.Reachability);
    }

    // ---------------------------------------------------------------- the provider on the network

    [Fact]
    public void The_provider_logs_only_while_the_switch_is_on()
    {
        // The switch is not turned on here. The test then runs a whole cycle of loading, showing,
        // closing and loading again, so that the provider passes the places where it would log.
        var manager = AdScene(banner: true);
        StepUntil(() => manager._GetStateInterstitial() && Provider._GetStateRewardAD());
        manager._ShowInter();
        StepUntil(() => CardUp);
        Host.StepSeconds(3.1f);
        CloseCard();
        Host.StepSeconds(1);
        // The second text is checked separately because that line is written without the usual
        // prefix.
        Assert.DoesNotContain(Log.Recent, l => l.Contains("##VRX##") || l.Contains("RewardedAd is not ready yet"));
    }

    [Fact]
    public void An_interstitial_goes_through_its_log_lines_and_a_new_one_is_requested_as_soon_as_it_is_dismissed()
    {
        ObjectsGL._DebugAdsVorlane = true;
        // Rewarded advertisements are left out so that their lines do not mix into the exact list
        // compared below.
        var manager = AdScene(reward: false);
        Host.Step();
        // The provider is called directly, before the load has been answered, and must refuse with
        // a log line and no card.
        Provider._ShowInterstitial();
        Assert.Equal("##VRX## Interstitial is not ready yet", AdLines()[^1]);
        Assert.False(CardUp);
        StepUntil(manager._GetStateInterstitial);
        Log.ClearRecent();

        manager._ShowInter();
        StepUntil(() => CardUp);
        Host.StepSeconds(3.1f);
        CloseCard();
        Host.Step();
        // The order inside the dismissal matters: the next interstitial is requested first and the
        // event is logged after it, so the request line stands before the dismissed line.
        Assert.Equal([
            "##VRX## ShowInter", "##VRX## Internet OK", "##VRX## 2 ShowInter",
            "##VRX## interstitial HandleAdShown event received",
            $"##VRX## interstitial HandleImpression event received with data: {{\"network\":\"house\",\"format\":\"interstitial\",\"adUnitId\":\"{ObjectsGL._AdmobInterYandex}\",\"creative\":\"Textures/Ads/Card1.png\",\"ageRestricted\":true,\"revenue\":0}}",
            "##VRX## Interstitial is requested",
            "##VRX## interstitial HandleAdDismissed event received",
        ], AdLines());
        // The replacement has been requested but not answered, so nothing is ready until the 0.5 s
        // latency has passed.
        Assert.False(manager._GetStateInterstitial());
        Assert.Equal(0.5f, StepUntil(manager._GetStateInterstitial), 0.05f);
        // Impression data may be null, and the handler must log the word null for it.
        Provider.interstitialHandleImpression(null);
        Assert.Equal("##VRX## interstitial HandleImpression event received with data: null", AdLines()[^1]);
    }

    [Fact]
    public void A_payout_starts_the_reward_sequence_before_the_next_rewarded_advertisement_is_requested()
    {
        ObjectsGL._DebugAdsVorlane = true;
        // Without interstitials the request line found below belongs to the rewarded advertisement
        // and the neighbouring lines are not disturbed.
        var manager = AdScene(interstitial: false);
        StepUntil(Provider._GetStateRewardAD);
        manager._ShowReward();
        StepUntil(() => CardUp);
        Log.ClearRecent();
        // The payout comes at 5 s of watching, so the limit of 6 s leaves a margin.
        StepUntil(() => Potions == (1, 1, 1), 6);
        var lines = Log.Recent.ToList();
        int saved = lines.IndexOf("#### SAVE DATA");
        int requested = lines.IndexOf("##VRX## Rewarded Ad is requested");
        // IndexOf gives -1 for a missing line, and the lower bound of 0 makes a missing save fail
        // here. The upper bound demands that the save comes before the new request.
        Assert.InRange(saved, 0, requested - 1);
        Assert.Equal("##VRX## rewarded HandleRewarded event received: amout = 1, type = gift", lines[requested + 1]);
        Assert.Equal("RewardedAd is not ready yet", lines[requested - 1]);
    }

    [Fact]
    public void After_a_failed_interstitial_load_each_readiness_query_asks_again_once_per_failure()
    {
        UseNetwork(HouseAdMode.NoFill);
        var manager = AdScene(reward: false);
        // 0.6 s is just past the 0.5 s latency, so the first load has failed and the error flag is
        // set.
        Host.StepSeconds(0.6f);
        Assert.True(Provider._ErrorInter);
        int loads = Network.LoadCount;
        // a readiness query every frame for 2 s (as the start-up cover makes) asks once per answer of the network
        for (int i = 0; i < 120; i++)
        {
            Assert.False(manager._GetStateInterstitial());
            Host.Step();
        }
        // A query after a failure sends one new load, and further queries wait for its answer.
        // With 0.5 s per answer, 2 s hold about 4 loads; a load for each query would give 120.
        Assert.InRange(Network.LoadCount - loads, 3, 5);
    }

    /// <summary>
    /// Without the option the mode is Ok, as the row with no arguments shows.
    /// </summary>
    [Theory]
    [InlineData(new string[0], HouseAdMode.Ok)]
    [InlineData(new[] { "--ads", "nofill" }, HouseAdMode.NoFill)]
    [InlineData(new[] { "--ads", "failshow" }, HouseAdMode.FailShow)]
    [InlineData(new[] { "--ads", "offline" }, HouseAdMode.Offline)]
    public void The_command_line_picks_the_networks_mode(string[] args, HouseAdMode mode) =>
        Assert.Equal(mode, HouseAdSettings.ParseMode(Morrowveil.LaunchOptions.Parse(args).Ads));

    /// <summary>
    /// The unknown value is refused while the options are parsed, and the message lists the
    /// accepted words.
    /// </summary>
    [Fact]
    public void The_command_line_refuses_an_unknown_mode() =>
        Assert.Contains("--ads takes ok, nofill, failshow or offline", Assert.Throws<ArgumentException>(() => Morrowveil.LaunchOptions.Parse(["--ads", "sometimes"])).Message);
}
