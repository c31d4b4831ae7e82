/*
 * Decodes a PNG file into plain RGBA bytes that tests can sample and count. Read is the only way
 * to get an instance: it walks the chunks, joins the compressed data, inflates it, has Unfilter
 * restore each row from the one above, and widens every pixel to four bytes. Files in a format it
 * does not handle end in InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Morrowveil.Tests.Desktop;

/// <summary>Reads an 8-bit grey, RGB or RGBA PNG (not interlaced) into RGBA pixels, for checking screenshots.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Four bytes per pixel, rows from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>
    /// Expects x below Width and y below Height; an x past the end of a row reads from the next
    /// row. In an image 1280 wide, pixel (2, 1) starts at byte (1280 + 2) * 4 = 5128.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>How many different colours (alpha ignored) the image holds.</summary>
    public int DistinctColours()
    {
        // Each colour is packed into one int, so (1, 2, 3) becomes 66051 and equal colours meet in
        // the set.
        var set = new HashSet<int>();
        for (int i = 0; i < Rgba.Length; i += 4) set.Add(Rgba[i] << 16 | Rgba[i + 1] << 8 | Rgba[i + 2]);
        return set.Count;
    }

    public static PngImage Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        // The IDAT chunks are pieces of a single zlib stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colourType = data[9];
                interlace = data[12];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Steps over the length, type and checksum, four bytes each, plus the data.
            at += 12 + length;
        }
        // Zero marks a colour type that is refused below, such as palette images (3). A file
        // without a header chunk is refused too, as its bit depth stays 0.
        int channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
        if (bitDepth != 8 || channels == 0 || interlace != 0)
            throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, colour type {colourType}, interlace {interlace}");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[height * stride];
        // The row above the first counts as all zeros. After each row the two buffers swap, so
        // prev holds the row just restored.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each row is stored as one filter byte followed by its stride bytes.
            int filter = z.ReadByte();
            z.ReadExactly(row);
            Unfilter(filter, row, prev, channels);
            row.CopyTo(raw, y * stride);
            (prev, row) = (row, prev);
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            int s = p * channels;
            byte r, g, b, a;
            switch (channels)
            {
                case 1: r = g = b = raw[s]; a = 255; break;
                case 2: r = g = b = raw[s]; a = raw[s + 1]; break;
                case 3: r = raw[s]; g = raw[s + 1]; b = raw[s + 2]; a = 255; break;
                default: r = raw[s]; g = raw[s + 1]; b = raw[s + 2]; a = raw[s + 3]; break;
            }
            rgba[p * 4] = r;
            rgba[p * 4 + 1] = g;
            rgba[p * 4 + 2] = b;
            rgba[p * 4 + 3] = a;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Restores the row in place from left to right, so the byte bpp places back is already decoded
    /// when it is needed. Sums wrap at 256: with filter 3, a stored 200, left 100 and up 51 give
    /// 200 + 75 = 275, kept as 19.
    /// </summary>
    private static void Unfilter(int filter, byte[] row, byte[] prev, int bpp)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = prev[i];
            int upLeft = i >= bpp ? prev[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + (left + up) / 2),
                4 => (byte)(row[i] + Paeth(left, up, upLeft)),
                _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b, as the PNG format
    /// requires. For 10, 20 and 10 the estimate is 20, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
