/*
 * Computes surface patterns as RGBA bytes and turns them into GPU textures, each uploaded on its
 * first request and then cached. MakeAllInBackground can start the pixel work early on worker
 * tasks; Get takes a task's result, waiting if need be, or computes the pixels itself. The pixel
 * code is static and touches neither dictionary, so it can run on any thread. The dictionaries
 * have no lock and the uploads need the graphics context, so the instance methods belong on the
 * drawing thread. Each pattern maps a point of the tile to a colour, built on Hash, Noise and Fbm.
 */
using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The procedural textures, made once in code and kept on the GPU: stone blocks, floor slabs, brick, wood
/// planks, plaster, dirt, metal, cloth, leaded glass, and the soft sprite of particles. Every texture
/// tiles seamlessly; colours are as seen, to be tinted by the material's colour.
/// </summary>
internal sealed class RenderTextures : IDisposable
{
    /// <summary>
    /// A power of two, so that every mipmap level halves exactly down to one pixel.
    /// </summary>
    public const int Size = 256;
    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly Dictionary<string, Task<byte[]>> _making = new();

    /// <summary>
    /// Starts making every texture's pixels on worker threads, so that they are ready by the time the
    /// first scene has loaded; only the upload is left for the drawing thread.
    /// </summary>
    public void MakeAllInBackground()
    {
        // Names already uploaded or under way are skipped, so a second call starts nothing twice.
        foreach (var name in Material.TextureNames)
            if (!_textures.ContainsKey(name) && !_making.ContainsKey(name))
                _making[name] = Task.Run(() => Pixels(name));
    }

    /// <summary>
    /// Pixels and Upload both rely on this size: the 64 for "soft" must match the one passed to
    /// Soft, or the byte count and the uploaded dimensions part ways.
    /// </summary>
    private static int SizeOf(string name) => name == "soft" ? 64 : name == "none" ? 16 : Size;

    /// <summary>The texture's pixels followed by its smaller levels, down to one pixel.</summary>
    private static byte[] Pixels(string name) => WithMipmaps(name == "soft" ? Soft(64) : Generate(name, SizeOf(name)), SizeOf(name));

    public Texture2D Get(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        byte[] pixels;
        // Removing the entry leaves the finished bytes to this call alone. GetResult blocks until
        // the worker is done and rethrows its exception; a later call for that name would then
        // compute the pixels here.
        if (_making.Remove(name, out var making)) pixels = making.GetAwaiter().GetResult();
        else pixels = Pixels(name);
        t = Upload(pixels, SizeOf(name));
        _textures[name] = t;
        return t;
    }

    /// <summary>Levels of a square texture of this size, down to one pixel.</summary>
    public static int MipmapLevels(int size) => 1 + (int)Math.Log2(Math.Max(1, size));

    /// <summary>
    /// The RGBA pixels of a square texture followed by each smaller level (each pixel the mean of the four
    /// beneath it), as the GPU's own mipmap generation makes them: made here on the worker that made the
    /// texture, so that the driver builds no code of its own to shrink them at upload.
    /// </summary>
    public static byte[] WithMipmaps(byte[] level0, int size)
    {
        // For size 4 there are 3 levels of 16, 4 and 1 pixels, 84 bytes in all; for 256 there are
        // 9 levels and 349524 bytes.
        int levels = MipmapLevels(size), total = 0;
        for (int l = 0, s = size; l < levels; l++, s = Math.Max(1, s / 2)) total += s * s * 4;
        var all = new byte[total];
        Array.Copy(level0, all, size * size * 4);
        // Each pass reads the level just written, at from, and writes the next one right behind
        // it, at to, so the levels must be made from large to small.
        int from = 0, to = size * size * 4;
        for (int s = size; s > 1; s /= 2)
        {
            int h = s / 2;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < h; x++)
                {
                    // a is the upper left pixel of a two by two block and b the one below it. The
                    // 2 added before the shift rounds to nearest: 10, 11, 11, 11 sum to 43 and
                    // give 11, not 10.
                    int a = from + ((2 * y) * s + 2 * x) * 4, b = a + s * 4, d = to + (y * h + x) * 4;
                    for (int c = 0; c < 4; c++)
                        all[d + c] = (byte)((all[a + c] + all[a + 4 + c] + all[b + c] + all[b + 4 + c] + 2) >> 2);
                }
            from = to;
            to += h * h * 4;
        }
        return all;
    }

    private static unsafe Texture2D Upload(byte[] pixels, int size)
    {
        Texture2D t;
        // The array stays pinned only inside this block, so the load must finish with the pointer
        // before it ends. Mipmaps tells raylib how many levels follow one another in the data.
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = size, Height = size, Mipmaps = MipmapLevels(size), Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        // Coordinates beyond 0 to 1 repeat the tile, so one texture can cover a surface of any
        // length.
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    /// <summary>
    /// Must run while the graphics context still exists. Clearing the cache keeps a second call
    /// from unloading a texture twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }

    // ------------------------------------------------------------------ generation (RGBA bytes)

    /// <summary>The pixels of a texture by name; white for "none" and names it does not know.</summary>
    public static byte[] Generate(string name, int size)
    {
        var px = new byte[size * size * 4];
        // "soft" has no pattern here and would come out white; Pixels sends that name to Soft
        // instead.
        Func<float, float, (float R, float G, float B)> shade = name switch
        {
            "stone" => Stone,
            "tiles" => Tiles,
            "brick" => Brick,
            "wood" => Wood,
            "plaster" => Plaster,
            "dirt" => Dirt,
            "metal" => Metal,
            "cloth" => Cloth,
            "glass" => Glass,
            _ => (_, _) => (1f, 1f, 1f),
        };
        // Rows can run in parallel without a lock because each writes only its own stretch of px
        // and the shade functions keep no state.
        System.Threading.Tasks.Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres keeps u and v strictly between 0 and 1, so a pattern's
                // (int)(v * 4) stays within 0 to 3: the last of 256 rows gives 3.99.
                var (r, g, b) = shade((x + 0.5f) / size, (y + 0.5f) / size);
                int i = (y * size + x) * 4;
                px[i] = ToByte(r);
                px[i + 1] = ToByte(g);
                px[i + 2] = ToByte(b);
                px[i + 3] = 255;
            }
        });
        return px;
    }

    /// <summary>
    /// Rounds to nearest and clamps, since pattern tones may exceed 1: 0.5 gives 128, 1.1 gives
    /// 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static byte[] Soft(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2 - 1, v = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v);
                // Alpha falls with the square of the distance from the centre and is 0 beyond the
                // inscribed circle. Halfway out it is 0.25 times a noise factor of 0.75 to 1.
                // Colour stays white, so only the tint colours the sprite.
                float a = MathF.Max(0, 1 - r);
                a = a * a * (0.75f + 0.25f * Fbm((x + 0.5f) / size, (y + 0.5f) / size, 4, 3, 91));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = ToByte(a);
            }
        return px;
    }

    // ------------------------------------------------------------------ patterns

    private static (float, float, float) Stone(float u, float v)
    {
        // ashlar: four courses of two or three blocks, offset from course to course
        const int courses = 4;
        int row = (int)(v * courses);
        float fy = v * courses - row;
        int k = Hash(row, 0, 11) > 0.5f ? 2 : 3;
        // Frac wraps the shifted course, so a block cut off at the right edge goes on at the left.
        float shifted = Frac(u + Hash(row, 1, 12));
        int col = (int)(shifted * k);
        float fx = shifted * k - col;
        float block = Hash(row * 7 + col, 3, 13);
        // Dividing by k and courses turns distances within a block into distances within the tile,
        // so upright and level joints are equally wide: with k = 2, fx = 0.02 and fy = 0.04 both
        // give 0.01.
        float edge = MathF.Min(MathF.Min(fx, 1 - fx) / k, MathF.Min(fy, 1 - fy) / courses);
        edge += (Fbm(u, v, 16, 2, 5) - 0.5f) * 0.012f;
        // grout is 0 in the mortar and 1 on the stone; bevel rises over a wider band, darkening
        // the block's rim.
        float grout = SmoothStep(0.004f, 0.012f, edge);
        float bevel = SmoothStep(0.004f, 0.04f, edge);
        float detail = Fbm(u, v, 8, 4, 7);
        float tone = (0.78f + 0.34f * block) * (0.72f + 0.45f * detail);
        // light catches the top of each block, the bottom lies in shade
        tone *= 1f + 0.1f * (1 - SmoothStep(0f, 0.06f, fy)) - 0.12f * (1 - SmoothStep(0f, 0.07f, 1 - fy));
        tone *= 0.55f + 0.45f * bevel;
        float stain = Fbm(u, v, 3, 3, 17);
        tone *= 0.85f + 0.3f * stain;
        var (r, g, b) = (0.58f * tone, 0.55f * tone, 0.5f * tone);
        float mortar = 0.16f + 0.06f * detail;
        return (Mix(mortar, r, grout), Mix(mortar * 0.95f, g, grout), Mix(mortar * 0.9f, b, grout));
    }

    private static (float, float, float) Tiles(float u, float v)
    {
        const int n = 2;
        int cx = (int)(u * n), cy = (int)(v * n);
        float fx = u * n - cx, fy = v * n - cy;
        float slab = Hash(cx, cy, 21);
        float edge = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy)) / n;
        edge += (Fbm(u, v, 16, 2, 23) - 0.5f) * 0.01f;
        float gap = SmoothStep(0.004f, 0.011f, edge);
        float bevel = SmoothStep(0.004f, 0.03f, edge);
        float detail = Fbm(u, v, 8, 5, 24);
        // The noise crosses 0.5 along thin winding lines, where this value nears 0: those become
        // the cracks. The seed changes with the slab, so cracks do not run on across a gap.
        float crack = MathF.Abs(Fbm(u, v, 4, 3, 25 + cx * 3 + cy) - 0.5f);
        float tone = (0.75f + 0.35f * slab) * (0.7f + 0.45f * detail) * (0.6f + 0.4f * bevel);
        tone *= 0.8f + 0.2f * SmoothStep(0.0f, 0.02f, crack);
        float wear = Fbm(u, v, 2, 2, 26);
        tone *= 0.85f + 0.3f * wear;
        return (Mix(0.12f, 0.52f * tone, gap), Mix(0.11f, 0.5f * tone, gap), Mix(0.1f, 0.47f * tone, gap));
    }

    private static (float, float, float) Brick(float u, float v)
    {
        const int courses = 8, perRow = 4;
        int row = (int)(v * courses);
        float fy = v * courses - row;
        // Odd rows shift by half a brick, 0.125 of the tile. The number of courses must stay even,
        // or rows of equal shift would meet where the tile repeats.
        float shifted = Frac(u + (row % 2) * 0.5f / perRow);
        int col = (int)(shifted * perRow);
        float fx = shifted * perRow - col;
        float edge = MathF.Min(MathF.Min(fx, 1 - fx) / perRow, MathF.Min(fy, 1 - fy) / courses);
        float mortar = SmoothStep(0.003f, 0.008f, edge);
        float brick = Hash(row * 13 + col, 5, 31);
        float detail = Fbm(u, v, 16, 3, 32);
        float tone = (0.75f + 0.4f * brick) * (0.75f + 0.4f * detail);
        return (Mix(0.3f, 0.55f * tone, mortar), Mix(0.28f, 0.3f * tone, mortar), Mix(0.25f, 0.22f * tone, mortar));
    }

    private static (float, float, float) Wood(float u, float v)
    {
        const int planks = 4;
        int row = (int)(v * planks);
        float fy = v * planks - row;
        float plank = Hash(row, 7, 41);
        float grain = Fbm(Frac(u + plank), v, 2, 3, 42);
        // The sine makes about 12.4 turns over v, not a whole number; the break at the tile's edge
        // falls on a dark seam between planks.
        float rings = 0.5f + 0.5f * MathF.Sin((v * 60f + grain * 14f + plank * 9f) * 1.3f);
        float fine = Fbm(u, v, 32, 2, 43);
        float seam = SmoothStep(0.0f, 0.04f, MathF.Min(fy, 1 - fy));
        float tone = (0.7f + 0.35f * plank) * (0.75f + 0.2f * rings + 0.15f * fine) * (0.45f + 0.55f * seam);
        return (0.5f * tone, 0.34f * tone, 0.2f * tone);
    }

    private static (float, float, float) Plaster(float u, float v)
    {
        float blotch = Fbm(u, v, 3, 4, 51);
        float fine = Fbm(u, v, 32, 2, 52);
        float crack = MathF.Abs(Fbm(u, v, 6, 3, 53) - 0.5f);
        float tone = (0.72f + 0.3f * blotch) * (0.92f + 0.1f * fine) * (0.8f + 0.2f * SmoothStep(0f, 0.012f, crack));
        return (0.82f * tone, 0.78f * tone, 0.7f * tone);
    }

    private static (float, float, float) Dirt(float u, float v)
    {
        float n = Fbm(u, v, 4, 5, 61);
        float pebbles = Fbm(u, v, 24, 2, 62);
        // Only noise peaks above 0.62 show as pebbles, in full from 0.7, and even there the ground
        // keeps 40% of the colour.
        float p = SmoothStep(0.62f, 0.7f, pebbles);
        float tone = 0.6f + 0.6f * n;
        return (Mix(0.36f * tone, 0.5f, p * 0.6f), Mix(0.27f * tone, 0.47f, p * 0.6f), Mix(0.18f * tone, 0.43f, p * 0.6f));
    }

    private static (float, float, float) Metal(float u, float v)
    {
        float brushed = Fbm(u, v, 64, 2, 71) * 0.5f + Fbm(u, v, 2, 2, 72) * 0.5f;
        // Rust starts at noise 0.55 and is full at 0.75; at 0.65 it is 0.5, which mixes in 35% of
        // the rust colour.
        float rust = SmoothStep(0.55f, 0.75f, Fbm(u, v, 4, 4, 73));
        float tone = 0.55f + 0.3f * brushed;
        return (Mix(0.5f * tone, 0.45f, rust * 0.7f), Mix(0.5f * tone, 0.25f, rust * 0.7f), Mix(0.52f * tone, 0.12f, rust * 0.7f));
    }

    private static (float, float, float) Cloth(float u, float v)
    {
        // A whole, even number: whole waves join at the tile's edges, and the checkerboard of
        // crossing threads keeps its alternation there.
        const float threads = 96f;
        float wu = 0.5f + 0.5f * MathF.Sin(u * threads * MathF.Tau);
        float wv = 0.5f + 0.5f * MathF.Sin(v * threads * MathF.Tau);
        float weave = ((int)(u * threads) + (int)(v * threads)) % 2 == 0 ? wu : wv;
        float folds = Fbm(u, v, 3, 3, 81);
        float tone = (0.75f + 0.15f * weave) * (0.7f + 0.45f * folds);
        return (tone, tone, tone);
    }

    private static (float, float, float) Glass(float u, float v)
    {
        // diamonds of clear glass held in lead came
        const float n = 4f;
        // a and b are positions across a pane along the two diagonals, so lead is the distance to
        // the nearest strip, in pane widths.
        float a = Frac((u + v) * n), b = Frac((u - v) * n);
        float lead = MathF.Min(MathF.Min(a, 1 - a), MathF.Min(b, 1 - b));
        float came = SmoothStep(0.03f, 0.07f, lead);
        // The 64 keeps the second term positive where u is less than v. It spans 60 to 67, less
        // than the factor 31, so each pane gets its own number: u = 0.1, v = 0.6 gives 2 * 31 + 62
        // = 124.
        int cell = (int)MathF.Floor((u + v) * n) * 31 + (int)MathF.Floor((u - v) * n + 64);
        float pane = 0.7f + 0.3f * Hash(cell, 2, 91) + 0.1f * (Fbm(u, v, 8, 2, 92) - 0.5f);
        return (Mix(0.06f, pane, came), Mix(0.06f, pane, came), Mix(0.07f, pane * 1.02f, came));
    }

    // ------------------------------------------------------------------ noise

    private static float Frac(float x) => x - MathF.Floor(x);
    private static float Mix(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 and stays flat outside; e0 and e1 must differ, as their
    /// difference is the divisor.
    /// </summary>
    private static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Mixes the integers into a repeatable value from 0 up to but not including 1; overflow is
    /// meant to wrap. The 24 bits kept fit a float exactly, so the result cannot round up to 1.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Value noise on a lattice of <paramref name="freq"/> cells across the tile, wrapping at its edges.</summary>
    private static float Noise(float u, float v, int freq, int seed)
    {
        float x = Frac(u) * freq, y = Frac(v) * freq;
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        // Taking the neighbour modulo freq makes the noise wrap: with freq 4, cell 3 blends
        // towards cell 0.
        int x1 = (x0 + 1) % freq, y1 = (y0 + 1) % freq;
        x0 %= freq;
        y0 %= freq;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return Mix(Mix(a, b, fx), Mix(c, d, fx), fy);
    }

    /// <summary>
    /// Sums octaves of doubled frequency and halved weight, then divides by the total weight to
    /// stay within 0 to 1: three octaves weigh 0.5, 0.25 and 0.125, together 0.875. Whole
    /// frequencies let every octave wrap; octaves must be at least 1, or this divides 0 by 0.
    /// </summary>
    private static float Fbm(float u, float v, int freq, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, freq, seed + o * 17) * amp;
            norm += amp;
            amp *= 0.5f;
            freq *= 2;
        }
        return sum / norm;
    }
}
