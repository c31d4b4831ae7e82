/*
 * Turns load results into advertisements and reports what happens to them through events. The
 * full-screen loaders wrap each card the network delivers in a new single-use object, while a
 * banner loads into itself and can then be shown. Load results are invoked straight from the
 * network's delayed callback; the other events are queued through Network.Raise and run from the
 * frame loop in the order they were raised. Handlers are looked up at delivery, so Destroy also
 * silences events that are already queued.
 */
namespace Morrowveil.Engine.Ads;

/// <summary>A full-screen advertisement of the house network: loaded with a card, shown once.</summary>
internal abstract class HouseFullScreenAd : IFullScreenAd
{
    protected HouseFullScreenAd(HouseAdNetwork network, string format, string adUnitId, string card)
    {
        Network = network;
        Format = format;
        AdUnitId = adUnitId;
        CardPath = card;
    }

    internal readonly HouseAdNetwork Network;
    internal readonly string Format;
    internal readonly string AdUnitId;
    internal readonly string CardPath;
    /// <summary>
    /// Set only by a Show that passes its checks, so a refused advertisement can be tried again,
    /// for instance once the other card has closed.
    /// </summary>
    internal bool WasShown;
    internal bool Destroyed;

    public event Action? OnAdClicked;
    public event Action? OnAdShown;
    public event Action<string>? OnAdFailedToShow;
    public event Action<ImpressionData?>? OnAdImpression;
    public event Action? OnAdDismissed;

    internal abstract bool Rewarded { get; }

    public void Show()
    {
        // A destroyed advertisement ignores the call without a failure event, as its handlers are
        // gone.
        if (Destroyed) return;
        // The first matching reason wins: an advertisement already shown reports that even while
        // another card is up.
        string? failure =
            WasShown ? "the advertisement was shown already"
            : Network.Settings.Mode == HouseAdMode.FailShow ? "the advertisement cannot be shown"
            : Network.Card != null ? "another advertisement is on screen"
            : null;
        if (failure != null)
        {
            Network.Raise(Format + " failed to show", () => OnAdFailedToShow?.Invoke(failure));
            return;
        }
        WasShown = true;
        Network.Present(this);
        Network.Raise(Format + " shown", () => OnAdShown?.Invoke());
        // The text is built now, so it records the age restriction at the time of showing, not at
        // delivery.
        var data = new ImpressionData(Network.ImpressionText(Format, AdUnitId, CardPath));
        Network.Raise(Format + " impression", () => OnAdImpression?.Invoke(data));
    }

    /// <summary>Releases the advertisement: it raises no more events. A card on screen stays until closed.</summary>
    public void Destroy()
    {
        Destroyed = true;
        // Queued lambdas read these fields when they run, so clearing them drops events still
        // waiting in the network's queue.
        OnAdClicked = null;
        OnAdShown = null;
        OnAdFailedToShow = null;
        OnAdImpression = null;
        OnAdDismissed = null;
        ClearOwnEvents();
    }

    /// <summary>
    /// Lets a subclass clear the events it declares itself, which the base class cannot reach.
    /// </summary>
    protected virtual void ClearOwnEvents() { }

    internal void Clicked() => Network.Raise(Format + " clicked", () => OnAdClicked?.Invoke());

    internal void Dismissed() => Network.Raise(Format + " dismissed", () => OnAdDismissed?.Invoke());

    internal virtual void PaidOut() { }
}

internal sealed class HouseInterstitial(HouseAdNetwork network, string adUnitId, string card)
    : HouseFullScreenAd(network, "interstitial", adUnitId, card), IInterstitialAd
{
    internal override bool Rewarded => false;
}

internal sealed class HouseRewarded(HouseAdNetwork network, string adUnitId, string card)
    : HouseFullScreenAd(network, "rewarded", adUnitId, card), IRewardedAd
{
    /// <summary>
    /// Guards the single payout: a second PaidOut call returns before queuing anything.
    /// </summary>
    private bool _paid;

    public event Action<Reward>? OnRewarded;

    internal override bool Rewarded => true;

    protected override void ClearOwnEvents() => OnRewarded = null;

    /// <summary>The card ran to its end: one payout, whatever happens after.</summary>
    internal override void PaidOut()
    {
        if (_paid) return;
        _paid = true;
        // Amount and type are read from the settings at payout, so a change before the event is
        // delivered does not alter this reward.
        var reward = new Reward(Network.Settings.RewardAmount, Network.Settings.RewardType);
        Network.Raise("rewarded paid out", () => OnRewarded?.Invoke(reward));
    }
}

internal sealed class HouseInterstitialLoader(HouseAdNetwork network) : IInterstitialAdLoader
{
    public event Action<IInterstitialAd>? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    /// <summary>
    /// Each call asks for its own card, and overlapping calls each get an answer; both handlers are
    /// looked up when that answer arrives.
    /// </summary>
    public void LoadAd(AdRequestConfiguration configuration) =>
        network.Load("interstitial", configuration.AdUnitId,
            card => OnAdLoaded?.Invoke(new HouseInterstitial(network, configuration.AdUnitId, card)),
            message => OnAdFailedToLoad?.Invoke(message));
}

internal sealed class HouseRewardedLoader(HouseAdNetwork network) : IRewardedAdLoader
{
    public event Action<IRewardedAd>? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    public void LoadAd(AdRequestConfiguration configuration) =>
        network.Load("rewarded", configuration.AdUnitId,
            card => OnAdLoaded?.Invoke(new HouseRewarded(network, configuration.AdUnitId, card)),
            message => OnAdFailedToLoad?.Invoke(message));
}

/// <summary>A banner of the house network: a strip drawn at the bottom (or top) centre of the safe area.</summary>
internal sealed class HouseBanner(HouseAdNetwork network, string adUnitId, BannerAdSize size, AdPosition position) : IBannerAd
{
    internal readonly BannerAdSize Size = size;
    internal readonly AdPosition Position = position;
    internal bool Loaded;
    internal bool Showing;
    internal bool Destroyed;
    /// <summary>
    /// True from a request until its answer; LoadAd calls in between are ignored, so one request
    /// gives one result event.
    /// </summary>
    private bool _loading;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnLeftApplication;
    public event Action? OnReturnedToApplication;
    public event Action? OnAdClicked;
    public event Action<ImpressionData?>? OnImpression;

    public void LoadAd(AdRequest request)
    {
        if (Destroyed || _loading) return;
        _loading = true;
        network.Load("banner", adUnitId,
            card =>
            {
                // Cleared before the event, so a handler may call LoadAd again at once.
                _loading = false;
                // The answer may arrive after Destroy; the banner must then not become loaded.
                if (Destroyed) return;
                Loaded = true;
                OnAdLoaded?.Invoke();
            },
            message =>
            {
                _loading = false;
                if (!Destroyed) OnAdFailedToLoad?.Invoke(message);
            });
    }

    public void Show()
    {
        // A call before the load has filled is dropped, not remembered, so the game must call Show
        // again after OnAdLoaded.
        if (Destroyed || !Loaded || Showing) return;
        Showing = true;
        network.ShowBanner(this);
        var data = new ImpressionData(network.ImpressionText("banner", adUnitId, ""));
        network.Raise("banner impression", () => OnImpression?.Invoke(data));
    }

    public void Destroy()
    {
        // Repeated calls stop here, so HideBanner is called once per banner.
        if (Destroyed) return;
        Destroyed = true;
        Showing = false;
        network.HideBanner(this);
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
        OnLeftApplication = null;
        OnReturnedToApplication = null;
        OnAdClicked = null;
        OnImpression = null;
    }

    /// <summary>A press on the strip: the network reports the click and the visit it would open (nothing is opened).</summary>
    internal void Clicked()
    {
        // All three are queued with the same due time and run in sequence order: clicked, left,
        // returned. If the click handler destroys the banner, the other two reach nobody.
        network.Raise("banner clicked", () => OnAdClicked?.Invoke());
        network.Raise("banner left the application", () => OnLeftApplication?.Invoke());
        network.Raise("banner returned to the application", () => OnReturnedToApplication?.Invoke());
    }
}
