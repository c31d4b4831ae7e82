/*
 * Puts the network's advertisements on screen: one full-screen card at a time, and any number of
 * banner strips. Present takes over sound, cursor and keys, builds the card and makes sure a
 * driver exists; TickCard then advances the clock and UpdateCard redraws from it, until CloseCard
 * gives everything back and tells the advertisement. Card, _cardElapsed and _banners are the
 * lasting state, while the game objects are views that can be thrown away and built again from it.
 * For that reason the building methods start by dropping what stood before, and RebuildViews can
 * restore the screen without restarting a countdown.
 */
using System.Numerics;

namespace Morrowveil.Engine.Ads;

public sealed partial class HouseAdNetwork
{
    /// <summary>Sorting order of the cards: over every canvas of the game.</summary>
    public const int CardSortingOrder = 1000;
    /// <summary>
    /// One below the cards, so a card also covers the banners.
    /// </summary>
    public const int BannerSortingOrder = 999;

    private static readonly Color Gold = new(0.86f, 0.7f, 0.45f, 1f);
    private static readonly Color Parchment = new(0.95f, 0.9f, 0.8f, 1f);
    private static readonly Color Plate = new(0.04f, 0.03f, 0.03f, 0.82f);

    /// <summary>
    /// The sum of the dt values given to TickCard. Present alone resets it, so a card whose view is
    /// rebuilt carries on from the same second.
    /// </summary>
    private float _cardElapsed;
    /// <summary>
    /// What Present found before it changed sound and cursor. CloseCard writes these back instead
    /// of fixed values, so a game that was already silent stays silent.
    /// </summary>
    private bool _savedSoundPaused;
    private bool _savedCursorLocked, _savedCursorVisible;
    /// <summary>
    /// This and the parts below are set by BuildCard and cleared together by RemoveCardView. The
    /// caption and progress fill stay null on a card that isn't rewarded, hence the null checks in
    /// UpdateCard.
    /// </summary>
    private GameObject? _cardView;
    private Text? _countdown;
    private GameObject? _countdownPlate;
    private GameObject? _closeButton;
    private Text? _caption;
    private RectTransform? _progressFill;
    /// <summary>
    /// In the order they were first shown; BannerStrip takes the first. A banner stays here while
    /// its view is replaced.
    /// </summary>
    private readonly List<HouseBanner> _banners = new();
    private readonly Dictionary<HouseBanner, GameObject> _bannerViews = new();

    /// <summary>
    /// Looked up at each use: the caption follows a language change at the next UpdateCard, the
    /// badges when their view is next built.
    /// </summary>
    private HouseAdTexts Texts => HouseAdTexts.For(_runtime.App.SystemLanguage);

    /// <summary>The advertisement whose card is on screen, or null.</summary>
    internal HouseFullScreenAd? Card { get; private set; }

    /// <summary>The picture of the card on screen, or null when none is up.</summary>
    public string? CardPicture => Card?.CardPath;

    /// <summary>The format of the card on screen ("interstitial", "rewarded"), or null.</summary>
    public string? CardFormat => Card?.Format;

    /// <summary>Seconds the card on screen has been up.</summary>
    public float CardSeconds => Card != null ? _cardElapsed : 0f;

    /// <summary>The card's close button, once it can be pressed (null before, and while no card is up).</summary>
    public GameObject? CloseButton => Card != null && _closeButton is { ActiveSelf: true } b ? b : null;

    /// <summary>The banners on screen.</summary>
    public int BannersShown => _banners.Count;

    /// <summary>The strip of the first banner on screen, or null.</summary>
    public GameObject? BannerStrip => _banners.Count > 0 && _bannerViews.TryGetValue(_banners[0], out var v) ? v.Transform.FindDeep("Strip")?.GameObject : null;

    // ---------------------------------------------------------------- cards

    internal void Present(HouseFullScreenAd ad)
    {
        // Set first, because BuildCard and UpdateCard both read the advertisement from here and do
        // nothing while it is null.
        Card = ad;
        _cardElapsed = 0;
        // Each setting must be read before it is overwritten, or CloseCard would restore the
        // card's own state.
        _savedSoundPaused = _runtime.Audio.Paused;
        _runtime.Audio.Paused = true;
        _savedCursorLocked = _runtime.Input.CursorLocked;
        _savedCursorVisible = _runtime.Input.CursorVisible;
        // the card stands over the whole game: no key reaches what is behind it
        _runtime.Input.HoldKeysBack = true;
        BuildCard();
        // Fills in the countdown and button at once, so the card doesn't stand with empty text
        // until the first tick.
        UpdateCard();
        EnsureDriver();
    }

    private void TickCard(float dt)
    {
        if (Card == null) return;
        // The view can be destroyed from outside while the card is still due; it is made again
        // before anything below touches its parts.
        if (_cardView == null || _cardView.IsRemoved) BuildCard();
        _cardElapsed += dt;
        // Reached on each tick from the full duration until the card closes, not just on the
        // first, so PaidOut has to bear repeated calls.
        if (Card.Rewarded && _cardElapsed >= Settings.RewardedDuration) Card.PaidOut();
        UpdateCard();
        // Esc (or B, Start on a pad) does what the close button does, once it shows
        var input = _runtime.Input;
        // Comes after UpdateCard, so a press in the very tick that ends the countdown already
        // counts. The OverGame queries are needed because Present holds ordinary keys back.
        if (input.GetKeyDownOverGame(Key.Escape) || input.GetPadButtonDownOverGame(GamepadButton.East)) CloseCard();
    }

    /// <summary>The user closes the card: it goes, the game's sound and cursor come back, the advertisement is dismissed.</summary>
    private void CloseCard()
    {
        var ad = Card;
        // The button's active state is the one test for whether closing is allowed, so Escape
        // during an interstitial's countdown does nothing.
        if (ad == null || _closeButton is not { ActiveSelf: true }) return;
        Card = null;
        RemoveCardView();
        _runtime.Audio.Paused = _savedSoundPaused;
        _runtime.Input.CursorLocked = _savedCursorLocked;
        _runtime.Input.CursorVisible = _savedCursorVisible;
        _runtime.Input.HoldKeysBack = false;
        // Last on purpose: code run from here finds no card up and sound, cursor and keys
        // restored, so a card presented from it saves the game's settings and not the old card's.
        ad.Dismissed();
    }

    private void RemoveCardView()
    {
        if (_cardView != null && !_cardView.IsRemoved) _runtime.Destroy(_cardView);
        _cardView = null;
        _countdown = null;
        _countdownPlate = null;
        _closeButton = null;
        _caption = null;
        _progressFill = null;
    }

    /// <summary>
    /// Derives all that changes on the card from _cardElapsed, so it can be called at any time and
    /// as often as wanted.
    /// </summary>
    private void UpdateCard()
    {
        var ad = Card;
        if (ad == null || _cardView == null) return;
        if (ad.Rewarded)
        {
            float left = MathF.Max(0, Settings.RewardedDuration - _cardElapsed);
            bool done = left <= 0;
            // A rewarded card can be closed from the start; closing early just means TickCard
            // hasn't reached PaidOut.
            _closeButton?.SetActive(true);
            _countdownPlate?.SetActive(!done);
            // Rounded up, so 2.1 seconds left reads 3 and 0 appears only when the time is over.
            if (_countdown != null) _countdown.Content = ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (_caption != null) _caption.Content = done ? Texts.RewardEarned : Texts.Watch((int)MathF.Ceiling(left));
            if (_progressFill != null)
            {
                // 3 seconds of 12 give 0.25, a bar filled to a quarter of its width. A duration of
                // zero counts as full and avoids dividing by it.
                float f = Settings.RewardedDuration > 0 ? Math.Clamp(_cardElapsed / Settings.RewardedDuration, 0f, 1f) : 1f;
                _progressFill.AnchorMax = new Vector2(f, 1);
            }
        }
        else
        {
            // Countdown and close button share one corner here, so exactly one of them is active:
            // with a countdown of 5, the button replaces the number at 5 seconds.
            float left = MathF.Max(0, Settings.InterstitialCountdown - _cardElapsed);
            bool closable = left <= 0;
            _closeButton?.SetActive(closable);
            _countdownPlate?.SetActive(!closable);
            if (_countdown != null) _countdown.Content = ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void BuildCard()
    {
        RemoveCardView();
        var ad = Card;
        if (ad == null) return;
        var root = _runtime.Create("HouseAdCard");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = CardSortingOrder;
        _cardView = root;

        var backdrop = Child(root, "Backdrop");
        // Black fills the margins left by the picture, which keeps its own proportions.
        backdrop.AddComponent<FullScreenCatcher>().Color = Color.Black;

        var picture = Child(root, "Picture");
        Stretch(picture);
        if (ad.CardPath.Length > 0)
            picture.AddComponent<Image>().Sprite = Sprite.FromTexture(ad.CardPath);
        else
        {
            // Without a picture path the card is a plain dark sheet with the game's name, and can
            // still be pressed.
            picture.AddComponent<Image>().Color = new Color(0.06f, 0.04f, 0.05f, 1);
            var name = Label(picture, "Title", "MORROWVEIL", 72, TextAnchor.MiddleCenter, Gold);
            Stretch(name);
        }
        picture.GetComponent<Image>()!.PreserveAspect = true;
        var press = picture.AddComponent<Button>();
        press.Transition = ButtonTransition.None;
        // Reads Card at the moment of the press, so a press after closing reaches nobody.
        press.AddListener(() => Card?.Clicked());

        // The width follows the word: 2 letters would need 52 and get the minimum 64, 6 letters
        // get 100.
        var badge = Box(root, "Badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -22), new Vector2(MathF.Max(64, 28 + 12 * Texts.Ad.Length), 34), Plate);
        Stretch(Label(badge, "Label", Texts.Ad, 20, TextAnchor.MiddleCenter, Gold));

        _countdownPlate = Box(root, "Countdown", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -22), new Vector2(56, 56), Plate, Sprite.Circle);
        _countdown = Label(_countdownPlate, "Seconds", "", 28, TextAnchor.MiddleCenter, Parchment).GetComponent<Text>();
        Stretch(_countdown!.GameObject);

        _closeButton = Box(root, "Close", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -22), new Vector2(56, 56), Plate, Sprite.Circle);
        var close = _closeButton.AddComponent<Button>();
        close.HighlightedColor = new Color(1.3f, 1.3f, 1.3f, 1);
        close.AddListener(CloseCard);
        Stretch(Label(_closeButton, "Cross", "×", 40, TextAnchor.MiddleCenter, Parchment));
        // Hidden until UpdateCard decides; until then CloseCard refuses too.
        _closeButton.SetActive(false);

        // The close button covers 24 to 80 units from the right edge, so a countdown starting at
        // 92 leaves a gap of 12.
        if (ad.Rewarded)
        {
            // leave room for the countdown left of the close button
            _countdownPlate.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-92, -22);
            var bar = Box(root, "Progress", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 8), new Color(0, 0, 0, 0.6f), Sprite.Rectangle);
            bar.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
            var fill = Child(bar, "Fill");
            var frt = fill.AddComponent<RectTransform>();
            frt.AnchorMin = Vector2.Zero;
            // Starts with no width; UpdateCard moves this right anchor, and the zero SizeDelta
            // keeps the fill exactly between its anchors.
            frt.AnchorMax = new Vector2(0, 1);
            frt.SizeDelta = Vector2.Zero;
            fill.AddComponent<Image>().Color = Gold;
            _progressFill = frt;
            var captionPlate = Box(root, "CaptionPlate", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-60, 30), new Vector2(540, 46), Plate);
            captionPlate.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0);
            var caption = Label(captionPlate, "Caption", "", 22, TextAnchor.MiddleCenter, Parchment);
            Stretch(caption);
            // Negative because the label is stretched: the text area is 24 narrower and 6 lower
            // than its plate, 516 by 40.
            caption.GetComponent<RectTransform>()!.SizeDelta = new Vector2(-24, -6);
            _caption = caption.GetComponent<Text>()!;
            // a longer language takes a smaller size rather than leave the plate
            _caption.HorizontalOverflow = HorizontalWrapMode.Wrap;
            _caption.VerticalOverflow = VerticalWrapMode.Truncate;
            _caption.BestFit = true;
            _caption.MinSize = 12;
            _caption.MaxSize = 22;
        }
    }

    // ---------------------------------------------------------------- banners

    internal void ShowBanner(HouseBanner banner)
    {
        // Showing a banner again keeps its single entry but rebuilds its view, which picks up its
        // present size and position.
        if (!_banners.Contains(banner)) _banners.Add(banner);
        BuildBanner(banner);
    }

    internal void HideBanner(HouseBanner banner)
    {
        _banners.Remove(banner);
        // A banner that isn't on screen passes through both removals without effect.
        if (_bannerViews.Remove(banner, out var view) && !view.IsRemoved) _runtime.Destroy(view);
    }

    private void BuildBanner(HouseBanner banner)
    {
        if (_bannerViews.Remove(banner, out var old) && !old.IsRemoved) _runtime.Destroy(old);
        var root = _runtime.Create("HouseAdBanner");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = BannerSortingOrder;
        // One canvas unit is one screen pixel here, so sizes in density-independent pixels are
        // multiplied by ppd by hand: 320 by 50 at a density of 2 becomes 640 by 100.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ConstantScale = 1;
        var safe = Child(root, "Safe");
        safe.AddComponent<SafeArea>();
        float ppd = PixelsPerDp;
        var size = new Vector2(banner.Size.Width, banner.Size.Height) * ppd;
        bool top = banner.Position == AdPosition.TopCenter;
        var strip = Box(safe, "Strip", new Vector2(0.5f, top ? 1 : 0), new Vector2(0.5f, top ? 1 : 0), Vector2.Zero, size,
            new Color(0.62f, 0.47f, 0.29f, 0.95f), Sprite.Rectangle);
        // Anchor and pivot sit on the same edge, so the strip lies flush against the top or bottom
        // of the safe area.
        strip.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, top ? 1 : 0);
        var press = strip.AddComponent<Button>();
        press.Transition = ButtonTransition.None;
        press.AddListener(banner.Clicked);
        var face = Child(strip, "Face");
        var frt = face.AddComponent<RectTransform>();
        frt.Stretch();
        // Leaves one density-independent pixel of the strip's colour on each side as a border.
        frt.SizeDelta = new Vector2(-2 * ppd, -2 * ppd);
        face.AddComponent<Image>().Color = new Color(0.07f, 0.045f, 0.045f, 1);
        // the name over a line about the game, and the network's mark on the right
        var title = Label(face, "Title", "MORROWVEIL", Math.Max(10, (int)(size.Y * 0.36f)), TextAnchor.LowerLeft, Gold);
        var trt = title.GetComponent<RectTransform>()!;
        trt.AnchorMin = new Vector2(0, 0.5f);
        trt.AnchorMax = new Vector2(0.88f, 1);
        trt.SizeDelta = new Vector2(-12 * ppd, 0);
        trt.AnchoredPosition = new Vector2(6 * ppd, -1 * ppd);
        // Title and line share the left 88 percent, one above the other, with sizes taken from the
        // strip's height: 100 pixels give 36 and 24, and small strips stop at 10 and 8.
        var line = Label(face, "Line", "A nun hunts you through the dark.", Math.Max(8, (int)(size.Y * 0.24f)), TextAnchor.UpperLeft, Parchment);
        var lrt = line.GetComponent<RectTransform>()!;
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = new Vector2(0.88f, 0.5f);
        lrt.SizeDelta = new Vector2(-12 * ppd, 0);
        lrt.AnchoredPosition = new Vector2(6 * ppd, -1 * ppd);
        var badge = Box(face, "Ad", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-6 * ppd, 0), new Vector2(MathF.Max(26, 10 + 7 * Texts.Ad.Length), 18) * ppd, new Color(0.62f, 0.47f, 0.29f, 1f), Sprite.Rounded);
        Stretch(Label(badge, "Label", Texts.Ad, Math.Max(8, (int)(size.Y * 0.24f)), TextAnchor.MiddleCenter, new Color(0.07f, 0.045f, 0.045f, 1)));
        _bannerViews[banner] = root;
    }

    /// <summary>
    /// Forgets the old views without destroying them, so it belongs where their objects are already
    /// gone; views still alive would stay on screen beside the new ones.
    /// </summary>
    private void RebuildViews()
    {
        _bannerViews.Clear();
        foreach (var b in _banners.ToArray()) BuildBanner(b);
        // Cleared before BuildCard, whose RemoveCardView would otherwise act on the old object.
        _cardView = null;
        if (Card != null)
        {
            BuildCard();
            UpdateCard();
        }
    }

    // ---------------------------------------------------------------- building blocks

    private GameObject Child(GameObject parent, string name) => _runtime.Create(name, parent.Transform);

    /// <summary>
    /// Works on objects with or without a RectTransform, such as a Label, which has one, or a bare
    /// Child.
    /// </summary>
    private static void Stretch(GameObject o)
    {
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        rt.Stretch();
    }

    private GameObject Box(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var o = Child(parent, name);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // Where both anchors meet on an axis, the pivot goes there too, so position is the
        // distance from that edge: anchored at (1, 1), an offset of (-24, -22) puts the box's top
        // right corner that far inside. On an axis where the anchors differ, the pivot is the
        // middle.
        rt.Pivot = new Vector2(anchorMin.X == anchorMax.X ? anchorMin.X : 0.5f, anchorMin.Y == anchorMax.Y ? anchorMin.Y : 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        var image = o.AddComponent<Image>();
        image.Sprite = sprite ?? Sprite.Rounded;
        image.Color = color;
        return o;
    }

    private GameObject Label(GameObject parent, string name, string content, int size, TextAnchor alignment, Color color)
    {
        var o = Child(parent, name);
        o.AddComponent<RectTransform>().Stretch();
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color;
        // Text may run past its rectangle instead of being cut; a caller that needs it kept
        // inside, like the card's caption, changes this afterwards.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return o;
    }
}
