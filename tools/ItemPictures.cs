// Draws the backpack's item pictures and the other interface pictures of the items and death screens
// into assets/UI/Items/ as PNG files. Run from the repository root after changing a picture:
//     dotnet run tools/ItemPictures.cs
// Every picture is built from signed-distance shapes (circles, capsules, rounded boxes, polygons) with
// an outline, gradients and a little noise, rendered anti-aliased at 4x4 samples per pixel.
using System.IO.Compression;
using System.Numerics;

// The path is relative, so it resolves against the current directory; started from elsewhere, the
// program would create a new assets tree there instead of updating the existing pictures.
var outDir = Path.Combine("assets", "UI", "Items");
Directory.CreateDirectory(outDir);
// The name becomes the file name, and the size fixes the canvas. The Icons methods place shapes at
// fixed pixel positions, so a larger size here adds empty space rather than a larger drawing;
// Blood is the exception, since it reads W and H from the picture.
var pictures = new (string Name, int W, int H, Action<Pic> Draw)[]
{
    ("Wood", 128, 128, Icons.Wood), ("Stone", 128, 128, Icons.Stone), ("Rope", 128, 128, Icons.Rope),
    ("Pick", 128, 128, Icons.Pick), ("B1", 128, 128, Icons.B1), ("B2", 128, 128, Icons.B2),
    ("B3", 128, 128, Icons.B3), ("Bomb", 128, 128, Icons.Bomb), ("Speed", 128, 128, Icons.Speed),
    ("Super", 128, 128, Icons.Super), ("Bone", 128, 128, Icons.Bone), ("Axe", 128, 128, Icons.Axe),
    ("Cherep", 128, 128, Icons.Cherep), ("Kamen", 128, 128, Icons.Kamen), ("Key", 128, 128, Icons.Key),
    ("Book", 128, 128, Icons.Book), ("Slot", 128, 128, Icons.Slot), ("CraftBook", 128, 128, Icons.CraftBook),
    ("Close", 64, 64, Icons.Close), ("Blood", 512, 288, Icons.Blood), ("Frame", 128, 128, Icons.Frame),
};
foreach (var (name, w, h, draw) in pictures)
{
    // A new Pic starts fully transparent, so nothing carries over from one picture to the next. An
    // existing PNG of the same name is overwritten below.
    var pic = new Pic(w, h);
    draw(pic);
    var file = Path.Combine(outDir, name + ".png");
    File.WriteAllBytes(file, pic.Png());
    Console.WriteLine($"{file}: {new FileInfo(file).Length} bytes");
}

/// <summary>An RGBA picture with premultiplied float pixels, y down, drawn shape by shape.</summary>
sealed class Pic(int w, int h)
{
    public readonly int W = w, H = h;
    /// <summary>
    /// Stored row by row at y * W + x and zero-initialised, which means transparent. Because
    /// colours are already multiplied by alpha, samples can be averaged and layers composited by
    /// plain addition, without transparent samples tinting the edges.
    /// </summary>
    private readonly Vector4[] _px = new Vector4[w * h];
    private const int S = 4; // samples per pixel along each axis

    /// <summary>Paints where <paramref name="sdf"/> is negative, with colours from <paramref name="paint"/>; soft over <paramref name="feather"/> pixels.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> paint, float feather = 0.7f, Box? area = null)
    {
        // Without an area the whole picture is scanned. A given box is widened to whole pixels and
        // clipped to the picture on the next line, which keeps the index into _px in range.
        var b = area ?? new Box(0, 0, W, H);
        int x0 = Math.Max(0, (int)b.X0), y0 = Math.Max(0, (int)b.Y0), x1 = Math.Min(W, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(H, (int)MathF.Ceiling(b.Y1));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var acc = Vector4.Zero;
                for (int sy = 0; sy < S; sy++)
                    for (int sx = 0; sx < S; sx++)
                    {
                        // Samples sit at the centres of a 4x4 grid inside the pixel, at offsets
                        // 0.125, 0.375, 0.625 and 0.875.
                        var p = new Vector2(x + (sx + 0.5f) / S, y + (sy + 0.5f) / S);
                        float d = sdf(p);
                        // Distance becomes coverage: 0.5 on the edge, 1 at half a feather inside,
                        // 0 at half a feather outside. With the default 0.7 the ramp runs from d =
                        // -0.35 to d = 0.35. The lower limit of 0.01 keeps a zero feather from
                        // dividing by zero.
                        float cover = Math.Clamp(0.5f - d / MathF.Max(feather, 0.01f), 0f, 1f);
                        if (cover <= 0) continue;
                        var c = paint(p);
                        float a = Math.Clamp(c.W, 0, 1) * cover;
                        acc += new Vector4(c.X * a, c.Y * a, c.Z * a, a);
                    }
                // The divisor is the full 16, including samples skipped above, so a pixel with
                // half its samples covered by an opaque shape ends with alpha 0.5.
                acc /= S * S;
                ref var dst = ref _px[y * W + x];
                // The new layer goes over what is already there: the old pixel keeps the share
                // that the new alpha leaves free. The order of Fill calls is therefore the
                // stacking order, and later shapes hide earlier ones.
                dst = acc + dst * (1 - acc.W);
            }
    }

    public void Fill(Func<Vector2, float> sdf, Vector4 color, float feather = 0.7f) => Fill(sdf, _ => color, feather);

    /// <summary>A shape with a dark outline of <paramref name="outline"/> pixels and a soft shadow below it.</summary>
    public void Shape(Func<Vector2, float> sdf, Func<Vector2, Vector4> paint, float outline = 3f, bool shadow = true)
    {
        // Sampling at p - (3, 4) moves the shape 3 pixels right and 4 down. Subtracting the
        // outline grows the shadow to match the outlined silhouette, and the feather of 5 blurs
        // its edge.
        if (shadow) Fill(p => sdf(p - new Vector2(3, 4)) - outline, new Vector4(0, 0, 0, 0.35f), 5f);
        // Ink fills the entire grown shape, not just a rim; the paint laid on next hides its
        // middle. A translucent paint, such as the glass in DrawBottle, therefore lets the ink
        // darken it.
        if (outline > 0) Fill(p => sdf(p) - outline, Col.Ink);
        Fill(sdf, paint);
    }

    public void Shape(Func<Vector2, float> sdf, Vector4 color, float outline = 3f, bool shadow = true) => Shape(sdf, _ => color, outline, shadow);

    public byte[] Png()
    {
        // A row takes one filter byte plus four bytes per pixel, so a 128 x 128 picture needs 513
        // * 128 = 65664 bytes before compression.
        var raw = new byte[(W * 4 + 1) * H];
        int i = 0;
        for (int y = 0; y < H; y++)
        {
            // Filter type 0 tells the decoder that the row's bytes are stored as they are.
            raw[i++] = 0;
            for (int x = 0; x < W; x++)
            {
                var c = _px[y * W + x];
                float a = c.W;
                // PNG expects colour that is not multiplied by alpha, so the multiplication is
                // undone here. Nearly transparent pixels become black, which avoids dividing by
                // zero.
                var rgb = a > 1e-5f ? new Vector3(c.X, c.Y, c.Z) / a : Vector3.Zero;
                raw[i++] = B(rgb.X); raw[i++] = B(rgb.Y); raw[i++] = B(rgb.Z); raw[i++] = B(a);
            }
        }
        using var ms = new MemoryStream();
        // The fixed PNG signature has to come first, followed by the IHDR, IDAT and IEND chunks in
        // that order.
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)W); BE(ihdr, 4, (uint)H);
        // Bit depth 8 and colour type 6 mean 8-bit RGBA, matching the four bytes per pixel written
        // above. The last three header bytes stay zero: standard compression, standard filtering,
        // no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The inner using must close the ZLibStream before z is read, because closing writes
            // the last compressed block and checksum. The true argument leaves z open meanwhile.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Clamping after rounding keeps a colour that shading pushed outside 0..1 from wrapping round
    /// when cast to a byte.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
    /// <summary>
    /// Writes v with its highest byte first, the order PNG requires for sizes, lengths and
    /// checksums.
    /// </summary>
    private static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data, which is why those two are joined in one buffer. The type must be four
    /// ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length); s.Write(len);
        var td = new byte[4 + data.Length];
        for (int k = 0; k < 4; k++) td[k] = (byte)type[k];
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, Crc(td)); s.Write(crc);
    }

    private static uint Crc(byte[] d)
    {
        // The standard CRC-32 used by PNG, worked out bit by bit without a table: the register
        // starts as all ones, shifts right eight times per byte, and is inverted at the end.
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}

/// <summary>
/// Corners in pixels. Fill rounds X1 and Y1 up and stops before the result, so a box from 0 to 10
/// covers pixels 0 to 9.
/// </summary>
readonly record struct Box(float X0, float Y0, float X1, float Y1);

/// <summary>Signed distances (negative inside), in pixels.</summary>
static class Sd
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        // a good-enough ellipse distance for drawing: scaled circle, corrected by the gradient
        var q = (p - c) / r;
        // k is 1 on the rim, below 1 inside and above 1 outside. Dividing by the gradient turns it
        // into pixels: with radii (6, 8) and a point 9 to the right, k = 1.5 and the gradient is
        // 0.25, giving 0.5 * 1.5 / 0.25 = 3.
        float k = q.Length();
        // At the centre the gradient vanishes, so the distance to the nearest rim point is
        // returned directly.
        if (k < 1e-6f) return -MathF.Min(r.X, r.Y);
        var grad = (p - c) / (r * r);
        return (k - 1) * k / MathF.Max(grad.Length(), 1e-6f);
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        // h is how far along a-b the nearest point lies; clamping it to 0..1 gives the line round
        // caps. The two points must differ, or this divides zero by zero and the result is NaN.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A capsule whose radius runs from <paramref name="ra"/> at a to <paramref name="rb"/> at b (approximate).</summary>
    public static float Tapered(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - (ra + (rb - ra) * h);
    }

    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float radius, float angleDeg = 0)
    {
        // The point is turned back instead of turning the box, so the rest can treat the box as
        // upright.
        var q = Rot(p - c, -angleDeg);
        // The half size includes the rounding: the box is shrunk by the radius here and grown
        // again on the next line. With half (10, 10), radius 2 and a point 12 to the right, d =
        // (4, -8) and the result is 4 + 0 - 2 = 2.
        var d = Vector2.Abs(q) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
    }

    /// <summary>
    /// The width is the full thickness, centred on r: radius 16 with width 9 covers 11.5 to 20.5
    /// pixels from the centre.
    /// </summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        // Distances stay squared until the return, so one square root is enough. The loop closes
        // the outline by pairing the first vertex with the last, so callers need not repeat a
        // point; two equal neighbouring vertices would give NaN.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // The sign flips whenever a horizontal ray from p crosses this edge, so an odd number
            // of crossings means inside. That makes the test work for concave outlines and for
            // either winding direction.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Inside a but outside b: negating b swaps its inside and outside, and the maximum keeps what
    /// both conditions accept.
    /// </summary>
    public static float Cut(float a, float b) => MathF.Max(a, -b);
    public static float Meet(float a, float b) => MathF.Max(a, b);
    public static float Smooth(float a, float b, float k)
    {
        // h moves from 0 to 1 as a drops from k above b to k below it; beyond that the result is
        // the plain minimum. Where a equals b the result is k / 4 lower, so k = 8 fills the joint
        // by 2 pixels. k must not be zero.
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    public static Vector2 Rot(Vector2 v, float deg)
    {
        // With y pointing down, a positive angle turns clockwise on screen: (1, 0) turned by 90
        // degrees becomes (0, 1), which points down.
        float r = deg * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Points of an arc from angle a0 to a1 (degrees, y down so positive turns clockwise on screen).</summary>
    public static IEnumerable<Vector2> Arc(Vector2 c, float r, float a0, float a1, int n)
    {
        // Yields n + 1 points, both ends included, so n must be at least 1. If a0 is larger than
        // a1 the arc is walked backwards, which Pick uses to close its outline.
        for (int i = 0; i <= n; i++)
        {
            float a = (a0 + (a1 - a0) * i / n) * MathF.PI / 180f;
            yield return c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
    }
}

static class Col
{
    public static readonly Vector4 Ink = Hex("#1b1410");
    public static Vector4 Hex(string s, float a = 1)
    {
        // Reads six hex digits as red, green and blue, so "#1b1410" gives 27, 20 and 16 over 255.
        // Opacity comes from the separate argument.
        uint v = Convert.ToUInt32(s.TrimStart('#'), 16);
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, a);
    }
    /// <summary>
    /// The clamp lets callers pass ramps that run past 0 or 1, as V, Lit and DrawBottle do, without
    /// overshooting either colour.
    /// </summary>
    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0, 1));
    public static Vector4 A(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);
    public static Vector4 Scale(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Noise(Vector2 p)
    {
        // i is the lattice cell and f the position in it. One unit of p is one cell, so a caller
        // passing p * 0.12 gets patches about 8 pixels wide.
        var i = new Vector2(MathF.Floor(p.X), MathF.Floor(p.Y));
        var f = p - i;
        // Easing f gives the noise zero slope at cell borders, so the lattice does not show as
        // creases.
        f = f * f * (new Vector2(3) - 2 * f);
        float a = Hash(i), b = Hash(i + Vector2.UnitX), c = Hash(i + Vector2.UnitY), d = Hash(i + Vector2.One);
        return a + (b - a) * f.X + (c - a) * f.Y + (a - b - c + d) * f.X * f.Y;
    }

    /// <summary>
    /// The weights add up to 1, so the sum stays in the range of Noise while finer layers add
    /// detail.
    /// </summary>
    public static float Fbm(Vector2 p) => 0.5f * Noise(p) + 0.3f * Noise(p * 2.03f) + 0.2f * Noise(p * 4.1f);

    private static float Hash(Vector2 p)
    {
        // The value depends on the lattice point alone, with no stored state, so neighbouring
        // cells agree on their shared corners and the grain stays put between runs.
        float h = MathF.Sin(p.X * 127.1f + p.Y * 311.7f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    /// <summary>A vertical gradient between two colours over [y0, y1].</summary>
    public static Func<Vector2, Vector4> V(Vector4 top, Vector4 bottom, float y0, float y1) =>
        p => Mix(top, bottom, (p.Y - y0) / (y1 - y0));

    /// <summary>Light from the upper left: lighter towards it, darker away.</summary>
    public static Func<Vector2, Vector4> Lit(Vector4 baseColor, Vector2 c, float r, float amount = 0.45f) => p =>
    {
        // t is the position along the light direction in units of r: about -1 at the upper left
        // rim, 0 at the centre, 1 at the lower right. The sign then picks the lighter or the
        // darker colour to blend towards.
        float t = Vector2.Dot((p - c) / r, Vector2.Normalize(new Vector2(1, 1.2f)));
        var light = Mix(baseColor, new Vector4(1, 1, 1, baseColor.W), amount);
        var dark = Scale(baseColor, 0.55f);
        return t < 0 ? Mix(baseColor, light, -t) : Mix(baseColor, dark, t);
    };
}

static class Icons
{
    static Vector2 P(float x, float y) => new(x, y);

    // ---------------------------------------------------------------- materials

    public static void Wood(Pic g)
    {
        // two boards, one across the other, nailed
        DrawBoard(g, P(64, 46), 54, 15, -16, Col.Hex("#b07a43"), 1);
        // Drawn second, so it lies over the first board where they cross. The different seed moves
        // its grain and knot.
        DrawBoard(g, P(64, 82), 54, 15, 12, Col.Hex("#9c6a37"), 2);
    }

    static void DrawBoard(Pic g, Vector2 c, float halfLen, float halfW, float angle, Vector4 color, int seed)
    {
        float sd(Vector2 p) => Sd.RoundBox(p, c, P(halfLen, halfW), 3, angle);
        g.Shape(sd, p =>
        {
            // Turning the point back into the board's own axes makes grain, knot and edge shading
            // follow the board when its angle changes.
            var q = Sd.Rot(p - c, -angle);
            // The stripes vary across the board, and the noise that bends them changes four times
            // more slowly along it, which draws them out into long fibres.
            float grain = MathF.Sin(q.Y * 0.9f + 2.5f * Col.Noise(P(q.X * 0.05f + seed * 7, q.Y * 0.2f)) * 3f);
            // Full strength at the knot's centre, fading to zero 6 pixels away. The seed places
            // it: (-9, 1) from the middle for seed 1, (0, -1) for seed 2.
            float knot = MathF.Max(0, 1 - Vector2.Distance(q, P(-18 + seed * 9, 3 - seed * 2)) / 6f);
            var col = Col.Mix(color, Col.Scale(color, 0.7f), 0.5f + 0.5f * grain * 0.6f);
            col = Col.Mix(col, Col.Scale(color, 0.45f), knot);
            // Runs from 0 at the board's upper long edge to 1 at the lower. The return adds warm
            // light that fades downwards and darkens the last 30 percent.
            float edge = (q.Y + halfW) / (2 * halfW);
            return Col.Mix(Col.Mix(col, new Vector4(1, 0.9f, 0.75f, 1), 0.25f * (1 - edge)), Col.Scale(col, 0.75f), MathF.Max(0, edge - 0.7f) * 2);
        }, 3);
        foreach (var sx in new[] { -halfLen + 9, halfLen - 9 })
        {
            // The nail's offset is given along the board, so it must be turned by the same angle
            // to land on it.
            var n = c + Sd.Rot(P(sx, 0), angle);
            g.Fill(p => Sd.Circle(p, n, 3.2f), Col.Hex("#3a3632"));
            g.Fill(p => Sd.Circle(p, n - P(0.8f, 0.8f), 1.5f), Col.Hex("#a9a49c"));
        }
    }

    public static void Stone(Pic g)
    {
        var rock = new[] { P(30, 70), P(38, 46), P(58, 34), P(84, 38), P(100, 58), P(98, 82), P(78, 96), P(46, 94), P(32, 84) };
        // Subtracting 5 grows the polygon by 5 pixels and rounds its corners, so the stone reaches
        // beyond the listed points.
        float sd(Vector2 p) => Sd.Polygon(p, rock) - 5;
        var baseC = Col.Hex("#8d8a84");
        g.Shape(sd, p =>
        {
            var col = Col.Lit(baseC, P(66, 66), 40, 0.5f)(p);
            float n = Col.Fbm(p * 0.12f);
            col = Col.Mix(col, Col.Scale(col, 0.75f), n * 0.6f);
            // a flat facet catching the light
            if (Sd.Polygon(p, new[] { P(44, 50), P(60, 40), P(80, 44), P(66, 58) }) < 0) col = Col.Mix(col, new Vector4(1, 1, 1, 1), 0.18f);
            return col;
        }, 3);
        g.Fill(p => Sd.Union(Sd.Segment(p, P(62, 62), P(74, 72), 1.1f), Sd.Segment(p, P(74, 72), P(72, 86), 1.0f)), Col.A(Col.Ink, 0.7f));
    }

    public static void Rope(Pic g)
    {
        var c = P(62, 60);
        var tan = Col.Hex("#c9a36a");
        // the loose end runs out under the coil
        float tail(Vector2 p) => Sd.Union(Sd.Segment(p, P(84, 84), P(100, 104), 6), Sd.Segment(p, P(100, 104), P(112, 104), 6));
        // The tail comes before the coil so that the coil covers the place where they meet.
        g.Shape(tail, p => Strand(p, tan, 0.6f), 2.5f);
        float coil(Vector2 p) => Sd.Circle(p, c, 44);
        g.Shape(p => Sd.Cut(coil(p), Sd.Circle(p, c, 9)), p =>
        {
            float r = Vector2.Distance(p, c);
            // Loops begin at radii 10, 21.5 and 33, and the sine below darkens both sides of a
            // loop. The groove rings drawn afterwards use the same radii, so the spacing must be
            // changed in both places.
            float turn = (r - 10) % 11.5f / 11.5f; // 0..1 across each loop
            float shade = MathF.Sin(turn * MathF.PI);
            var col = Col.Mix(Col.Scale(tan, 0.5f), Strand(p, tan, 0.3f), 0.35f + 0.65f * shade);
            return col;
        }, 3);
        // the grooves between the loops
        foreach (var r in new[] { 21.5f, 33f })
            g.Fill(p => Sd.Ring(p, c, r, 1.6f), Col.A(Col.Ink, 0.65f));
        g.Fill(p => Sd.Ring(p, c, 10, 2f), Col.A(Col.Ink, 0.8f));
        // The coil is cut open at radius 9, where just ink and shadow would show; this disc fills
        // the hole.
        g.Fill(p => Sd.Circle(p, c, 8.5f), Col.Hex("#2a2018"));
    }

    static Vector4 Strand(Vector2 p, Vector4 tan, float depth)
    {
        // Using x + y makes the bands diagonal, like twisted fibres. Depth sets the contrast: at
        // 0.6 the darkest band is 0.6 * 30 = 18 percent darker than the base colour.
        float twist = MathF.Sin((p.X + p.Y) * 0.55f);
        return Col.Mix(tan, Col.Scale(tan, 0.7f), depth * (0.5f + 0.5f * twist));
    }

    public static void Bone(Pic g) => DrawBone(g, P(30, 92), P(98, 36), 1f);

    static void DrawBone(Pic g, Vector2 a, Vector2 b, float k)
    {
        // The two ends must differ, since normalising a zero vector gives NaN. The side vector is
        // perpendicular to the shaft and spreads the two knobs at either end.
        var dir = Vector2.Normalize(b - a);
        var side = P(-dir.Y, dir.X);
        float knob = 11 * k;
        float sd(Vector2 p)
        {
            float shaft = Sd.Segment(p, a, b, 7 * k);
            float ends = MathF.Min(MathF.Min(Sd.Circle(p, a + side * 8 * k - dir * 2, knob), Sd.Circle(p, a - side * 8 * k - dir * 2, knob)),
                MathF.Min(Sd.Circle(p, b + side * 8 * k + dir * 2, knob), Sd.Circle(p, b - side * 8 * k + dir * 2, knob)));
            // The smooth union flows the knobs into the shaft, and the single distance gives the
            // bone one unbroken outline.
            return Sd.Smooth(shaft, ends, 5);
        }
        var ivory = Col.Hex("#ece2c6");
        g.Shape(sd, p => Col.Mix(Col.Lit(ivory, (a + b) / 2, 40, 0.3f)(p), Col.Hex("#b9a57c"), 0.35f * Col.Fbm(p * 0.15f)), 3);
    }

    // ---------------------------------------------------------------- tools

    public static void Pick(Pic g)
    {
        DrawHandle(g, P(34, 104), P(82, 34));
        // the head: a curved bar of iron, pointed at both ends, across the top of the handle
        var c = P(41, 96);
        var outer = Sd.Arc(c, 78, 262, 346, 24).ToArray();
        // Walked in the opposite direction to the outer arc, so that the joined points go once
        // round the head without crossing themselves.
        var inner = Sd.Arc(c, 64, 346, 262, 24).ToArray();
        // both ends taper into points
        var head = new List<Vector2> { c + Sd.Rot(P(70, 0), 254) };
        // The end points of both arcs are dropped so the outline runs straight to the tips at 254
        // and 354 degrees. Each arc keeps 23 of its 25 points, making 48 vertices with the tips.
        head.AddRange(outer[1..^1]);
        head.Add(c + Sd.Rot(P(70, 0), 354));
        head.AddRange(inner[1..^1]);
        var headArr = head.ToArray();
        var iron = Col.Hex("#8e959c");
        // The distance from the arcs' centre darkens the outer side of the bar, starting at 72
        // pixels and half way to the dark colour at 76.
        g.Shape(p => Sd.Polygon(p, headArr) - 1.5f, p => Col.Mix(Col.Lit(iron, P(60, 40), 45, 0.55f)(p), Col.Hex("#50565c"), MathF.Max(0, Vector2.Distance(p, c) - 72) / 8f), 3);
        // The box is centred about 72 pixels from c, between the head's radii of 64 and 78, so it
        // covers the joint with the handle. It has to come after both.
        g.Fill(p => Sd.RoundBox(p, P(81, 36), P(8, 7), 2, 34), Col.Hex("#5a4030"));
    }

    static void DrawHandle(Pic g, Vector2 a, Vector2 b)
    {
        var wood = Col.Hex("#8a5a2f");
        g.Shape(p => Sd.Segment(p, a, b, 5.5f), p =>
        {
            var d = Vector2.Normalize(b - a);
            // Runs from -1 to 1 across the shaft because it is divided by the shaft's radius of
            // 5.5; change both numbers together.
            float across = Vector2.Dot(p - a, P(-d.Y, d.X)) / 5.5f;
            float grain = Col.Noise(P(Vector2.Dot(p - a, d) * 0.08f, across * 2));
            return Col.Mix(Col.Mix(Col.Hex("#b98553"), wood, 0.5f + across * 0.5f), Col.Scale(wood, 0.7f), grain * 0.5f);
        }, 3);
        // a leather grip near the end
        var g0 = a + (b - a) * 0.08f; var g1 = a + (b - a) * 0.3f;
        // Slightly thicker than the shaft's 5.5, so the leather covers the wood and part of its
        // outline.
        g.Fill(p => Sd.Segment(p, g0, g1, 6.3f), Col.Hex("#4a2c1c"));
        for (int i = 0; i < 5; i++)
        {
            // Dividing by 4 spreads the five wraps evenly, with the first and last exactly on the
            // ends of the grip.
            var m = Vector2.Lerp(g0, g1, i / 4f);
            var d = Vector2.Normalize(b - a);
            g.Fill(p => Sd.Segment(p, m + P(-d.Y, d.X) * 6 - d * 2, m - P(-d.Y, d.X) * 6 + d * 2, 0.9f), Col.Hex("#2a170e"));
        }
    }

    public static void Axe(Pic g)
    {
        DrawHandle(g, P(36, 108), P(78, 22));
        // a broad blade with a curved edge, on the left of the handle's top
        var edge = Sd.Arc(P(78, 44), 44, 148, 212, 16).Select(v => v + P(2, 0)).ToArray();
        var blade = new List<Vector2> { P(76, 30), P(70, 32) };
        // The arc runs from bottom to top, while the outline begins at the top beside the handle,
        // so it is reversed to keep the polygon from crossing itself.
        blade.AddRange(edge.Reverse());
        blade.AddRange(new[] { P(70, 58), P(76, 58) });
        var bladeArr = blade.Select(v => Vector2.Lerp(v, v, 0)).ToArray();
        var steel = Col.Hex("#9aa1a8");
        g.Shape(p => Sd.Polygon(p, bladeArr) - 1.5f, p =>
        {
            var col = Col.Lit(steel, P(54, 44), 30, 0.5f)(p);
            // The cutting edge is an arc of radius 44 around (80, 44), so this is 0 ten pixels
            // inside it and 10 on the edge, brightening the steel across that band.
            float toEdge = Vector2.Distance(p, P(80, 44)) - 34;
            return toEdge > 0 ? Col.Mix(col, Col.Hex("#e8eef2"), toEdge / 10f) : col;
        }, 3);
        // the poll behind the handle
        g.Shape(p => Sd.RoundBox(p, P(84, 44), P(8, 9), 2.5f, 26), Col.Lit(Col.Hex("#6f767d"), P(84, 44), 10), 3, false);
    }

    // ---------------------------------------------------------------- potions

    /// <summary>A bottle: <paramref name="body"/> is the glass below the neck; the liquid fills it up to <paramref name="level"/>.</summary>
    static void DrawBottle(Pic g, Func<Vector2, float> body, Vector2 neckTop, float neckHalfW, float neckLen, Vector4 liquid, float level, Vector4 glass)
    {
        // The neck hangs from neckTop and is neckLen long, so it must reach into the body: in B1
        // it ends at y = 52 and the flask begins at 48.
        float neck(Vector2 p) => Sd.RoundBox(p, neckTop + P(0, neckLen / 2), P(neckHalfW, neckLen / 2), 2);
        float lip(Vector2 p) => Sd.RoundBox(p, neckTop + P(0, 1), P(neckHalfW + 3, 3), 2);
        float all(Vector2 p) => Sd.Union(Sd.Smooth(body(p), neck(p), 4), lip(p));
        g.Shape(all, glass, 3);
        // the liquid, with a meniscus and a lighter top
        g.Fill(p => Sd.Meet(body(p) + 3, level - p.Y), p => Col.Mix(Col.Mix(liquid, new Vector4(1, 1, 1, 1), 0.25f), Col.Scale(liquid, 0.55f), (p.Y - level) / 40f));
        // Adding 3 to the body's distance insets the liquid, leaving a 3-pixel glass wall. The
        // bright band covers y from level - 0.2 to level + 2.2, over the top of the liquid already
        // painted.
        g.Fill(p => Sd.Meet(body(p) + 3, MathF.Abs(p.Y - level - 1) - 1.2f), Col.Mix(liquid, new Vector4(1, 1, 1, 1), 0.55f));
        // the cork
        g.Shape(p => Sd.RoundBox(p, neckTop - P(0, 5), P(neckHalfW - 1, 6), 2), Col.V(Col.Hex("#c89a64"), Col.Hex("#8c6236"), neckTop.Y - 11, neckTop.Y + 1), 2.5f, false);
    }

    /// <summary>
    /// Translucent white, so it must be drawn after whatever it should gleam on.
    /// </summary>
    static void Shine(Pic g, Vector2 a, Vector2 b, float r) => g.Fill(p => Sd.Segment(p, a, b, r), new Vector4(1, 1, 1, 0.55f), 1.2f);

    public static void B1(Pic g)
    {
        // Teardrop Potion: a round flask of blue water with a tear on it
        float body(Vector2 p) => Sd.Circle(p, P(64, 80), 32);
        DrawBottle(g, body, P(64, 26), 9, 26, Col.Hex("#3b7fe0"), 66, Col.Hex("#d8ecf5", 0.55f));
        Shine(g, P(44, 70), P(48, 62), 3);
        // A triangle blended into a circle gives the pointed drop; a plain union would leave
        // corners at the joint.
        float tear(Vector2 p) => Sd.Smooth(Sd.Circle(p, P(66, 88), 9), Sd.Polygon(p, new[] { P(66, 66), P(73, 84), P(59, 84) }), 3);
        g.Shape(tear, Col.Hex("#d9f1ff"), 2.5f, false);
    }

    public static void B2(Pic g)
    {
        // Scream Potion: a square bottle of red with a wide-open mouth on its label
        float body(Vector2 p) => Sd.RoundBox(p, P(64, 80), P(28, 30), 8);
        DrawBottle(g, body, P(64, 26), 8, 26, Col.Hex("#d8342a"), 62, Col.Hex("#f3dcd4", 0.55f));
        g.Shape(p => Sd.RoundBox(p, P(64, 82), P(17, 15), 3), Col.Hex("#efe2c2"), 2, false);
        g.Fill(p => Sd.Ellipse(p, P(64, 86), P(6, 8)), Col.Hex("#3a0d0a"));
        g.Fill(p => Sd.Circle(p, P(58, 75), 2.6f), Col.Hex("#3a0d0a"));
        g.Fill(p => Sd.Circle(p, P(70, 75), 2.6f), Col.Hex("#3a0d0a"));
        Shine(g, P(42, 62), P(42, 98), 2.5f);
    }

    public static void B3(Pic g)
    {
        // Potion of Souls: a tall vial of pale green with a ghost rising in it
        float body(Vector2 p) => Sd.Union(Sd.RoundBox(p, P(64, 78), P(18, 34), 14), Sd.Circle(p, P(64, 96), 22));
        DrawBottle(g, body, P(64, 22), 8, 24, Col.Hex("#45c98a"), 58, Col.Hex("#dcf5e6", 0.55f));
        // The hem zigzags through the polygon's last five points, alternating between y = 95 and
        // about 100.
        float ghost(Vector2 p) => Sd.Union(Sd.Circle(p, P(64, 80), 9), Sd.Polygon(p, new[] { P(55, 80), P(73, 80), P(74, 100), P(69, 95), P(64, 101), P(59, 95), P(54, 100) }));
        g.Fill(p => ghost(p), new Vector4(0.92f, 1, 0.96f, 0.85f), 1.2f);
        g.Fill(p => Sd.Circle(p, P(60, 79), 1.8f), Col.Hex("#1d4a35"));
        g.Fill(p => Sd.Circle(p, P(68, 79), 1.8f), Col.Hex("#1d4a35"));
        Shine(g, P(52, 60), P(52, 88), 2.2f);
    }

    public static void Bomb(Pic g)
    {
        // Explosion Potion: a black round flask with a burning fuse
        var c = P(62, 78);
        g.Shape(p => Sd.Union(Sd.Circle(p, c, 34), Sd.RoundBox(p, P(62, 42), P(10, 8), 2)), p => Col.Lit(Col.Hex("#35302f"), c, 34, 0.35f)(p), 3);
        // The glow is limited to a circle 4 pixels smaller than the flask and to heights below y =
        // 70, so a dark wall stays around it.
        g.Fill(p => Sd.Meet(Sd.Circle(p, c, 30), 70 - p.Y), p => Col.Mix(Col.Hex("#ff7a1a"), Col.Hex("#a3200c"), (p.Y - 70) / 36f));
        g.Shape(p => Sd.RoundBox(p, P(62, 36), P(12, 4), 2), Col.Hex("#6b5a4a"), 2.5f, false);
        // the fuse and its spark
        g.Fill(p => Sd.Union(Sd.Segment(p, P(62, 32), P(70, 20), 2.2f), Sd.Segment(p, P(70, 20), P(82, 16), 2.2f)), Col.Hex("#d9c7a0"));
        var s = P(86, 14);
        // Sixteen points 22.5 degrees apart alternate between radii 13 and 5, which gives a star
        // with eight rays.
        var star = Enumerable.Range(0, 16).Select(i => s + Sd.Rot(P(i % 2 == 0 ? 13 : 5, 0), i * 22.5f)).ToArray();
        g.Fill(p => Sd.Polygon(p, star), Col.Hex("#ffd23a"), 1f);
        g.Fill(p => Sd.Circle(p, s, 4), Col.Hex("#fff6c8"), 1f);
        Shine(g, P(42, 66), P(47, 56), 3);
    }

    public static void Speed(Pic g)
    {
        // Speed Potion: a round flask of golden liquid with a lightning bolt
        float body(Vector2 p) => Sd.Union(Sd.Circle(p, P(64, 82), 30), Sd.Polygon(p, new[] { P(50, 56), P(78, 56), P(86, 70), P(42, 70) }));
        DrawBottle(g, body, P(64, 24), 8, 30, Col.Hex("#f2b620"), 62, Col.Hex("#fbf1d2", 0.55f));
        var bolt = new[] { P(70, 62), P(54, 86), P(64, 86), P(58, 104), P(76, 78), P(66, 78), P(72, 62) };
        g.Shape(p => Sd.Polygon(p, bolt), Col.Hex("#fffbe6"), 2.5f, false);
        Shine(g, P(44, 74), P(46, 66), 2.8f);
    }

    public static void Super(Pic g)
    {
        // Concealment Potion: a flask of violet mist with a closed eye
        float body(Vector2 p) => Sd.Smooth(Sd.Circle(p, P(64, 84), 30), Sd.Polygon(p, new[] { P(56, 50), P(72, 50), P(92, 84), P(36, 84) }), 6);
        DrawBottle(g, body, P(64, 24), 8, 26, Col.Hex("#8a4fd0"), 64, Col.Hex("#eadff7", 0.45f));
        // swirls of mist
        g.Fill(p => Sd.Meet(body(p) + 5, Sd.Ring(p, P(56, 92), 9, 2.2f)), new Vector4(1, 1, 1, 0.35f));
        // Meeting the ring with the inset body clips the mist, so it cannot spill over the glass.
        g.Fill(p => Sd.Meet(body(p) + 5, Sd.Ring(p, P(76, 96), 6, 2f)), new Vector4(1, 1, 1, 0.3f));
        // a closed eye with lashes
        var arc = Sd.Arc(P(64, 72), 13, 20, 160, 12).ToArray();
        // Thirteen arc points make twelve short strokes. Their round caps overlap, and as the
        // colour is opaque the overlaps do not show.
        for (int i = 0; i < arc.Length - 1; i++)
        {
            var a0 = arc[i]; var a1 = arc[i + 1];
            g.Fill(p => Sd.Segment(p, a0, a1, 1.8f), Col.Hex("#f6f0ff"));
        }
        // Angles grow clockwise from the right, so 90 points straight down: the lashes hang from
        // the lower curve, from radius 13 out to 19.
        foreach (var t in new[] { 45f, 90f, 135f })
        {
            var a0 = P(64, 72) + Sd.Rot(P(13, 0), t);
            var a1 = P(64, 72) + Sd.Rot(P(19, 0), t);
            g.Fill(p => Sd.Segment(p, a0, a1, 1.5f), Col.Hex("#f6f0ff"));
        }
        Shine(g, P(44, 78), P(46, 70), 2.6f);
    }

    // ---------------------------------------------------------------- the rest

    public static void Cherep(Pic g)
    {
        var ivory = Col.Hex("#e8dfc8");
        float skull(Vector2 p) => Sd.Smooth(Sd.Circle(p, P(64, 56), 36), Sd.RoundBox(p, P(64, 92), P(20, 14), 7), 8);
        g.Shape(skull, Col.Lit(ivory, P(64, 64), 40, 0.3f), 3);
        var dark = Col.Hex("#2a1d16");
        g.Fill(p => Sd.Ellipse(p, P(49, 64), P(10, 11)), dark);
        g.Fill(p => Sd.Ellipse(p, P(79, 64), P(10, 11)), dark);
        g.Fill(p => Sd.Polygon(p, new[] { P(64, 74), P(70, 86), P(58, 86) }), dark);
        for (int i = 0; i < 5; i++)
        {
            // The gaps fall at x = 50, 57, 64, 71 and 78, symmetrical about the skull's centre
            // line at 64.
            float x = 50 + i * 7;
            g.Fill(p => Sd.Segment(p, P(x, 94), P(x, 104), 1.1f), dark);
        }
        g.Fill(p => Sd.Segment(p, P(46, 95), P(82, 95), 1.2f), dark);
        g.Fill(p => Sd.Union(Sd.Segment(p, P(72, 26), P(76, 36), 1), Sd.Segment(p, P(76, 36), P(72, 42), 1)), Col.A(dark, 0.7f));
    }

    public static void Kamen(Pic g)
    {
        // the Stone of Power: a glowing crystal
        var c = P(64, 66);
        // Painted before the gem so it shines from behind. Alpha falls from 0.75 at the centre to
        // 0 at 62 pixels; half way out it is about 0.25.
        g.Fill(p => Sd.Circle(p, c, 62), p =>
        {
            float d = Vector2.Distance(p, c) / 62f;
            return new Vector4(0.45f, 0.95f, 1f, MathF.Pow(MathF.Max(0, 1 - d), 1.6f) * 0.75f);
        }, 1f);
        var gem = new[] { P(64, 16), P(92, 42), P(86, 96), P(64, 114), P(42, 96), P(36, 42) };
        // The facets below tile this same outline, so moving one of its corners means moving the
        // matching facet corners. This base colour shows through their softened seams.
        g.Shape(p => Sd.Polygon(p, gem), Col.Hex("#40c8e8"), 3, false);
        void Facet(Vector4 col, params Vector2[] v) => g.Fill(p => Sd.Polygon(p, v), col);
        Facet(Col.Hex("#b9f4ff"), P(64, 16), P(64, 52), P(36, 42));
        Facet(Col.Hex("#7ee2f6"), P(64, 16), P(92, 42), P(64, 52));
        Facet(Col.Hex("#2ea3c9"), P(36, 42), P(64, 52), P(56, 96), P(42, 96));
        Facet(Col.Hex("#54cdea"), P(64, 52), P(92, 42), P(86, 96), P(56, 96));
        Facet(Col.Hex("#1d7fa8"), P(42, 96), P(56, 96), P(64, 114));
        Facet(Col.Hex("#2a96bd"), P(56, 96), P(86, 96), P(64, 114));
        var star = Enumerable.Range(0, 8).Select(i => P(50, 34) + Sd.Rot(P(i % 2 == 0 ? 10 : 2.5f, 0), i * 45)).ToArray();
        g.Fill(p => Sd.Polygon(p, star), new Vector4(1, 1, 1, 0.95f), 0.8f);
    }

    public static void Key(Pic g)
    {
        var brass = Col.Hex("#d2a43c");
        var paint = Col.Lit(brass, P(60, 60), 50, 0.45f);
        float key(Vector2 p)
        {
            float bow = Sd.Ring(p, P(34, 40), 16, 9);
            float shaft = Sd.Segment(p, P(44, 50), P(100, 106), 5);
            float bit = Sd.Union(Sd.RoundBox(p, P(84, 104), P(5, 9), 1.5f, 45), Sd.RoundBox(p, P(96, 92), P(5, 7), 1.5f, 45));
            // Joining bow, shaft and bit into one distance lets Shape outline the key as a whole,
            // with no ink lines where the parts meet.
            return Sd.Union(Sd.Union(bow, shaft), bit);
        }
        g.Shape(key, paint, 3);
        g.Fill(p => Sd.Ring(p, P(34, 40), 16, 2), Col.A(Col.Ink, 0.35f));
    }

    public static void Book(Pic g)
    {
        // the Book of Spells: a leather book with golden corners and a sigil
        g.Shape(p => Sd.RoundBox(p, P(66, 66), P(38, 46), 5), Col.Hex("#ece0c0"), 3);
        // The sine repeats about every 2 pixels down the page, which draws the stacked edges of
        // the leaves.
        g.Fill(p => Sd.RoundBox(p, P(70, 66), P(33, 42), 2), p => Col.Mix(Col.Hex("#f6eed6"), Col.Hex("#cdbd96"), MathF.Abs(MathF.Sin(p.Y * 1.6f)) * 0.4f));
        var leather = Col.Hex("#6e2420");
        // The cover ends at x = 96 and the pages at 103, so a strip of paper stays visible on the
        // right. It is drawn after them for that reason.
        g.Shape(p => Sd.RoundBox(p, P(60, 64), P(36, 46), 6), p => Col.Mix(Col.Lit(leather, P(60, 64), 50, 0.3f)(p), Col.Scale(leather, 0.7f), Col.Fbm(p * 0.2f) * 0.5f), 3, false);
        g.Fill(p => Sd.RoundBox(p, P(28, 64), P(5, 46), 3), Col.Hex("#4e1815"));
        var gold = Col.Hex("#e2b64a");
        g.Fill(p => Sd.Ring(p, P(64, 64), 17, 3), gold);
        // Steps of 144 degrees skip a corner each time, so joining consecutive points draws a
        // five-pointed star rather than a pentagon.
        var star = Enumerable.Range(0, 5).Select(i => P(64, 64) + Sd.Rot(P(0, -15), i * 144)).ToArray();
        for (int i = 0; i < 5; i++)
        {
            var a = star[i]; var b = star[(i + 1) % 5];
            g.Fill(p => Sd.Segment(p, a, b, 1.4f), gold);
        }
        foreach (var corner in new[] { P(92, 22), P(92, 106) })
            g.Fill(p => Sd.Meet(Sd.RoundBox(p, P(60, 64), P(36, 46), 6) + 0.5f, Sd.Circle(p, corner, 12)), gold);
        g.Fill(p => Sd.RoundBox(p, P(97, 64), P(6, 5), 1.5f), gold);
    }

    public static void Slot(Pic g)
    {
        // an empty craft slot: a faint dashed frame with a plus
        var dim = new Vector4(0.9f, 0.85f, 0.75f, 0.45f);
        g.Fill(p =>
        {
            // Taking the absolute distance turns the box into a band along its edge, 2 pixels to
            // either side.
            float frame = MathF.Abs(Sd.RoundBox(p, P(64, 64), P(52, 52), 14)) - 2;
            var q = p - P(64, 64);
            float ang = MathF.Atan2(q.Y, q.X);
            // In the gaps 10 is added to the distance, which puts the point well outside the
            // shape. The sine gives 16 dashes round the frame, and a whole number of them makes
            // the pattern meet where the angle jumps from 180 to -180 degrees.
            float dash = MathF.Sin(ang * 16) > -0.2f ? 0 : 10;
            return frame + dash;
        }, dim);
        // Both strokes share one fill because the colour is translucent; two fills would leave a
        // brighter spot where they cross.
        g.Fill(p => Sd.Union(Sd.Segment(p, P(64, 50), P(64, 78), 2.5f), Sd.Segment(p, P(50, 64), P(78, 64), 2.5f)), dim);
    }

    public static void CraftBook(Pic g)
    {
        // the crafting book: an open book with a tiny axe and a potion sketched on its pages
        var page = Col.Hex("#efe4c6");
        g.Shape(p => Sd.Union(Sd.RoundBox(p, P(38, 66), P(30, 38), 4, -4), Sd.RoundBox(p, P(90, 66), P(30, 38), 4, 4)), Col.Hex("#5b2a1c"), 3);
        // The page takes the same tilt as its half of the cover, -4 on the left and 4 on the
        // right, so the margins stay even.
        g.Fill(p => Sd.RoundBox(p, P(39, 62), P(26, 34), 2, -4), page);
        g.Fill(p => Sd.RoundBox(p, P(89, 62), P(26, 34), 2, 4), page);
        g.Fill(p => Sd.Segment(p, P(64, 30), P(64, 100), 1.5f), Col.A(Col.Ink, 0.6f));
        var ink = Col.Hex("#3b2a1e");
        for (int i = 0; i < 4; i++)
        {
            float y = 74 + i * 7;
            // The slant changes with i, so the left lines are not parallel: the first falls by 2
            // pixels and the last rises slightly.
            g.Fill(p => Sd.Segment(p, P(24, y - 2 + i), P(54, y + i * 0.2f), 1f), Col.A(ink, 0.6f));
            g.Fill(p => Sd.Segment(p, P(74, y), P(104, y - 2), 1f), Col.A(ink, 0.6f));
        }
        g.Fill(p => Sd.Segment(p, P(30, 64), P(46, 40), 2f), ink);
        g.Fill(p => Sd.Polygon(p, new[] { P(40, 38), P(52, 42), P(50, 52), P(42, 48) }), ink);
        g.Fill(p => Sd.Union(Sd.Circle(p, P(89, 56), 10), Sd.RoundBox(p, P(89, 42), P(3.5f, 6), 1)), ink);
    }

    public static void Close(Pic g)
    {
        // The gradient's range of 6 to 58 is the disc's top and bottom, 32 - 26 and 32 + 26.
        g.Shape(p => Sd.Circle(p, P(32, 32), 26), Col.V(Col.Hex("#8a2a22"), Col.Hex("#4e1410"), 6, 58), 2.5f, false);
        g.Fill(p => Sd.Union(Sd.Segment(p, P(22, 22), P(42, 42), 3.6f), Sd.Segment(p, P(42, 22), P(22, 42), 3.6f)), Col.Hex("#f4e9d8"));
    }

    public static void Frame(Pic g)
    {
        // the rim of the chosen item
        g.Fill(p => MathF.Abs(Sd.RoundBox(p, P(64, 64), P(58, 58), 16)) - 3.5f, Col.Hex("#f0c860"), 1.2f);
        // A wide faint halo in the rim's own colour, so it does not alter the rim beneath it. It
        // reaches past the 128-pixel canvas and is cut off at the border.
        g.Fill(p => MathF.Abs(Sd.RoundBox(p, P(64, 64), P(58, 58), 16)) - 8, Col.Hex("#f0c860", 0.25f), 4f);
    }

    public static void Blood(Pic g)
    {
        // blood running in from the edges of the screen: dark at the rim, clear in the middle, with drips
        int w = g.W, h = g.H;
        var c = P(w / 2f, h / 2f);
        float rimOf(Vector2 p)
        {
            var q = (p - c) / new Vector2(w / 2f, h / 2f);
            float box = MathF.Max(MathF.Abs(q.X), MathF.Abs(q.Y));
            // Blends a rectangular and a round distance from the centre: 0 in the middle, 0.91 at
            // the middle of a side and about 1.06 in a corner, so corners are covered most.
            return 0.55f * box + 0.45f * q.Length() * 0.8f;
        }
        g.Fill(p =>
        {
            float n = Col.Fbm(p * 0.02f) * 0.4f + Col.Fbm(p * 0.07f) * 0.12f;
            // Negative, and so painted, where rimOf exceeds 0.5 + n / 2. Since n runs from 0 to
            // 0.52, the border wanders between 0.5 and 0.76. Multiplying by 60 brings the value to
            // roughly pixel scale, so the feather of 3 softens a narrow band.
            return (0.7f - rimOf(p) + n * 0.5f - 0.2f) * 60;
        }, p =>
        {
            float e = rimOf(p);
            // Opacity stays at 0.3 up to e = 0.72, then climbs to 1 at e = 1, before the final
            // factor of 0.93.
            float a = Math.Clamp((e - 0.6f) * 2.5f, 0.3f, 1f);
            return new Vector4(0.36f + 0.2f * Col.Noise(p * 0.05f), 0.015f, 0.02f, a * 0.93f);
        }, 3f);
        // The fixed seed repeats the same drips on each run. Values are drawn in the order x, len,
        // r, phase, so adding or moving a draw changes the later drips.
        var rnd = new Random(7);
        for (int i = 0; i < 18; i++)
        {
            float x = 10 + (float)rnd.NextDouble() * (w - 20);
            float len = 25 + (float)rnd.NextDouble() * 75;
            float r = 1.6f + (float)rnd.NextDouble() * 2.6f;
            float phase = (float)rnd.NextDouble() * 6;
            g.Fill(p =>
            {
                float t = Math.Clamp(p.Y / len, 0, 1);
                float cx = x + MathF.Sin(p.Y * 0.09f + phase) * 1.5f;
                // The streak narrows from 1.25 r at the top to 0.7 r at its end.
                float width = r * (1.25f - 0.55f * t);
                // Past its end the streak is pushed 1000 pixels away, so the smooth union below
                // returns just the drop there.
                float streak = p.Y > len ? 1e3f : MathF.Abs(p.X - cx) - width;
                // Uses the same wave as cx, taken at p.Y = len, so the drop hangs exactly under
                // the streak's end.
                float drop = Sd.Ellipse(p, P(x + MathF.Sin(len * 0.09f + phase) * 1.5f, len + r * 0.4f), P(r * 1.25f, r * 1.6f));
                return Sd.Smooth(streak, drop, 2f);
            }, new Vector4(0.33f, 0.01f, 0.02f, 0.92f), 1.2f);
        }
    }

}
