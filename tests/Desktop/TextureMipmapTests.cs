using Morrowveil.Engine.Desktop;

namespace Morrowveil.Tests.Desktop;

/// <summary>
/// The smaller levels of the procedural textures, made with their pixels: each pixel of a level is the
/// mean of the four beneath it, every level lies where the upload looks for it, down to one pixel.
/// </summary>
public sealed class TextureMipmapTests
{
    private static byte[] Pattern(int size, Func<int, int, int, byte> value)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                for (int c = 0; c < 4; c++)
                    px[(y * size + x) * 4 + c] = value(x, y, c);
        return px;
    }

    /// <summary>The level's pixel, read from the chain by the same offsets the upload uses.</summary>
    private static byte At(byte[] chain, int size, int level, int x, int y, int c)
    {
        int offset = 0, s = size;
        for (int l = 0; l < level; l++, s /= 2) offset += s * s * 4;
        return chain[offset + (y * s + x) * 4 + c];
    }

    [Theory]
    [InlineData(16, 5)]
    [InlineData(64, 7)]
    [InlineData(256, 9)]
    public void Every_level_down_to_one_pixel_follows_the_texture(int size, int levels)
    {
        Assert.Equal(levels, RenderTextures.MipmapLevels(size));
        // a one-pixel checker turns to even grey at once; a ramp across keeps its slope; alpha stays whole
        var pattern = Pattern(size, (x, y, c) => c switch
        {
            0 => (byte)((x + y) % 2 == 0 ? 255 : 0),
            1 => (byte)(x * 255 / (size - 1)),
            2 => (byte)(y < size / 2 ? 40 : 200),
            _ => 255,
        });
        var chain = RenderTextures.WithMipmaps(pattern, size);
        int total = 0;
        for (int s = size; s >= 1; s /= 2) total += s * s * 4;
        Assert.Equal(total, chain.Length);
        Assert.Equal(pattern, chain[..pattern.Length]);
        for (int level = 1, s = size / 2; level < levels; level++, s /= 2)
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    Assert.InRange(At(chain, size, level, x, y, 0), 127, 128);
                    Assert.Equal(255, At(chain, size, level, x, y, 3));
                    if (x > 0) Assert.True(At(chain, size, level, x, y, 1) >= At(chain, size, level, x - 1, y, 1), $"the ramp falls at level {level}");
                    if (s >= 2) Assert.Equal(y < s / 2 ? 40 : 200, At(chain, size, level, x, y, 2));
                }
        // the last pixel is the mean of the whole texture
        Assert.InRange(At(chain, size, levels - 1, 0, 0, 2), 119, 121);
    }
}
