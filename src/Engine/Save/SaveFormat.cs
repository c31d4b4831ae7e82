using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Morrowveil.Engine.Save;

/// <summary>
/// The save file layout, all integers little-endian:
/// <code>
///  0  magic "MVSV"          4 bytes
///  4  format version        1 byte (1)
///  5  PBKDF2 iterations     int32
///  9  salt                  16 bytes
/// 25  nonce                 12 bytes
/// 37  AES-GCM tag           16 bytes
/// 53  ciphertext            rest of the file
/// </code>
/// Bytes 0..36 are authenticated as associated data. The plaintext is the entry count (7-bit
/// encoded), then per entry its key (length-prefixed UTF-8), a type tag and the value; a bool array
/// is its length followed by the flags packed eight to a byte.
/// </summary>
internal static class SaveFormat
{
    public const byte Version = 1;
    public const int SaltSize = 16;
    public const int NonceSize = 12;
    public const int TagSize = 16;
    public const int KeySize = 32;

    private const int VersionOffset = 4;
    private const int IterationsOffset = 5;
    private const int SaltOffset = 9;
    private const int NonceOffset = SaltOffset + SaltSize;
    private const int TagOffset = NonceOffset + NonceSize;
    public const int HeaderSize = TagOffset + TagSize;

    private static ReadOnlySpan<byte> Magic => "MVSV"u8;

    private enum Tag : byte { Int = 1, Float = 2, Bool = 3, String = 4, BoolArray = 5 }

    /// <summary>The fields of a file header that key derivation needs.</summary>
    public readonly record struct Header(int Iterations, byte[] Salt);

    public static byte[] DeriveKey(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, KeySize);

    /// <summary>Reads and checks the header; throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static Header ReadHeader(ReadOnlySpan<byte> file)
    {
        if (file.Length < HeaderSize)
            throw new InvalidDataException("is truncated or is not a save file");
        if (!file[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidDataException("is not a save file");
        if (file[VersionOffset] != Version)
            throw new InvalidDataException($"has an unknown format version {file[VersionOffset]}");
        int iterations = BinaryPrimitives.ReadInt32LittleEndian(file[IterationsOffset..]);
        if (iterations < 1 || iterations > SaveSettings.MaxIterations)
            throw new InvalidDataException(
                $"is damaged (its header asks for {iterations} key rounds, outside 1..{SaveSettings.MaxIterations})");
        return new Header(iterations, file.Slice(SaltOffset, SaltSize).ToArray());
    }

    /// <summary>Encrypts <paramref name="plaintext"/> into a complete file image with a fresh nonce.</summary>
    public static byte[] Seal(ReadOnlySpan<byte> plaintext, byte[] key, byte[] salt, int iterations)
    {
        var file = new byte[HeaderSize + plaintext.Length];
        Magic.CopyTo(file);
        file[VersionOffset] = Version;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(IterationsOffset), iterations);
        salt.CopyTo(file.AsSpan(SaltOffset, SaltSize));
        Span<byte> nonce = file.AsSpan(NonceOffset, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plaintext, file.AsSpan(HeaderSize), file.AsSpan(TagOffset, TagSize),
            file.AsSpan(0, TagOffset));
        return file;
    }

    /// <summary>
    /// Decrypts a file image whose header has been checked. Throws
    /// <see cref="AuthenticationTagMismatchException"/> when the key is wrong or any byte was changed.
    /// </summary>
    public static byte[] Open(ReadOnlySpan<byte> file, byte[] key)
    {
        var plaintext = new byte[file.Length - HeaderSize];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(file.Slice(NonceOffset, NonceSize), file[HeaderSize..], file.Slice(TagOffset, TagSize),
            plaintext, file[..TagOffset]);
        return plaintext;
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, object> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write7BitEncodedInt(entries.Count);
            foreach (var (key, value) in entries)
            {
                writer.Write(key);
                switch (value)
                {
                    case int i: writer.Write((byte)Tag.Int); writer.Write(i); break;
                    case float f: writer.Write((byte)Tag.Float); writer.Write(f); break;
                    case bool b: writer.Write((byte)Tag.Bool); writer.Write(b); break;
                    case string s: writer.Write((byte)Tag.String); writer.Write(s); break;
                    case bool[] flags:
                        writer.Write((byte)Tag.BoolArray);
                        writer.Write7BitEncodedInt(flags.Length);
                        var packed = new byte[(flags.Length + 7) / 8];
                        for (int n = 0; n < flags.Length; n++)
                            if (flags[n]) packed[n >> 3] |= (byte)(1 << (n & 7));
                        writer.Write(packed);
                        break;
                    default:
                        throw new InvalidOperationException($"Unsupported save value type {value.GetType()}.");
                }
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Parses decrypted entries; throws <see cref="InvalidDataException"/> if they are malformed (a length
    /// that is negative or runs past the end, an unknown type, a key given twice, bytes left over).
    /// </summary>
    public static Dictionary<string, object> Deserialize(byte[] plaintext)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(plaintext, writable: false), Encoding.UTF8);
            int count = reader.Read7BitEncodedInt();
            if (count < 0 || count > plaintext.Length)
                throw new InvalidDataException();
            var entries = new Dictionary<string, object>(count, StringComparer.Ordinal);
            for (int e = 0; e < count; e++)
            {
                string key = reader.ReadString();
                object value = (Tag)reader.ReadByte() switch
                {
                    Tag.Int => reader.ReadInt32(),
                    Tag.Float => reader.ReadSingle(),
                    Tag.Bool => reader.ReadBoolean(),
                    Tag.String => reader.ReadString(),
                    Tag.BoolArray => ReadFlags(reader),
                    _ => throw new InvalidDataException(),
                };
                if (!entries.TryAdd(key, value))
                    throw new InvalidDataException();
            }
            if (reader.BaseStream.Position != plaintext.Length)
                throw new InvalidDataException();
            return entries;
        }
        catch (Exception e) when (e is IOException or FormatException or InvalidDataException
                                      or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("is damaged (unreadable entries)", e);
        }
    }

    private static bool[] ReadFlags(BinaryReader reader)
    {
        int length = reader.Read7BitEncodedInt();
        long remaining = reader.BaseStream.Length - reader.BaseStream.Position;
        if (length < 0 || (length + 7L) / 8 > remaining)
            throw new InvalidDataException();
        byte[] packed = reader.ReadBytes((length + 7) / 8);
        var flags = new bool[length];
        for (int n = 0; n < length; n++)
            flags[n] = (packed[n >> 3] & (1 << (n & 7))) != 0;
        return flags;
    }
}
