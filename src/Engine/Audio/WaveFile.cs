/*
 * Converts between WAV files on disk and AudioClip sample data. Read walks the chunks first,
 * remembering the format fields and the raw sample bytes, and decodes after the walk, so the order
 * of the two chunks does not matter. A file it cannot decode ends in InvalidDataException. Write
 * emits one fixed header layout followed by the clip's data.
 */
namespace Morrowveil.Engine;

/// <summary>Reads RIFF/WAVE files: 8, 16, 24 and 32-bit integer PCM and 32-bit float, any channel count (kept up to two).</summary>
internal static class WaveFile
{
    public static AudioClip Read(string path)
    {
        using var stream = File.OpenRead(path);
        using var r = new BinaryReader(stream);
        if (stream.Length < 12 || new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a RIFF file");
        r.ReadUInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        // A chunk header takes 8 bytes, so fewer leftover bytes end the walk quietly.
        while (stream.Position + 8 <= stream.Length)
        {
            var id = new string(r.ReadChars(4));
            long size = r.ReadUInt32();
            // Chunks are padded to an even length: a size of 5 advances 6 bytes. This uses the
            // declared size, before the clamp below, so a chunk cut off by the end of the file
            // keeps its readable bytes and then ends the loop.
            long next = stream.Position + size + (size & 1);
            if (size > stream.Length - stream.Position) size = stream.Length - stream.Position;
            if (id == "fmt ")
            {
                format = r.ReadUInt16();
                channels = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32();
                r.ReadUInt16();
                bits = r.ReadUInt16();
                // The extensible header puts the extra size, valid bits and channel mask (8 bytes)
                // before the sub-format, and these must be consumed first.
                if (format == 0xFFFE && size >= 40)
                {
                    r.ReadUInt16();
                    r.ReadUInt16();
                    r.ReadUInt32();
                    format = r.ReadUInt16(); // the sub-format's first two bytes carry the real code
                }
            }
            else if (id == "data")
            {
                data = r.ReadBytes((int)size);
            }
            if (next > stream.Length) break;
            // Jumping to an absolute position skips unknown chunks and whatever part of the format
            // chunk was not read.
            stream.Position = next;
        }
        if (data == null || channels == 0 || rate <= 0) throw new InvalidDataException("missing fmt or data chunk");
        bool isFloat = format == 3;
        if (!(format == 1 || isFloat)) throw new InvalidDataException($"unsupported WAVE format {format}");
        if (isFloat && bits != 32) throw new InvalidDataException("only 32-bit float samples are supported");
        if (!isFloat && bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"unsupported {bits}-bit samples");
        int bytes = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, and 2 bytes are ignored.
        int frames = data.Length / (bytes * channels);
        int keep = Math.Min(channels, 2);
        var samples = new float[frames * keep];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < keep; c++)
            {
                // The step uses the file's channel count, not the kept one. In 16-bit six-channel
                // data, frame 1 channel 1 is at (1 * 6 + 1) * 2 = 14.
                int o = (f * channels + c) * bytes;
                // 8-bit samples are unsigned around 128, so 0 becomes -1. For 24 bits the sbyte
                // cast carries the sign upward: FF FF FF gives -1 before scaling, not 16777215.
                float v = bits switch
                {
                    8 => (data[o] - 128) / 128f,
                    16 => BitConverter.ToInt16(data, o) / 32768f,
                    24 => ((data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16))) / 8388608f,
                    _ => isFloat ? BitConverter.ToSingle(data, o) : BitConverter.ToInt32(data, o) / 2147483648f,
                };
                // Float files can hold NaN, infinity or values beyond full scale; the first two
                // become silence, the rest are clamped.
                samples[f * keep + c] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
        return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, keep, rate);
    }

    /// <summary>Writes a 16-bit PCM file (for listening to synthesised sounds outside the game).</summary>
    public static void Write(string path, AudioClip clip)
    {
        using var w = new BinaryWriter(File.Create(path));
        var s = clip.Data;
        int dataBytes = s.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header: 4 for WAVE, 24 for the format chunk and
        // 8 for the data header make 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var v in s) w.Write(v);
    }
}
