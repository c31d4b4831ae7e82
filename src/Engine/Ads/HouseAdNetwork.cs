using System.Globalization;

namespace Morrowveil.Engine.Ads;

/// <summary>
/// The engine's own advertising network: it fills every ad unit with house cards (the PNG pictures of
/// <see cref="HouseAdSettings.CardFolder"/>), talks to nothing outside the machine, and behaves like a
/// network a game would use. Loads answer after <see cref="HouseAdSettings.LoadLatency"/> seconds; an
/// interstitial is a full-screen card with a countdown and then a close button; a rewarded card runs
/// for <see cref="HouseAdSettings.RewardedDuration"/> seconds and pays out only if it ran to the end;
/// a banner is a strip at the bottom centre of the safe area. Cards stand over every canvas and over a
/// scene change, free the cursor, pause the game's sound and hold every key back from the game while they
/// are up (Esc does what the close button does, once it shows). Time is real time, so a game
/// whose time scale is 0 still sees its advertisements through. Every event is raised from the frame
/// loop in the order a network raises them.
/// </summary>
public sealed partial class HouseAdNetwork : IAdNetwork
{
    private readonly Runtime _runtime;
    private readonly Random _random;
    private readonly List<Pending> _queue = new();
    private long _sequence;
    private double _clock;
    private int _nextCard;
    private HouseAdDriver? _driver;

    public HouseAdNetwork(Runtime runtime, HouseAdSettings? settings = null)
    {
        _runtime = runtime;
        Settings = settings ?? new HouseAdSettings();
        _random = new Random(Settings.Seed);
        runtime.SceneLoaded += OnSceneLoaded;
    }

    public HouseAdSettings Settings { get; }

    /// <summary>The age-restriction switch as the game last set it.</summary>
    public bool AgeRestrictedUser { get; private set; }

    /// <summary>Loads asked for so far (of every format).</summary>
    public int LoadCount { get; private set; }

    public NetworkReachability Reachability =>
        Settings.Mode == HouseAdMode.Offline || !_runtime.App.InternetReachable
            ? NetworkReachability.NotReachable
            : NetworkReachability.ReachableViaLocalAreaNetwork;

    public void SetAgeRestrictedUser(bool ageRestricted) => AgeRestrictedUser = ageRestricted;

    public IBannerAd CreateBanner(string adUnitId, BannerAdSize size, AdPosition position) =>
        new HouseBanner(this, adUnitId, size, position);

    /// <summary>The house network fills sticky banners with its phone strip: 320 × 50 (narrower on a narrower screen).</summary>
    public BannerAdSize StickySize(int widthDp) => new(Math.Clamp(widthDp, 0, 320), 50);

    public float ConvertPixelsToDp(float pixels) => pixels / PixelsPerDp;

    /// <summary>Screen pixels per density-independent pixel now.</summary>
    public float PixelsPerDp
    {
        get
        {
            if (Settings.PixelsPerDp > 0) return Settings.PixelsPerDp;
            var screen = _runtime.Input.ScreenSize;
            float shortSide = MathF.Min(screen.X, screen.Y);
            return shortSide > 0 ? MathF.Max(1f, shortSide / 360f) : 1f;
        }
    }

    public IInterstitialAdLoader CreateInterstitialLoader() => new HouseInterstitialLoader(this);

    public IRewardedAdLoader CreateRewardedLoader() => new HouseRewardedLoader(this);

    // ---------------------------------------------------------------- the frame loop

    private readonly record struct Pending(double Due, long Sequence, Action Action);

    /// <summary>Runs <paramref name="action"/> on the frame loop after <paramref name="delay"/> seconds (at the next tick for 0).</summary>
    internal void Schedule(double delay, Action action)
    {
        _queue.Add(new Pending(_clock + Math.Max(0, delay), _sequence++, action));
        EnsureDriver();
    }

    /// <summary>Raises an event on the frame loop; a fault in a handler is logged and the network goes on.</summary>
    internal void Raise(string what, Action? raise)
    {
        if (raise == null) return;
        Schedule(0, () =>
        {
            try
            {
                raise();
            }
            catch (Exception ex)
            {
                _runtime.Log.Exception(ex, "advertising event " + what);
            }
        });
    }

    /// <summary>Advances the network's real-time clock and runs what is due, earliest first.</summary>
    internal void Tick(float unscaledDelta)
    {
        _clock += unscaledDelta;
        TickCard(unscaledDelta);
        // what the due actions schedule for now runs in this tick too, after them
        while (true)
        {
            int next = -1;
            for (int i = 0; i < _queue.Count; i++)
                if (_queue[i].Due <= _clock + 1e-9 && (next < 0 || Earlier(_queue[i], _queue[next]))) next = i;
            if (next < 0) break;
            var p = _queue[next];
            _queue.RemoveAt(next);
            p.Action();
        }
    }

    private static bool Earlier(Pending a, Pending b) => a.Due < b.Due || (a.Due == b.Due && a.Sequence < b.Sequence);

    /// <summary>True while events or loads wait to be delivered.</summary>
    public bool Busy => _queue.Count > 0;

    private void EnsureDriver()
    {
        if (_driver != null && !_driver.GameObject.IsRemoved && _driver.GameObject.Scene == _runtime.Scene) return;
        var o = _runtime.Create("HouseAdNetwork");
        _driver = o.AddComponent<HouseAdDriver>();
        _driver.Network = this;
    }

    private void OnSceneLoaded(Scene scene)
    {
        _driver = null;
        RebuildViews();
        if (_queue.Count > 0 || Card != null) EnsureDriver();
    }

    // ---------------------------------------------------------------- loads

    internal void Load(string format, string adUnitId, Action<string> fill, Action<string> fail)
    {
        LoadCount++;
        string? failure =
            Reachability == NetworkReachability.NotReachable ? "the network is unreachable"
            : string.IsNullOrEmpty(adUnitId) ? "no ad unit was given"
            : Settings.Mode == HouseAdMode.NoFill || _random.NextDouble() >= Settings.FillRate ? "no fill"
            : null;
        string card = format == "banner" ? "" : NextCard();
        Schedule(Settings.LoadLatency, () =>
        {
            try
            {
                if (failure != null) fail(failure);
                else fill(card);
            }
            catch (Exception ex)
            {
                _runtime.Log.Exception(ex, $"advertising event {format} loaded");
            }
        });
    }

    /// <summary>The house cards of the asset folder, in name order.</summary>
    public IReadOnlyList<string> Cards
    {
        get
        {
            var folder = _runtime.Assets.FullPath(Settings.CardFolder);
            if (!Directory.Exists(folder)) return Array.Empty<string>();
            return Directory.GetFiles(folder, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal)
                .Select(f => Settings.CardFolder.TrimEnd('/') + "/" + f).ToArray();
        }
    }

    private string NextCard()
    {
        var cards = Cards;
        if (cards.Count == 0) return "";
        return cards[_nextCard++ % cards.Count];
    }

    internal string ImpressionText(string format, string adUnitId, string card) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"network\":\"house\",\"format\":\"{format}\",\"adUnitId\":\"{Escape(adUnitId)}\",\"creative\":\"{Escape(card)}\",\"ageRestricted\":{(AgeRestrictedUser ? "true" : "false")},\"revenue\":0}}");

    private static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");
}
