using System.Buffers.Binary;

namespace Morrowveil.Engine;

/// <summary>
/// The few tables of a TrueType/OpenType file that text layout needs: which characters the font has
/// (cmap formats 4 and 12), their advance widths (hmtx), and the vertical metrics (hhea, head). Of a font
/// collection the first face is read.
/// </summary>
public sealed class TrueTypeFont
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly int _cmap;        // offset of the chosen cmap subtable
    private readonly int _cmapFormat;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;

    public TrueTypeFont(ReadOnlyMemory<byte> data)
    {
        _data = data;
        int face = 0;
        if (data.Length >= 12 && Tag(0) == "ttcf") face = (int)U32(12);
        int numTables = U16(face + 4);
        int head = 0, hhea = 0, cmap = 0, hmtx = 0, maxp = 0;
        for (int i = 0; i < numTables; i++)
        {
            int rec = face + 12 + i * 16;
            int offset = (int)U32(rec + 8);
            switch (Tag(rec))
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "cmap": cmap = offset; break;
                case "hmtx": hmtx = offset; break;
                case "maxp": maxp = offset; break;
            }
        }
        if (head == 0 || hhea == 0 || cmap == 0 || hmtx == 0 || maxp == 0)
            throw new InvalidDataException("not a TrueType font (missing head, hhea, cmap, hmtx or maxp)");
        UnitsPerEm = U16(head + 18);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numberOfHMetrics = U16(hhea + 34);
        GlyphCount = U16(maxp + 4);
        _hmtx = hmtx;
        (_cmap, _cmapFormat) = ChooseCmap(cmap);
        if (UnitsPerEm == 0 || _numberOfHMetrics == 0) throw new InvalidDataException("broken font metrics");
    }

    /// <summary>Reads a font file, mapped into memory: of a large file only the parts read become resident.</summary>
    public static TrueTypeFont Load(string path) => new(MappedFile.Open(path));

    /// <summary>The file's bytes (the rasterizer of the desktop renderer reads them too).</summary>
    public ReadOnlyMemory<byte> Data => _data;
    public int UnitsPerEm { get; }
    /// <summary>Height above the baseline in font units (hhea), positive up.</summary>
    public int Ascent { get; }
    /// <summary>Depth below the baseline in font units (hhea), negative.</summary>
    public int Descent { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    /// <summary>The glyph of a character, 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        int g = _cmapFormat switch
        {
            4 => Format4(codepoint),
            12 => Format12(codepoint),
            _ => 0,
        };
        return g < GlyphCount ? g : 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        int i = Math.Clamp(glyph, 0, _numberOfHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>Advance width of a character in ems (1 = the font size).</summary>
    public float AdvanceEm(int codepoint) => AdvanceWidth(GlyphIndex(codepoint)) / (float)UnitsPerEm;

    private (int Offset, int Format) ChooseCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = -1, bestRank = int.MaxValue, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int offset = cmap + (int)U32(rec + 4);
            int format = U16(offset);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank)
            {
                bestRank = rank;
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        return (best, bestFormat);
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int t = _cmap;
        int segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = U16(ends + mid * 2);
            if (end < cp) { lo = mid + 1; continue; }
            int start = U16(starts + mid * 2);
            if (start > cp) { hi = mid - 1; continue; }
            int delta = S16(deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(rangeAt);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int glyphAt = rangeAt + range + (cp - start) * 2;
            if (glyphAt + 1 >= _data.Length) return 0;
            int g = U16(glyphAt);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int Format12(int cp)
    {
        int t = _cmap;
        long groups = U32(t + 12);
        int lo = 0, hi = (int)groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int g = t + 16 + mid * 12;
            long start = U32(g), end = U32(g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + (cp - start));
        }
        return 0;
    }

    private string Tag(int at) => System.Text.Encoding.ASCII.GetString(_data.Span.Slice(at, 4));
    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Span.Slice(at, 2));
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.Span.Slice(at, 2));
    private long U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.Span.Slice(at, 4));
}
