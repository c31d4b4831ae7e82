/*
 * Keeps a growing sheet of glyph bitmaps in CPU memory and mirrors it to a GPU texture on demand.
 * The Ensure methods queue unknown codepoints per face, rasterize each queue in one call, pack the
 * bitmaps onto shelves and record a Glyph for each codepoint. A codepoint that yields no image
 * gets an empty Glyph, so it is not tried again. Reading Texture uploads pending pixel changes, so
 * a caller calls Ensure first, then reads Texture and looks glyphs up with TryGet.
 */
using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The glyphs of one font (its primary and fallback faces together) rasterized at one pixel size, packed
/// into one texture. Glyphs are added when a text needs them: each face rasterizes the characters it is
/// the first to have, and the new glyphs are packed next to the old ones (the texture grows when full).
/// </summary>
internal sealed unsafe class UiGlyphAtlas : IDisposable
{
    /// <summary>
    /// Empty pixels on each side of a glyph, so that bilinear filtering at its edge does not pick
    /// up a neighbour.
    /// </summary>
    private const int Padding = 1;
    private const int MaxSize = 4096;

    /// <summary>A glyph: its place in the texture and its box in ems relative to the pen on the baseline (y down).</summary>
    public readonly record struct Glyph(bool HasImage, Rectangle Source, float X0, float Y0, float Width, float Height, float EmPixels);

    private readonly FontFaces _faces;
    private readonly Log _log;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    /// <summary>
    /// Shelves lie top to bottom without gaps, in list order. X is the next free column; it is all
    /// that changes once a shelf is added.
    /// </summary>
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private readonly List<int>[] _pending;
    /// <summary>
    /// Two bytes per pixel, grey then alpha, in rows of _width pixels, so a new width means laying
    /// the rows out again.
    /// </summary>
    private byte[] _pixels;
    private int _width = 256, _height = 256;
    private Texture2D _texture;
    private bool _textureLoaded, _dirty;
    /// <summary>
    /// Only keeps the warning from repeating: later glyphs are still tried, and a small one may yet
    /// fit.
    /// </summary>
    private bool _full;

    public UiGlyphAtlas(FontFaces faces, int emPixels, Log log)
    {
        _faces = faces;
        _log = log;
        EmPixels = emPixels;
        _pending = new List<int>[faces.Count];
        for (int i = 0; i < _pending.Length; i++) _pending[i] = new List<int>();
        _pixels = NewPixels(_width, _height);
    }

    public int EmPixels { get; }
    public int LastUsedFrame { get; set; }
    /// <summary>The interface's screen size when the atlas was last used.</summary>
    public System.Numerics.Vector2 LastUsedScreen { get; set; }
    public int GlyphCount => _glyphs.Count;

    /// <summary>
    /// True with HasImage false means the codepoint was handled but has nothing to draw; false
    /// means it was never ensured.
    /// </summary>
    public bool TryGet(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Rasterizes the characters of a text that the atlas does not have yet.</summary>
    public void Ensure(string text)
    {
        bool any = false;
        for (int i = 0; i < text.Length;)
        {
            var (cp, n) = TextLayout.CodepointAt(text, i);
            i += n;
            any |= Queue(cp);
        }
        if (any) LoadPending();
    }

    public void Ensure(IEnumerable<int> codepoints)
    {
        bool any = false;
        foreach (var cp in codepoints) any |= Queue(cp);
        if (any) LoadPending();
    }

    /// <summary>The texture with every glyph loaded so far.</summary>
    public Texture2D Texture
    {
        get
        {
            Upload();
            return _texture;
        }
    }

    private bool Queue(int cp)
    {
        // The result says whether LoadPending has work to do; codepoints settled here with an
        // empty glyph need none.
        if (_glyphs.ContainsKey(cp)) return false;
        // The range test comes before the cast because a char holds 16 bits: 0x10020 would be cut
        // to 0x0020 and taken for a space.
        if (cp < 0x20 || (cp <= 0xFFFF && char.IsWhiteSpace((char)cp)))
        {
            _glyphs[cp] = default;
            return false;
        }
        int face = _faces.FaceOf(cp);
        if (face < 0)
        {
            _glyphs[cp] = default;
            return false;
        }
        var list = _pending[face];
        if (!list.Contains(cp)) list.Add(cp);
        return true;
    }

    private void LoadPending()
    {
        for (int f = 0; f < _pending.Length; f++)
        {
            var list = _pending[f];
            if (list.Count == 0) continue;
            var cps = list.ToArray();
            list.Clear();
            Rasterize(_faces.Face(f)!, cps);
        }
    }

    private void Rasterize(TrueTypeFont face, int[] cps)
    {
        int fheight = face.Ascent - face.Descent;
        // The rasterizer takes the ascent-to-descent height, not the em size. With ascent 1900,
        // descent -500 and 2000 units per em, 20 em pixels give 20 * 2400 / 2000 = 24.
        int pixelHeight = Math.Max(1, (int)MathF.Round(EmPixels * fheight / (float)face.UnitsPerEm));
        float scale = pixelHeight / (float)fheight;
        int ascentPx = (int)(face.Ascent * scale); // as the rasterizer adds it to every glyph's top
        // The em size really obtained after rounding the height. In the same font, 21 em pixels
        // ask for 25.2, get 25, and so give an em of about 20.83. Glyph boxes are divided by this
        // value, not by EmPixels, to scale correctly.
        float em = pixelHeight * face.UnitsPerEm / (float)fheight;
        var data = face.Data;
        GlyphInfo* glyphs;
        using (var pinned = data.Pin())
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData((byte*)pinned.Pointer, data.Length, pixelHeight, c, cps.Length, FontType.Default);
        if (glyphs == null)
        {
            foreach (var cp in cps) _glyphs[cp] = default;
            return;
        }
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Format != PixelFormat.UncompressedGrayscale)
                {
                    _glyphs[cps[i]] = default;
                    continue;
                }
                if (!Pack(img.Width, img.Height, out int x, out int y))
                {
                    _glyphs[cps[i]] = default;
                    continue;
                }
                Copy((byte*)img.Data, img.Width, img.Height, x, y);
                _glyphs[cps[i]] = new Glyph(true, new Rectangle(x, y, img.Width, img.Height),
                    g.OffsetX / em, (g.OffsetY - ascentPx) / em, img.Width / em, img.Height / em, em);
            }
        }
        finally
        {
            // The bitmaps belong to the rasterizer's array, so they are freed only after Copy has
            // taken their pixels, and also when the loop throws.
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        _dirty = true;
    }

    private void Copy(byte* src, int w, int h, int x, int y)
    {
        for (int row = 0; row < h; row++)
        {
            // Only the alpha byte is written, as the grey one is already white. With a width of
            // 256, a glyph at (1, 1) starts at byte 514 and its first alpha goes to 515.
            int dst = ((y + row) * _width + x) * 2;
            for (int col = 0; col < w; col++)
                _pixels[dst + col * 2 + 1] = src[row * w + col];
        }
    }

    // shelf packing: rows of the height of their tallest glyph
    private bool Pack(int w, int h, out int x, out int y)
    {
        int pw = w + 2 * Padding, ph = h + 2 * Padding;
        while (true)
        {
            for (int i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                // A glyph must fill at least three quarters of a shelf's height, so low glyphs do
                // not waste tall shelves: on a 20 px shelf, 15 passes and 14 does not. The last
                // shelf takes any that fit.
                if (ph <= s.Height && s.X + pw <= _width && (ph * 4 >= s.Height * 3 || i == _shelves.Count - 1))
                {
                    x = s.X + Padding;
                    y = s.Y + Padding;
                    _shelves[i] = (s.Y, s.Height, s.X + pw);
                    return true;
                }
            }
            int top = _shelves.Count == 0 ? 0 : _shelves[^1].Y + _shelves[^1].Height;
            if (top + ph <= _height && pw <= _width)
            {
                // The new shelf is empty, last and exactly high enough, so the next pass is sure
                // to place the glyph on it.
                _shelves.Add((top, ph, 0));
                continue;
            }
            if (!Grow())
            {
                if (!_full) _log.Warning($"glyph atlas of {EmPixels} px is full; some characters are not drawn");
                _full = true;
                x = y = 0;
                return false;
            }
        }
    }

    private bool Grow()
    {
        if (_width >= MaxSize && _height >= MaxSize) return false;
        int nw = _width, nh = _height;
        // Doubling the smaller side, width first, goes 256x256, 512x256, 512x512 and so on up to
        // 4096x4096, never past MaxSize.
        if (nw <= nh) nw *= 2;
        else nh *= 2;
        var np = NewPixels(nw, nh);
        // Every glyph keeps its pixel position, so the Source rectangles and shelves stay valid;
        // only the row stride changes.
        for (int row = 0; row < _height; row++)
            Array.Copy(_pixels, row * _width * 2, np, row * nw * 2, _width * 2);
        _pixels = np;
        _width = nw;
        _height = nh;
        _dirty = true;
        return true;
    }

    private static byte[] NewPixels(int w, int h)
    {
        var p = new byte[w * h * 2];
        for (int i = 0; i < p.Length; i += 2) p[i] = 255; // white, transparent: filtering at glyph edges stays white
        return p;
    }

    private void Upload()
    {
        if (_textureLoaded && !_dirty) return;
        // A texture cannot change size in place, so after growth it is replaced. A copy of the
        // handle taken before that must not be used any more.
        if (_textureLoaded && (_texture.Width != _width || _texture.Height != _height))
        {
            Raylib.UnloadTexture(_texture);
            _textureLoaded = false;
        }
        fixed (byte* p = _pixels)
        {
            if (!_textureLoaded)
            {
                var image = new Raylib_cs.Image { Data = p, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                _texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _textureLoaded = true;
            }
            else Raylib.UpdateTexture(_texture, p);
        }
        _dirty = false;
    }

    public void Dispose()
    {
        if (_textureLoaded) Raylib.UnloadTexture(_texture);
        _textureLoaded = false;
    }
}
