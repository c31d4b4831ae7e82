using Morrowveil.Engine;
using Morrowveil.Engine.Ads;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// Keyboard play under a full-screen advertisement: while a card stands over the game no key acts behind
/// it, Esc closes the card once its close button shows, and the key that closed it does not act on the
/// game as well.
/// </summary>
[Collection("Game")]
public sealed class AdCardKeysTests : AdSceneTests
{
    private void Arena()
    {
        UseNetwork();
        Host.LoadScene("Arena");
        AddManager();
        Host.Step(3);
        StepUntil(() => vorlaneAD.instance!._GetStateInterstitial() && vorlaneAD.instance._ClassAD!._GetStateRewardAD());
    }

    private string? TopPanel => GameModals.Top(Rt)?.Panel.GetType().Name;

    [Fact]
    public void Under_a_rewarded_card_no_key_of_the_game_acts_and_Esc_closes_the_card_once_without_acting_behind_it()
    {
        Arena();
        VariblesGlobal._InventarAxe = 1;
        VariblesGlobal._InventarSpeed = 1;
        Host.Tap(Key.K);
        Click(Find("PanelGetRawerd").Transform.FindDeep("ButtonWatch")!.GameObject);
        StepUntil(() => CardUp, 0.5f);
        Assert.Equal("rewarded", Network.CardFormat);
        var body = Player.Transform.Position;

        // what each key does in play, and that it did not happen
        var keys = new (Key Key, Func<bool> Acted)[]
        {
            (Key.T, () => TopPanel != nameof(PanelGetRawerd)),       // backpack
            (Key.P, () => TopPanel != nameof(PanelGetRawerd)),       // help
            (Key.H, () => TopPanel != nameof(PanelGetRawerd)),       // settings
            (Key.K, () => Count("PanelGetRawerd") != 1),             // another offer
            (Key.Alpha1, () => VariblesGlobal._SelectWeapon != ""),  // the axe into the hand
            (Key.Alpha4, () => VariblesGlobal._InventarSpeed != 1),  // a speed potion drunk
            (Key.E, () => VariblesGlobal._ActionClick),
        };
        foreach (var (key, acted) in keys)
        {
            Host.Tap(key);
            Assert.False(acted(), $"{key} acted under the card");
        }
        Host.Hold(Key.W);
        Host.StepSeconds(1);
        Host.Release(Key.W);
        Host.Step();
        Assert.True(SceneHarness.Flat(Player.Transform.Position - body).Length() < 0.01f, "W walked the player under the card");
        Assert.True(CardUp);

        // the reward runs out, then Esc closes the card as its close button does: the gift screen shows
        StepUntil(() => Network.CardSeconds >= 5.1f);
        Host.Hold(Key.Escape);
        Host.Step();
        Assert.False(CardUp);
        Assert.Equal((1, 1, 1), Potions);
        // held on, the same Esc closes nothing behind it
        Host.Step(10);
        var gift = Find("CanvasRewardGift");
        Host.Release(Key.Escape);
        Host.Step();
        Assert.False(gift.IsRemoved);
        Assert.Equal(1, Count("PanelGetRawerd"));
        // a new press reaches the game's panels again
        Host.Tap(Key.Escape);
        Assert.Equal(0, Count("PanelGetRawerd"));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Esc_over_the_gift_screen_acts_as_its_close_button_then_the_next_press_opens_the_pause_menu()
    {
        Arena();
        Host.Tap(Key.K);
        var offer = Find("PanelGetRawerd");
        Click(offer.Transform.FindDeep("ButtonWatch")!.GameObject);
        StepUntil(() => CardUp, 0.5f);
        StepUntil(() => Network.CardSeconds >= 5.1f);
        CloseCard();
        Host.Step();
        var gift = Find("CanvasRewardGift");
        Assert.Equal(nameof(CanvasRewardGift), TopPanel); // the gift screen stands over the offer
        Assert.True(VariblesGlobal._PauseGame);

        // Esc closes the screen on top as its close button does: the gift, and with it the offer
        Host.Tap(Key.Escape);
        Assert.True(gift.IsRemoved);
        Assert.True(offer.IsRemoved);
        Assert.Null(PanelGetRawerd._instance);
        Assert.False(VariblesGlobal._PauseGame);
        Assert.True(Rt.Input.CursorLocked);
        Assert.Null(TopPanel);
        Assert.Equal((1, 1, 1), Potions);

        Host.Tap(Key.Escape);
        Assert.Equal(nameof(PanelPause), TopPanel);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Esc_over_a_gift_screen_above_an_open_panel_closes_only_the_gift_screen()
    {
        // the simple offer screen's gift stands over whatever panel is open beneath; the panel stays
        Arena();
        Host.Tap(Key.T);
        Assert.Equal(nameof(PanelBackPack), TopPanel);
        var screen = Rt.Create("CanvasReward");
        screen.AddComponent<CanvasReward>();
        Host.Step();
        screen.GetComponent<CanvasReward>()!._WatchVideo();
        StepUntil(() => CardUp, 0.5f);
        StepUntil(() => Network.CardSeconds >= 5.1f);
        CloseCard();
        Host.Step();
        var gift = Find("CanvasRewardGift");
        Assert.Equal(nameof(CanvasRewardGift), TopPanel);

        Host.Tap(Key.Escape);
        Assert.True(gift.IsRemoved);
        Assert.Equal(nameof(PanelBackPack), TopPanel);
        Host.Tap(Key.Escape);
        Assert.Null(TopPanel);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Esc_under_an_interstitial_waits_for_its_close_button_and_the_pause_menu_opens_only_at_the_next_press()
    {
        Arena();
        vorlaneAD.instance!._ShowInter();
        StepUntil(() => CardUp, 0.5f);
        Assert.Equal("interstitial", Network.CardFormat);

        // before the countdown ends there is nothing to close, and nothing opens behind the card
        Host.Tap(Key.Escape);
        Assert.True(CardUp);
        Assert.Null(TopPanel);
        StepUntil(() => Network.CloseButton != null, 4);
        Host.Tap(Key.Escape);
        Assert.False(CardUp);
        Assert.Null(TopPanel);
        Assert.True(Rt.Input.CursorLocked);
        Host.Tap(Key.Escape);
        Assert.Equal(nameof(PanelPause), TopPanel);
        Assert.Equal(0, Log.ErrorCount);
    }
}
