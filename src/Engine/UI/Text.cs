using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// A text label on a canvas. <see cref="Content"/> is laid out in the rectangle with
/// <see cref="Font"/> at <see cref="FontSize"/> canvas units: broken into lines (or not) by
/// <see cref="HorizontalOverflow"/>, cut at the bottom (or not) by <see cref="VerticalOverflow"/>, and
/// placed by <see cref="Alignment"/>. With <see cref="BestFit"/> the size is the largest from
/// <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits. Unlike images, labels do not
/// catch pointers unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private List<TextLine> _lines = new();
    private float _natural; // the font's own line height at the last layout

    // what the last layout was made from
    private string? _keyContent;
    private FontAsset? _keyFont;
    private ITextMeasurer? _keyMeasurer;
    private Vector2 _keyArea;
    private int _keySize = -1, _keyMin, _keyMax;
    private bool _keyBestFit;
    private float _keySpacing;
    private HorizontalWrapMode _keyH;
    private VerticalWrapMode _keyV;

    public Text() => RaycastTarget = false;

    /// <summary>The text shown.</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>The font; null uses the interface's default font.</summary>
    public FontAsset? Font { get; set; }
    public int FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; set; } = 1f;
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public int MaxSize { get; set; } = 40;

    /// <summary>The font used at the last layout (<see cref="Font"/> or the default one).</summary>
    public FontAsset? ResolvedFont { get; private set; }
    /// <summary>The size used at the last layout (differs from <see cref="FontSize"/> with best fit).</summary>
    public int ResolvedFontSize { get; private set; }
    /// <summary>The text the last layout was made of (the lines index into it).</summary>
    public string LaidOutContent { get; private set; } = "";
    /// <summary>The visible lines of the last layout.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;
    /// <summary>Baseline to baseline in canvas units at the last layout.</summary>
    public float LineHeight { get; private set; }
    /// <summary>Line top to baseline in canvas units at the last layout.</summary>
    public float LineAscent { get; private set; }
    /// <summary>Width of the widest visible line and height of the visible lines, in canvas units.</summary>
    public Vector2 TextSize { get; private set; }

    internal override void OnLayout(UiSystem ui)
    {
        var font = Font ?? ui.DefaultFont;
        var measurer = ui.TextMeasurer;
        var area = Scale > 0 ? ScreenRect.Size / Scale : ScreenRect.Size;
        if (ReferenceEquals(_keyContent, _content) && ReferenceEquals(_keyFont, font) && ReferenceEquals(_keyMeasurer, measurer)
            && _keyArea == area && _keySize == FontSize && _keyBestFit == BestFit && _keyMin == MinSize && _keyMax == MaxSize
            && _keySpacing == LineSpacing && _keyH == HorizontalOverflow && _keyV == VerticalOverflow)
            return;
        _keyContent = _content;
        _keyFont = font;
        _keyMeasurer = measurer;
        _keyArea = area;
        _keySize = FontSize;
        _keyBestFit = BestFit;
        _keyMin = MinSize;
        _keyMax = MaxSize;
        _keySpacing = LineSpacing;
        _keyH = HorizontalOverflow;
        _keyV = VerticalOverflow;
        Rebuild(font, measurer, area);
    }

    private void Rebuild(FontAsset? font, ITextMeasurer m, Vector2 area)
    {
        ResolvedFont = font;
        LaidOutContent = _content;
        int size = Math.Max(1, FontSize);
        if (BestFit)
        {
            int lo = Math.Max(1, Math.Min(MinSize, MaxSize)), hi = Math.Max(1, Math.Max(MinSize, MaxSize));
            size = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(font, m, mid, area)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        ResolvedFontSize = size;
        float wrap = HorizontalOverflow == HorizontalWrapMode.Wrap ? area.X : float.PositiveInfinity;
        TextLayout.Build(_content, font, size, wrap, m, _lines);
        float natural = m.LineHeight(font, size);
        _natural = natural;
        LineHeight = natural * LineSpacing;
        LineAscent = m.Ascent(font, size);
        if (VerticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = area.Y + 1e-3f < natural ? 0 : 1 + (int)MathF.Floor((area.Y + 1e-3f - natural) / MathF.Max(LineHeight, 1e-3f));
            if (fit < _lines.Count) _lines.RemoveRange(fit, _lines.Count - fit);
        }
        float widest = 0;
        foreach (var l in _lines) widest = MathF.Max(widest, l.Width);
        TextSize = new Vector2(widest, BlockHeight(_lines.Count, natural));
    }

    private float BlockHeight(int lines, float natural) => lines == 0 ? 0 : (lines - 1) * LineHeight + natural;

    private bool Fits(FontAsset? font, ITextMeasurer m, int size, Vector2 area)
    {
        bool wrap = HorizontalOverflow == HorizontalWrapMode.Wrap;
        float widest = TextLayout.Build(_content, font, size, wrap ? area.X : float.PositiveInfinity, m, _lines);
        float natural = m.LineHeight(font, size);
        float height = _lines.Count == 0 ? 0 : (_lines.Count - 1) * natural * LineSpacing + natural;
        return height <= area.Y + 1e-3f && widest <= area.X + 1e-3f;
    }

    /// <summary>
    /// Where a visible line starts on the screen after the last layout: the left end of its baseline, in
    /// pixels with y up.
    /// </summary>
    public Vector2 LineOrigin(int index)
    {
        var r = ScreenRect;
        float s = Scale;
        var line = _lines[index];
        float block = BlockHeight(_lines.Count, _natural) * s;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + block) * 0.5f,
            _ => r.Y + block,
        };
        float w = line.Width * s;
        float x = col switch
        {
            0 => r.X,
            1 => r.X + (r.Width - w) * 0.5f,
            _ => r.XMax - w,
        };
        return new Vector2(x, top - LineAscent * s - index * LineHeight * s);
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _lines = new List<TextLine>();
        _keyContent = null;
        _keySize = -1;
        LaidOutContent = "";
    }
}
