namespace Morrowveil.Engine;

/// <summary>
/// Breaks text into lines: at new-line characters, and (when wrapping) at spaces and between Chinese or
/// Japanese characters, never before closing punctuation or small kana; Korean, which spaces its words,
/// breaks at the spaces. A word longer than the line is broken between characters. Trailing spaces do not
/// count towards a line's width.
/// </summary>
public static class TextLayout
{
    private const string NoBreakBeforeChars = ",.!?:;)]}%、。，．・：；？！ー）」』】〕〉》ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ…‥〜";

    /// <summary>CJK ideographs, kana, Hangul and full-width forms: characters about one em wide that may be broken between.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x11FF
            or >= 0x2E80 and <= 0x9FFF
            or >= 0xA960 and <= 0xA97F
            or >= 0xAC00 and <= 0xD7AF
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;

    private static bool IsHangul(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7FF;

    // characters between which a line may break without a space
    private static bool BreaksAround(int cp) => IsWide(cp) && !IsHangul(cp);

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    private static bool NoBreakBefore(int cp) => cp <= 0xFFFF && NoBreakBeforeChars.Contains((char)cp);

    /// <summary>The codepoint at a position and how many chars it takes.</summary>
    public static (int Codepoint, int Length) CodepointAt(string s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            return (char.ConvertToUtf32(c, s[i + 1]), 2);
        return (c, 1);
    }

    /// <summary>The width of a range of characters on one line.</summary>
    public static float Measure(string text, int start, int length, FontAsset? font, float size, ITextMeasurer measurer)
    {
        float w = 0;
        int end = start + length;
        for (int i = start; i < end;)
        {
            var (cp, n) = CodepointAt(text, i);
            w += measurer.Advance(font, cp, size);
            i += n;
        }
        return w;
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into <paramref name="lines"/> (cleared first); a
    /// <paramref name="maxWidth"/> of infinity keeps every paragraph on one line. Returns the widest line's width.
    /// </summary>
    public static float Build(string text, FontAsset? font, float size, float maxWidth, ITextMeasurer measurer, List<TextLine> lines)
    {
        lines.Clear();
        float widest = 0;
        int ps = 0;
        while (ps <= text.Length)
        {
            int nl = text.IndexOf('\n', ps);
            int pe = nl < 0 ? text.Length : nl;
            int contentEnd = pe > ps && text[pe - 1] == '\r' ? pe - 1 : pe;
            widest = MathF.Max(widest, Paragraph(text, ps, contentEnd, font, size, maxWidth, measurer, lines));
            if (nl < 0) break;
            ps = nl + 1;
        }
        return widest;
    }

    private static float Paragraph(string text, int ps, int pe, FontAsset? font, float size, float maxWidth, ITextMeasurer m, List<TextLine> lines)
    {
        float widest = 0;
        int lineStart = ps;
        float width = 0;            // of [lineStart, i)
        float trailingSpaces = 0;   // width of the spaces that end [lineStart, i)
        int breakAt = -1;           // where the next line starts if this one breaks at the last opportunity
        int breakEnd = -1;          // where this line's content ends at that opportunity
        float breakWidth = 0;
        int prev = -1;

        void Emit(int start, int end, float w)
        {
            lines.Add(new TextLine(start, end - start, w));
            if (w > widest) widest = w;
        }

        for (int i = ps; i < pe;)
        {
            var (cp, n) = CodepointAt(text, i);
            float adv = m.Advance(font, cp, size);
            if (IsSpace(cp))
            {
                if (!IsSpace(prev))
                {
                    breakEnd = i;
                    breakWidth = width;
                }
                width += adv;
                trailingSpaces += adv;
                i += n;
                breakAt = i;
                prev = cp;
                continue;
            }
            if (i > lineStart && !IsSpace(prev) && (BreaksAround(cp) || BreaksAround(prev)) && !NoBreakBefore(cp))
            {
                breakAt = i;
                breakEnd = i;
                breakWidth = width;
            }
            while (width + adv > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    Emit(lineStart, breakEnd, breakWidth);
                    lineStart = breakAt;
                    width = Measure(text, lineStart, i - lineStart, font, size, m);
                }
                else
                {
                    Emit(lineStart, i, width - trailingSpaces);
                    lineStart = i;
                    width = 0;
                }
                breakAt = -1;
                trailingSpaces = 0;
            }
            width += adv;
            trailingSpaces = 0;
            prev = cp;
            i += n;
        }
        int end = pe;
        while (end > lineStart && IsSpace(text[end - 1])) end--;
        Emit(lineStart, end, width - trailingSpaces);
        return widest;
    }
}
