/*
 * Draws the live elements of the live canvases once per Render call, turning the interface's
 * upward y into the screen's downward y. Images go through DrawImage, with picture files loaded on
 * first use and kept by path. Labels go through DrawText, which picks a glyph atlas by font faces
 * and rounded pixel size, or falls back to Raylib's default font when there are no faces. The
 * frame counter stamps each atlas when it is used, and Evict reads the stamps to drop old ones.
 * Dispose releases the textures and gives up the text measurer that the constructor installed.
 */
using System.Numerics;
using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// Draws the canvases over the scene in their order: images (shapes, or pictures from image files, plain
/// or nine-sliced), tinted by their colour and alpha, and text labels. Text is measured with the font
/// files (the renderer sets the interface's text measurer) and drawn from glyph atlases rasterized at the
/// pixel size the label is shown at, with the primary face and its fallbacks merged, so Latin, Cyrillic,
/// Japanese and Korean come out of one font asset.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Atlases of this size or smaller are filled with <see cref="UiSystem.ExtraCodepoints"/> up front.</summary>
    private const int PrewarmMaxPixels = 64;

    private readonly Runtime _runtime;
    private readonly FontMetricsMeasurer _measurer;
    private readonly Dictionary<(FontFaces Faces, int Px), UiGlyphAtlas> _atlases = new();
    /// <summary>
    /// A null value records a failed load, so the file is not read and the error not logged again
    /// on each frame. Entries stay until Dispose.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new();
    /// <summary>
    /// Kept between calls to avoid a new list each time; Evict gathers the keys here and removes
    /// them after its walk over the atlases.
    /// </summary>
    private readonly List<(FontFaces, int)> _stale = new();
    private int _frame;
    private int _extraVersion = -1;

    public UiRenderer(Runtime runtime)
    {
        _runtime = runtime;
        _measurer = new FontMetricsMeasurer(runtime.Assets, runtime.Log);
        runtime.Ui.TextMeasurer = _measurer;
    }

    public void Render()
    {
        _frame++;
        var ui = _runtime.Ui;
        // Brings existing atlases up to date when the set of extra characters changes. Atlases
        // made later take the current set in Atlas, so both places are needed.
        if (_extraVersion != ui.ExtraCodepointsVersion)
        {
            _extraVersion = ui.ExtraCodepointsVersion;
            foreach (var atlas in _atlases.Values)
                if (atlas.EmPixels <= PrewarmMaxPixels) atlas.Ensure(ui.ExtraCodepoints);
        }
        float screenH = ui.ScreenSize.Y;
        foreach (var canvas in ui.Canvases)
        {
            if (!canvas.Live) continue;
            foreach (var el in canvas.Elements)
            {
                if (!el.Live) continue;
                if (el is Image image) DrawImage(image, screenH);
                else if (el is Text text) DrawText(text, screenH);
            }
        }
        // Checking every 120 frames delays removal a little: an atlas last used at frame 100 on
        // another screen size is stale from frame 701 and goes at frame 720.
        if (_frame % 120 == 0) Evict();
    }

    // ---------------------------------------------------------------- images

    private void DrawImage(Image image, float screenH)
    {
        var color = ToRaylib(image.DrawColor);
        if (color.A == 0) return;
        // The rectangle's upper edge becomes its top: on a screen 720 high, a rectangle from y 10
        // to 60 starts at 660 and is 50 high.
        var r = ToScreen(image.ScreenRect, screenH);
        if (r.Width <= 0 || r.Height <= 0) return;
        var sprite = image.Sprite;
        // An image without a sprite is a plain rectangle, so in the other cases the sprite is not
        // null.
        switch (sprite?.Shape ?? SpriteShape.Rectangle)
        {
            case SpriteShape.Rectangle:
                Raylib.DrawRectangleRec(r, color);
                break;
            case SpriteShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(r, Math.Clamp(sprite!.Roundness, 0f, 1f), 12, color);
                break;
            case SpriteShape.Circle:
                {
                    var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                    // Sides within half a pixel of each other count as a circle, which keeps its
                    // fractional centre; the ellipse call takes whole pixels for the centre.
                    if (MathF.Abs(r.Width - r.Height) < 0.5f) Raylib.DrawCircleV(c, r.Width * 0.5f, color);
                    else Raylib.DrawEllipse((int)c.X, (int)c.Y, r.Width * 0.5f, r.Height * 0.5f, color);
                    break;
                }
            case SpriteShape.Ring:
                {
                    var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                    // The ring stays round in an oblong box by using the shorter side. In a 100x60
                    // box with Thickness 0.25, outer is 30 and inner 22.5; Thickness 1 gives a
                    // full disc.
                    float outer = MathF.Min(r.Width, r.Height) * 0.5f;
                    float inner = outer * (1f - Math.Clamp(sprite!.Thickness, 0.01f, 1f));
                    Raylib.DrawRing(c, inner, outer, 0, 360, 64, color);
                    break;
                }
            case SpriteShape.Texture:
                DrawTexture(image, sprite!, r, color);
                break;
        }
    }

    private void DrawTexture(Image image, Sprite sprite, Rectangle dest, Raylib_cs.Color color)
    {
        // A picture that could not be loaded shows as a rectangle in the image's colour.
        if (Texture(sprite.TexturePath!) is not { } tex)
        {
            Raylib.DrawRectangleRec(dest, color);
            return;
        }
        var src = sprite.Region is { } reg ? new Rectangle(reg.X, reg.Y, reg.Width, reg.Height) : new Rectangle(0, 0, tex.Width, tex.Height);
        if (image.PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            // The smaller ratio makes the whole picture fit, and the spare room is split evenly. A
            // 200x100 picture in a 100x100 box gets k = 0.5, so it is drawn 100x50 and moved down
            // by 25.
            float k = MathF.Min(dest.Width / src.Width, dest.Height / src.Height);
            float w = src.Width * k, h = src.Height * k;
            dest = new Rectangle(dest.X + (dest.Width - w) * 0.5f, dest.Y + (dest.Height - h) * 0.5f, w, h);
        }
        // The border is in source pixels, ordered left, bottom, right, top. A nine-sliced picture
        // with PreserveAspect is sliced into the already fitted rectangle.
        var b = sprite.Border;
        if (b != Vector4.Zero)
        {
            var patch = new NPatchInfo
            {
                Source = src,
                Left = (int)b.X,
                Bottom = (int)b.Y,
                Right = (int)b.Z,
                Top = (int)b.W,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(tex, patch, dest, Vector2.Zero, 0, color);
        }
        else Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, color);
    }

    private Texture2D? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var t)) return t;
        var full = _runtime.Assets.FullPath(path);
        Texture2D? loaded = null;
        if (File.Exists(full))
        {
            // the smaller levels made here rather than by the GL: a software rasteriser makes them with
            // draws of its own, some 70-100 ms for a single picture, on the frame that first shows it
            var img = Raylib.LoadImage(full);
            if (Raylib.IsImageValid(img))
            {
                Raylib.ImageMipmaps(ref img);
                var tex = Raylib.LoadTextureFromImage(img);
                if (Raylib.IsTextureValid(tex))
                {
                    // Trilinear filtering blends between the smaller levels, so they must be in
                    // the image before it is uploaded.
                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    loaded = tex;
                }
            }
            // The texture has its own copy of the pixels by now, so the image is released whether
            // or not the load worked.
            Raylib.UnloadImage(img);
        }
        if (loaded == null) _runtime.Log.Error($"cannot load image {path}");
        _textures[path] = loaded;
        return loaded;
    }

    // ---------------------------------------------------------------- text

    private void DrawText(Text text, float screenH)
    {
        var lines = text.Lines;
        if (lines.Count == 0) return;
        var color = ToRaylib(text.DrawColor);
        if (color.A == 0) return;
        // The size on screen, which sets both the atlas choice and the pen steps; below one pixel
        // nothing is drawn.
        float px = text.ResolvedFontSize * text.Scale;
        if (px < 1f) return;
        var content = text.LaidOutContent;
        var faces = _measurer.Faces(text.ResolvedFont);
        if (faces == null)
        {
            DrawWithDefaultFont(text, content, px, screenH, color);
            return;
        }
        var atlas = Atlas(faces, Bucket(px));
        // Must come before the texture is read: new glyphs reach the GPU only through that read,
        // and they may have made the atlas grow.
        atlas.Ensure(content);
        var texture = atlas.Texture;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var origin = text.LineOrigin(li);
            float pen = origin.X;
            // A whole-pixel baseline keeps the glyphs of a line level with each other and their
            // rows sharp.
            float baseline = MathF.Round(screenH - origin.Y);
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                var (cp, n) = TextLayout.CodepointAt(content, i);
                i += n;
                if (atlas.TryGet(cp, out var g) && g.HasImage)
                {
                    float k = px / g.EmPixels;
                    Rectangle dest;
                    // Within 3% of the raster size the glyph is drawn pixel for pixel at a rounded
                    // place, which keeps it sharp. Otherwise it is scaled: a 100 px label uses the
                    // 104 px atlas, and with an em of 104, k is about 0.96.
                    if (MathF.Abs(k - 1f) < 0.03f)
                        dest = new Rectangle(MathF.Round(pen + g.X0 * g.EmPixels), baseline + MathF.Round(g.Y0 * g.EmPixels), g.Source.Width, g.Source.Height);
                    else
                        dest = new Rectangle(pen + g.X0 * px, baseline + g.Y0 * px, g.Width * px, g.Height * px);
                    Raylib.DrawTexturePro(texture, g.Source, dest, Vector2.Zero, 0, color);
                }
                // The pen moves by the unrounded advance, so snapping errors do not add up along
                // the line. It also moves for characters without an image, such as spaces.
                pen += faces.AdvanceEm(cp) * px;
            }
        }
    }

    private void DrawWithDefaultFont(Text text, string content, float px, float screenH, Raylib_cs.Color color)
    {
        var font = Raylib.GetFontDefault();
        var m = _runtime.Ui.TextMeasurer;
        for (int li = 0; li < text.Lines.Count; li++)
        {
            var line = text.Lines[li];
            var origin = text.LineOrigin(li);
            // The default font is placed by the top of the line rather than the baseline, hence
            // the scaled ascent is taken off.
            float top = screenH - origin.Y - text.LineAscent * text.Scale;
            float pen = origin.X;
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                var (cp, n) = TextLayout.CodepointAt(content, i);
                i += n;
                Raylib.DrawTextCodepoint(font, cp, new Vector2(pen, top), px, color);
                // The step is measured at the unscaled font size and then scaled, with the
                // interface's current measurer, which may no longer be this renderer's own.
                pen += m.Advance(null, cp, text.ResolvedFontSize) * text.Scale;
            }
        }
    }

    /// <summary>The raster size for a pixel size: exact up to 48 px, then in steps.</summary>
    private static int Bucket(float px)
    {
        // Small sizes get their own atlas, and larger ones share: 49 and 56 both give 56, and 130
        // gives 160. Steps round up, so glyphs are shrunk rather than enlarged; only above 256 are
        // they stretched, as 300 px text uses the 256 px atlas.
        if (px <= 48f) return Math.Max(6, (int)MathF.Round(px));
        if (px <= 128f) return (int)MathF.Ceiling(px / 8f) * 8;
        if (px <= 256f) return (int)MathF.Ceiling(px / 32f) * 32;
        return 256;
    }

    private UiGlyphAtlas Atlas(FontFaces faces, int px)
    {
        if (!_atlases.TryGetValue((faces, px), out var atlas))
        {
            atlas = new UiGlyphAtlas(faces, px, _runtime.Log);
            // Filling the small atlas at once avoids rasterizing these characters piecemeal on
            // later frames. Larger sizes load only what their labels use.
            if (px <= PrewarmMaxPixels && _runtime.Ui.ExtraCodepoints.Count > 0) atlas.Ensure(_runtime.Ui.ExtraCodepoints);
            _atlases[(faces, px)] = atlas;
        }
        // Stamped on every request, not only on creation, as Stale judges by the last use.
        atlas.LastUsedFrame = _frame;
        atlas.LastUsedScreen = _runtime.Ui.ScreenSize;
        return atlas;
    }

    /// <summary>
    /// Whether an atlas is let go: one last used on a screen of another size (the window was resized or
    /// went full screen) and not since for a while. One of this screen stays, however long unused: the
    /// label that needs it comes back (a pickup's prompt), and building it again would cost that frame.
    /// </summary>
    internal static bool Stale(int lastUsedFrame, System.Numerics.Vector2 lastUsedScreen, int frame, System.Numerics.Vector2 screen) =>
        frame - lastUsedFrame > 600 && lastUsedScreen != screen;

    private void Evict()
    {
        _stale.Clear();
        var screen = _runtime.Ui.ScreenSize;
        // An atlas drawn in this frame carries the current frame number, so it cannot be chosen
        // while its texture is in use.
        foreach (var (key, atlas) in _atlases)
            if (Stale(atlas.LastUsedFrame, atlas.LastUsedScreen, _frame, screen)) _stale.Add(key);
        foreach (var key in _stale)
        {
            _atlases[key].Dispose();
            _atlases.Remove(key);
        }
    }

    // ---------------------------------------------------------------- helpers

    private static Rectangle ToScreen(Rect r, float screenH) => new(r.X, screenH - r.YMax, r.Width, r.Height);

    /// <summary>
    /// Channels are rounded and clamped before the cast, as a byte cannot hold more than 255: 0.5
    /// becomes 128, and 1.2, which gives 306, becomes 255.
    /// </summary>
    private static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        // The measurer is replaced only if it is still this renderer's, so one installed by
        // someone else since then stays in place.
        if (ReferenceEquals(_runtime.Ui.TextMeasurer, _measurer)) _runtime.Ui.TextMeasurer = ApproximateTextMeasurer.Instance;
    }
}
