using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Morrowveil.Engine;

namespace Morrowveil;

/// <summary>
/// A recorded run: how it started (scene, device, seed, advertising mode, state file) and every frame's
/// input and frame time. Played back from the same start through the same frames, the game reaches the
/// same state.
/// <para>
/// The file: the magic "MVREC", the format version (u16), the game's version, the start, the frame count,
/// the frames (each as what changed since the frame before, deflated), and a SHA-256 of everything before it.
/// </para>
/// </summary>
public sealed class Recording
{
    public const ushort FormatVersion = 1;
    private static readonly byte[] Magic = "MVREC"u8.ToArray();

    /// <summary>The game's version as recordings carry it: a recording of another version is refused.</summary>
    public static string GameVersion { get; } =
        typeof(Morrowveil.Game.GameModule).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    public string Version { get; init; } = GameVersion;
    public string Scene { get; init; } = "";
    public string Device { get; init; } = "desktop";
    public int Seed { get; init; } = 1;
    public string Ads { get; init; } = "ok";
    /// <summary>The system's language the run saw (texts, and so the places of buttons, follow it).</summary>
    public string Language { get; init; } = "";
    /// <summary>The JSON of the state file the run started with ("" for none).</summary>
    public string StateJson { get; init; } = "";
    /// <summary>The player's options the run had (keys, invert Y, ...), as the settings file holds them ("" for the defaults).</summary>
    public string SettingsJson { get; init; } = "";
    public List<Frame> Frames { get; } = new();

    /// <summary>One frame: its frame time, the input of the devices, and whether the game was paused (the window had lost the focus).</summary>
    public sealed record Frame(float FrameTime, InputFrame Input, bool Paused);

    /// <summary>Seconds of frame time the recording covers.</summary>
    public double Seconds => Frames.Sum(f => (double)f.FrameTime);

    // ---------------------------------------------------------------- writing

    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(full, ToBytes());
    }

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Version);
            w.Write(Scene);
            w.Write(Device);
            w.Write(Seed);
            w.Write(Ads);
            w.Write(Language);
            w.Write(StateJson);
            w.Write(SettingsJson);
            w.Write(Frames.Count);
            var packed = new MemoryStream();
            using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            using (var fw = new BinaryWriter(deflate, Encoding.UTF8, leaveOpen: true))
            {
                Frame? previous = null;
                foreach (var f in Frames)
                {
                    WriteFrame(fw, f, previous);
                    previous = f;
                }
            }
            w.Write((int)packed.Length);
            w.Write(packed.GetBuffer(), 0, (int)packed.Length);
        }
        var hash = SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length));
        body.Write(hash);
        return body.ToArray();
    }

    [Flags]
    private enum Changed : ushort
    {
        Keys = 1, MouseDelta = 2, MousePosition = 4, MouseButtons = 8, Screen = 16, Typed = 32,
        Touches = 64, Pad = 128, Paused = 256, FrameTime = 512,
    }

    private static void WriteFrame(BinaryWriter w, Frame f, Frame? p)
    {
        var i = f.Input;
        var pi = p?.Input;
        Changed c = 0;
        if (pi == null || KeyBits(i) != KeyBits(pi)) c |= Changed.Keys;
        if (i.MouseDelta != Vector2.Zero) c |= Changed.MouseDelta;
        if (pi == null || i.MousePosition != pi.MousePosition) c |= Changed.MousePosition;
        if (pi == null || ButtonBits(i) != ButtonBits(pi)) c |= Changed.MouseButtons;
        if (pi == null || i.ScreenSize != pi.ScreenSize) c |= Changed.Screen;
        if (i.Typed.Length > 0) c |= Changed.Typed;
        if (i.Touches.Count > 0) c |= Changed.Touches;
        if (i.GamepadConnected || (pi?.GamepadConnected ?? false)) c |= Changed.Pad;
        if (f.Paused) c |= Changed.Paused;
        if (p == null || f.FrameTime != p.FrameTime) c |= Changed.FrameTime;
        w.Write((ushort)c);
        if (c.HasFlag(Changed.FrameTime)) w.Write(f.FrameTime);
        if (c.HasFlag(Changed.Keys)) w.Write(KeyBits(i));
        if (c.HasFlag(Changed.MouseDelta)) Write(w, i.MouseDelta);
        if (c.HasFlag(Changed.MousePosition)) Write(w, i.MousePosition);
        if (c.HasFlag(Changed.MouseButtons)) w.Write(ButtonBits(i));
        if (c.HasFlag(Changed.Screen)) Write(w, i.ScreenSize);
        if (c.HasFlag(Changed.Typed)) w.Write(i.Typed);
        if (c.HasFlag(Changed.Touches))
        {
            w.Write((byte)Math.Min(i.Touches.Count, 255));
            foreach (var t in i.Touches.Take(255))
            {
                w.Write(t.FingerId);
                w.Write((byte)t.Phase);
                Write(w, t.Position);
                Write(w, t.DeltaPosition);
            }
        }
        if (c.HasFlag(Changed.Pad))
        {
            w.Write(i.GamepadConnected);
            uint buttons = 0;
            foreach (var b in i.GamepadHeld) buttons |= 1u << (int)b;
            w.Write(buttons);
            foreach (var a in i.GamepadAxes) w.Write(a);
        }
    }

    private static void Write(BinaryWriter w, Vector2 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
    }

    private static Vector2 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle());

    // Key has fewer than 64 values (checked when the type is first used)
    private static ulong KeyBits(InputFrame f)
    {
        ulong bits = 0;
        foreach (var k in f.KeysHeld)
            if ((int)k is > 0 and < 64) bits |= 1ul << (int)k;
        return bits;
    }

    private static byte ButtonBits(InputFrame f) =>
        (byte)((f.MouseHeld[0] ? 1 : 0) | (f.MouseHeld[1] ? 2 : 0) | (f.MouseHeld[2] ? 4 : 0));

    static Recording()
    {
        if (Enum.GetValues<Key>().Max(k => (int)k) >= 64) throw new InvalidOperationException("the recording's key mask holds 64 keys");
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a recording; throws <see cref="RecordingException"/> with a message for a file of another version or a damaged one.</summary>
    public static Recording Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"recording '{path}': cannot be read: {e.Message}");
        }
        return FromBytes(bytes, path);
    }

    public static Recording FromBytes(byte[] bytes, string source = "recording")
    {
        RecordingException Fail(string what) => new($"recording '{source}': {what}");
        if (bytes.Length < Magic.Length + 2 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw Fail("is not a Morrowveil recording");
        ushort format = BitConverter.ToUInt16(bytes, Magic.Length);
        if (format != FormatVersion)
            throw Fail($"is of recording format {format}; this game plays format {FormatVersion}");
        if (bytes.Length < Magic.Length + 2 + 32) throw Fail("is damaged (cut short)");
        var body = bytes.AsSpan(0, bytes.Length - 32);
        bool intact = SHA256.HashData(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - 32));
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length), Encoding.UTF8);
            r.ReadBytes(Magic.Length);
            r.ReadUInt16();
            var version = r.ReadString();
            // the version is told before the damage: a file of another build may well differ in its frames too
            if (version != GameVersion)
                throw Fail($"was recorded by version {version} of the game; this is version {GameVersion}");
            if (!intact) throw Fail("is damaged (its checksum does not match)");
            var rec = new Recording
            {
                Version = version,
                Scene = r.ReadString(),
                Device = r.ReadString(),
                Seed = r.ReadInt32(),
                Ads = r.ReadString(),
                Language = r.ReadString(),
                StateJson = r.ReadString(),
                SettingsJson = r.ReadString(),
            };
            int count = r.ReadInt32();
            int packedLength = r.ReadInt32();
            if (count < 0 || packedLength < 0 || packedLength > body.Length) throw Fail("is damaged (bad lengths)");
            var packed = r.ReadBytes(packedLength);
            using var fr = new BinaryReader(new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress), Encoding.UTF8);
            Frame? previous = null;
            for (int n = 0; n < count; n++)
            {
                var f = ReadFrame(fr, previous);
                rec.Frames.Add(f);
                previous = f;
            }
            return rec;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException or ArgumentException or FormatException)
        {
            throw Fail(intact ? $"cannot be read: {e.Message}" : "is damaged (its checksum does not match)");
        }
    }

    private static Frame ReadFrame(BinaryReader r, Frame? p)
    {
        var c = (Changed)r.ReadUInt16();
        float dt = c.HasFlag(Changed.FrameTime) ? r.ReadSingle() : p?.FrameTime ?? throw new InvalidDataException("no frame time");
        var i = new InputFrame();
        ulong keys = c.HasFlag(Changed.Keys) ? r.ReadUInt64() : p != null ? KeyBits(p.Input) : 0;
        for (int k = 1; k < 64; k++)
            if ((keys & (1ul << k)) != 0) i.KeysHeld.Add((Key)k);
        if (c.HasFlag(Changed.MouseDelta)) i.MouseDelta = ReadVector(r);
        i.MousePosition = c.HasFlag(Changed.MousePosition) ? ReadVector(r) : p?.Input.MousePosition ?? default;
        byte buttons = c.HasFlag(Changed.MouseButtons) ? r.ReadByte() : p != null ? ButtonBits(p.Input) : (byte)0;
        for (int b = 0; b < 3; b++) i.MouseHeld[b] = (buttons & (1 << b)) != 0;
        i.ScreenSize = c.HasFlag(Changed.Screen) ? ReadVector(r) : p?.Input.ScreenSize ?? i.ScreenSize;
        if (c.HasFlag(Changed.Typed)) i.Typed = r.ReadString();
        if (c.HasFlag(Changed.Touches))
        {
            int n = r.ReadByte();
            for (int t = 0; t < n; t++)
            {
                int id = r.ReadInt32();
                var phase = (TouchPhase)r.ReadByte();
                if (!Enum.IsDefined(phase)) throw new InvalidDataException("bad touch phase");
                i.Touches.Add(new Touch(id, phase, ReadVector(r), ReadVector(r)));
            }
        }
        if (c.HasFlag(Changed.Pad))
        {
            i.GamepadConnected = r.ReadBoolean();
            uint pad = r.ReadUInt32();
            foreach (var b in Enum.GetValues<GamepadButton>())
                if ((pad & (1u << (int)b)) != 0) i.GamepadHeld.Add(b);
            for (int a = 0; a < i.GamepadAxes.Length; a++) i.GamepadAxes[a] = r.ReadSingle();
        }
        return new Frame(dt, i, c.HasFlag(Changed.Paused));
    }

    /// <summary>A copy of a frame's input, so that later changes of the host's own frame do not reach the recording.</summary>
    public static InputFrame Copy(InputFrame f)
    {
        var c = new InputFrame
        {
            MouseDelta = f.MouseDelta,
            MousePosition = f.MousePosition,
            ScreenSize = f.ScreenSize,
            Typed = f.Typed,
            GamepadConnected = f.GamepadConnected,
        };
        c.KeysHeld.UnionWith(f.KeysHeld);
        Array.Copy(f.MouseHeld, c.MouseHeld, 3);
        c.Touches.AddRange(f.Touches);
        c.GamepadHeld.UnionWith(f.GamepadHeld);
        Array.Copy(f.GamepadAxes, c.GamepadAxes, c.GamepadAxes.Length);
        return c;
    }
}
