namespace Morrowveil.Engine;

/// <summary>
/// Measures text with the font files themselves (character maps and advance widths), so layout matches
/// what the desktop renderer draws. Labels without a font, or whose font files cannot be read, are
/// measured by the <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public sealed class FontMetricsMeasurer : ITextMeasurer
{
    private readonly AssetDatabase _assets;
    private readonly Log? _log;
    private readonly Dictionary<FontAsset, FontFaces?> _fonts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, TrueTypeFont?> _files = new();

    public FontMetricsMeasurer(AssetDatabase assets, Log? log = null)
    {
        _assets = assets;
        _log = log;
    }

    /// <summary>The loaded faces of a font, or null when there is no font or its primary file cannot be read.</summary>
    public FontFaces? Faces(FontAsset? font)
    {
        if (font == null) return null;
        if (_fonts.TryGetValue(font, out var faces)) return faces;
        // the fallbacks are read when a text first needs one of their characters
        var primary = LoadFile(font.Primary);
        faces = primary == null ? null : new FontFaces(primary, font.Fallbacks.Select(f => (Func<TrueTypeFont?>)(() => LoadFile(f))).ToList());
        _fonts[font] = faces;
        return faces;
    }

    private TrueTypeFont? LoadFile(string file)
    {
        if (_files.TryGetValue(file, out var f)) return f;
        try
        {
            f = TrueTypeFont.Load(_assets.FullPath(file));
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            _log?.Error($"cannot read font file {file}: {ex.Message}");
            f = null;
        }
        _files[file] = f;
        return f;
    }

    public float Advance(FontAsset? font, int codepoint, float fontSize)
    {
        var faces = Faces(font);
        return faces == null ? ApproximateTextMeasurer.Instance.Advance(font, codepoint, fontSize) : faces.AdvanceEm(codepoint) * fontSize;
    }

    public float LineHeight(FontAsset? font, float fontSize)
    {
        var faces = Faces(font);
        return faces == null ? ApproximateTextMeasurer.Instance.LineHeight(font, fontSize) : faces.LineHeightEm * fontSize;
    }

    public float Ascent(FontAsset? font, float fontSize)
    {
        var faces = Faces(font);
        return faces == null ? ApproximateTextMeasurer.Instance.Ascent(font, fontSize) : faces.AscentEm * fontSize;
    }
}
