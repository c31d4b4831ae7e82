/*
 * Plays the screens that request advertisements frame by frame on a simulated host, checking what
 * lies over them and whether play can go on. A test picks the network mode, opens a scene, waits
 * for or lets time pass for loading, then clicks or taps and compares overlays, card and game
 * flags at set times. Helpers such as UseNetwork, AdScene, StepUntil and CloseCard come from
 * AdSceneTests. Pause flag, device name and ad manager instance are static, so the shared "Game"
 * collection matters: xUnit does not run its tests in parallel with each other.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Engine.Ads;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The screens that ask for advertisements, played through on the house network: the death panel, the
/// difficulty screen and the reward offer from K to the gift screen, in every mode of the network.
/// </summary>
[Collection("Game")]
public sealed class AdFlowTests : AdSceneTests
{
    /// <summary>
    /// Runs one frame before it returns, so a clock read after the call starts from a panel that
    /// has already had its first update.
    /// </summary>
    private GameObject OpenDeathPanel()
    {
        var panel = ItemActions.SpawnOnCanvas(Rt, "UI/PanelDead");
        Host.Step();
        return panel;
    }

    [Fact]
    public void The_death_panel_asks_for_an_interstitial_2_s_after_it_shows_and_Reborn_works_once_the_card_is_closed()
    {
        var manager = AdScene();
        // The advertisement must be loaded before the panel opens; otherwise the request at 2 s
        // could find nothing ready and the card times below would not hold.
        StepUntil(manager._GetStateInterstitial);
        var panel = OpenDeathPanel();
        float opened = Rt.Time.Time;

        // Two delays add up here: the panel asks at 2 s, which puts up the Load overlay, and the
        // card follows 0.3 s later, at 2.3 s.
        StepUntil(() => Overlays("Load").Count == 1);
        Assert.Equal(2f, Rt.Time.Time - opened, 0.05f);
        StepUntil(() => CardUp);
        Assert.Equal(2.3f, Rt.Time.Time - opened, 0.05f);
        Assert.Equal("interstitial", Network.CardFormat);
        Assert.StartsWith("Textures/Ads/", Network.CardPicture);
        Host.StepSeconds(1);
        // the revive button is there under the card, and the card takes the touches
        var reborn = panel.Transform.Find("Reborn")!.GameObject;
        Assert.True(reborn.ActiveInHierarchy);
        // TouchAt gives the object that would receive the touch. At the centre of Reborn it must
        // be something outside the panel, although the button itself is active.
        Assert.False(TouchAt(reborn.GetComponent<RectTransform>()!.ScreenRect.Center)!.Transform.IsChildOf(panel.Transform));
        // One second into the card there is no close button yet. The next 2.1 s bring the total to
        // 3.1 s, just past the 3 s countdown, so CloseCard has a button to use.
        Assert.Null(Network.CloseButton);
        Host.StepSeconds(2.1f);
        CloseCard();
        Click(reborn);
        Assert.True(panel.IsRemoved);
        Assert.False(VariblesGlobal._PlayerDead);
    }

    [Fact]
    public void The_difficulty_screen_shows_its_banner_and_its_interstitial_and_the_card_stands_over_the_graphics_screen()
    {
        UseNetwork();
        Host.LoadScene("GameMode");
        // No AddManager call is needed: the test uses the manager that is the instance once
        // GameMode is loaded. Both banner and interstitial must be up before the click, since the
        // click is expected to remove one and show the other.
        StepUntil(() => Network.BannersShown == 1 && vorlaneAD.instance!._GetStateInterstitial());
        // the banner leaves the difficulty screen's buttons free
        var strip = Network.BannerStrip!.GetComponent<Image>()!.ScreenRect;
        foreach (var name in new[] { "ButtonNext", "OptionEasy", "OptionNorm", "OptionHard" })
            Assert.False(Overlap(strip, Find(name).GetComponent<RectTransform>()!.ScreenRect), $"the banner covers {name}");

        Click("ButtonNext");
        Assert.Equal(0, Network.BannersShown);
        // The limit of 0.5 s covers the manager's 0.3 s delay with some slack.
        StepUntil(() => CardUp, 0.5f);
        // The scene changes while the card is still counting down, so 2 s later the new scene is
        // active and the card remains. Another 1.1 s makes 3.1 s, enough for the close button.
        Host.StepSeconds(2);
        Assert.Equal("Graphicks", Rt.Scene.Name);
        Assert.True(CardUp);
        Assert.True(Rt.Audio.Paused);
        Host.StepSeconds(1.1f);
        CloseCard();
        Assert.False(Rt.Audio.Paused);
        // The same name now finds the button of the Graphicks scene, which must be usable once the
        // card is gone.
        Click("ButtonNext");
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with a
    /// from 0 to 10 and b from 10 to 20 on X, b.X &lt; a.XMax is 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The enemies' test hall with an ad manager, the player standing and the nun on her way.</summary>
    private GameObject ArenaWithAds(HouseAdMode mode = HouseAdMode.Ok)
    {
        // The network has to be in place before the scene and its manager exist. The manager is
        // added after LoadScene so that it belongs to the arena, and three frames let everything
        // start.
        UseNetwork(mode);
        Host.LoadScene("Arena");
        AddManager();
        Host.Step(3);
        return Find("NUN");
    }

    [Fact]
    public void From_K_to_the_gift_screen_and_back_to_play_with_the_enemies_moving_again()
    {
        var nun = ArenaWithAds();
        Host.StepSeconds(1);
        Host.Tap(Key.K);
        var offer = Find("PanelGetRawerd");
        Assert.True(offer.Transform.IsChildOf(Find("Canvas").Transform));
        Assert.True(VariblesGlobal._PauseGame);
        Assert.Equal("Watch the video to get rewarded.(Teardrop Potion, Scream Potion, Potion of Souls)", offer.GetComponent<PanelGetRawerd>()!.title!.Content);
        Assert.Equal(("Watch", "Close"), (offer.GetComponent<PanelGetRawerd>()!.yes!.Content, offer.GetComponent<PanelGetRawerd>()!.no!.Content));
        // A second press while the offer is open must not stack another one. Removed objects are
        // filtered out of the count.
        Host.Tap(Key.K);
        Assert.Single(Rt.Scene.AllObjects(), o => o.Name == "PanelGetRawerd" && !o.IsRemoved);

        // the enemies stand still while the offer is open
        var at = nun.Transform.Position;
        // Exact equality is intended: a paused enemy must not drift at all during a full second.
        Host.StepSeconds(1);
        Assert.Equal(at, nun.Transform.Position);

        Click(offer.Transform.FindDeep("ButtonWatch")!.GameObject);
        Assert.Single(Overlays("Load"));
        StepUntil(() => CardUp, 0.5f);
        Assert.Equal("rewarded", Network.CardFormat);
        Assert.False(Rt.Input.CursorLocked);
        // A rewarded card pays after 5 s, so 5.1 s is just enough to earn the gift before closing.
        Host.StepSeconds(5.1f);
        CloseCard();

        var gift = Find("CanvasRewardGift");
        Assert.Equal((1, 1, 1), Potions);
        Assert.Equal(["Teardrop Potion", "Scream Potion", "Potion of Souls"],
            new[] { "B1", "B2", "B3" }.Select(b => gift.Transform.Find($"Box/Items/{b}/Name")!.GameObject.GetComponent<Text>()!.Content));
        Assert.Equal("+1", gift.Transform.Find("Box/Items/B1/Plus/Label")!.GameObject.GetComponent<Text>()!.Content);
        // The gift screen keeps the game paused, so the nun is still at the position taken before
        // the video.
        Assert.Equal(at, nun.Transform.Position);

        // Closing the gift ends the whole chain: the offer beneath it goes too, its static
        // instance is cleared, and pause and cursor lock return to their state in play.
        Click(gift.Transform.Find("Box/ButtonClose")!.GameObject);
        Assert.True(gift.IsRemoved);
        Assert.True(offer.IsRemoved);
        Assert.Null(PanelGetRawerd._instance);
        Assert.False(VariblesGlobal._PauseGame);
        Assert.True(Rt.Input.CursorLocked);
        Host.StepSeconds(1);
        Assert.NotEqual(at, nun.Transform.Position);

        // K opens a new offer once the last one has closed
        Host.Tap(Key.K);
        Assert.Single(Rt.Scene.AllObjects(), o => o.Name == "PanelGetRawerd" && !o.IsRemoved);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void K_does_nothing_on_a_phone_where_the_gift_icon_opens_the_offer()
    {
        ArenaWithAds();
        // The device is switched after the arena has loaded, and the key handling must still
        // follow it at the moment of the press.
        ObjectsGL._Device = "mobile";
        Host.Tap(Key.K);
        Assert.Null(Rt.Scene.Find("PanelGetRawerd"));
        // The handler is called directly on the button, without a touch, and the next frame lets
        // the offer appear.
        Find("Rewad").GetComponent<Button>()!.Click();
        Host.Step();
        Assert.NotNull(Rt.Scene.Find("PanelGetRawerd"));
    }

    // ---------------------------------------------------------------- every mode of the network

    [Theory]
    [InlineData(HouseAdMode.NoFill)]
    [InlineData(HouseAdMode.FailShow)]
    [InlineData(HouseAdMode.Offline)]
    public void In_every_failure_mode_the_death_panel_goes_on_to_Reborn_with_nothing_left_over_it(HouseAdMode mode)
    {
        AdScene(mode: mode);
        // One second is longer than the default 0.5 s latency, so the load has been answered
        // before the panel opens.
        Host.StepSeconds(1);
        var panel = OpenDeathPanel();
        // Reborn must be active about 3 s after the panel opens, whether or not an advertisement
        // came.
        Host.StepSeconds(3.05f);
        var reborn = panel.Transform.Find("Reborn")!.GameObject;
        Assert.True(reborn.ActiveInHierarchy);
        // This reaches about 7 s after opening, or 5 s after the request at 2 s, which outlasts
        // the 4 s an overlay may stay.
        Host.StepSeconds(4);
        Assert.Equal(0, OverlayCount);
        Assert.False(CardUp);
        Click(reborn);
        Assert.True(panel.IsRemoved);
    }

    [Theory]
    [InlineData(HouseAdMode.NoFill, "RewardNO")]
    [InlineData(HouseAdMode.FailShow, "Load")]
    [InlineData(HouseAdMode.Offline, null)]
    public void In_every_failure_mode_the_reward_offer_can_be_closed_and_grants_nothing(HouseAdMode mode, string? overlay)
    {
        // The modes differ in what a press finds: with NoFill nothing is loaded, so the notice
        // appears; with FailShow an advertisement is loaded and the Load overlay appears before
        // showing fails; with Offline no overlay is made.
        ArenaWithAds(mode);
        Host.StepSeconds(1);
        Host.Tap(Key.K);
        var offer = Find("PanelGetRawerd");
        Click(offer.Transform.FindDeep("ButtonWatch")!.GameObject);
        // A null name means no overlay of either kind may exist; otherwise exactly one of the
        // named kind must.
        Assert.Equal(overlay == null ? 0 : 1, overlay == null ? OverlayCount : Overlays(overlay).Count);
        // 4.1 s outlasts both the 3 s notice and the 4 s Load overlay.
        Host.StepSeconds(4.1f);
        Assert.Equal(0, OverlayCount);
        Assert.False(CardUp);
        // and pressed again it answers the same way
        Click(offer.Transform.FindDeep("ButtonWatch")!.GameObject);
        Host.StepSeconds(4.1f);
        Assert.Equal(0, OverlayCount);
        Click(offer.Transform.FindDeep("ButtonNo")!.GameObject);
        Assert.True(offer.IsRemoved);
        Assert.False(VariblesGlobal._PauseGame);
        Assert.Equal((0, 0, 0), Potions);
    }

    [Theory]
    [InlineData(HouseAdMode.NoFill)]
    [InlineData(HouseAdMode.FailShow)]
    [InlineData(HouseAdMode.Offline)]
    public void In_every_failure_mode_the_difficulty_screen_goes_on_to_the_graphics_screen(HouseAdMode mode)
    {
        UseNetwork(mode);
        Host.LoadScene("GameMode");
        Host.StepSeconds(1);
        // FailShow only breaks showing a card, so its banner still loads and counts as 1; the
        // other two modes have none.
        Assert.Equal(mode == HouseAdMode.FailShow ? 1 : 0, Network.BannersShown);
        Click("ButtonNext");
        // The change of scene comes within about 2 s of the click even though no card was shown.
        Host.StepSeconds(2.05f);
        Assert.Equal("Graphicks", Rt.Scene.Name);
        Assert.False(CardUp);
        Assert.Equal(0, OverlayCount);
        Click("ButtonNext");
    }
}
