using System.Text;

namespace Morrowveil.Game;

/// <summary>The characters the game can ever draw, for building the font's glyph atlas.</summary>
public static class TextGlyphs
{
    /// <summary>
    /// Every codepoint used by any language of the game text table and of the service texts, together
    /// with printable ASCII (U+0020..U+007E) and printable Latin-1 (U+00A0..U+00FF), sorted ascending.
    /// </summary>
    public static IReadOnlyList<int> AllCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) set.Add(c);

        IEnumerable<string> texts = GlobalText.EnglishTable.Texts
            .Concat(GlobalText.LanguageTables.SelectMany(t => t.Texts))
            .Concat(TranslateLib.English).Concat(TranslateLib.Russian).Concat(TranslateLib.Turkish)
            .Append(TranslateLib.EmptyEntry)
            .Concat(PcText.AllTexts);
        foreach (var text in texts)
            foreach (var rune in text.EnumerateRunes())
                if (!Rune.IsControl(rune))
                    set.Add(rune.Value);
        return [.. set];
    }

    private static IReadOnlyList<int>? _all;

    /// <summary>First codepoint of the East Asian scripts (CJK radicals, kana, ideographs, Hangul and the rest above).</summary>
    public const int EastAsianStart = 0x2E80;

    /// <summary>
    /// The characters worth rasterizing before any text needs them, in <paramref name="language"/>: every
    /// character of the game's texts but the East Asian ones, which only Japanese, Korean and Chinese
    /// show (they are most of the set: each new text size would rasterize hundreds of them for nothing).
    /// A character left out is still drawn: a text's missing glyphs are rasterized when it first shows.
    /// </summary>
    public static IReadOnlyList<int> PrewarmCodepoints(string language)
    {
        var all = _all ??= AllCodepoints();
        if (language is "Japanese" or "Korean" or "Chinese") return all;
        return all.Where(c => c < EastAsianStart).ToArray();
    }
}
