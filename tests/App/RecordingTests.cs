/*
 * Checks that a Recording survives being written and read, that spoilt bytes are refused with a
 * fitting message, and that a replay ends in the state of the run it was taken from. Sample builds
 * a recording in memory, and Broken and OfVersion turn its bytes into the faulty kinds listed in
 * Refusals. Those kinds are tried first on Recording.FromBytes and then, written to a file, on the
 * executable. The church walk instead records a real autopilot run and compares dumped states as
 * text. Each test works in a folder of its own, made in the constructor and removed in Dispose.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Morrowveil.Engine;
using Morrowveil.Tests.Desktop;

namespace Morrowveil.Tests.App;

/// <summary>Recordings: the file keeps every frame as it was, plays back to the same state, and refuses what it cannot trust.</summary>
public sealed class RecordingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-rec-" + Guid.NewGuid().ToString("N"));

    public RecordingTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string In(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Touches each kind of input at known frames, so that a field lost in writing shows up as a
    /// difference. Some inputs last a stretch, such as W in frames 11 to 199, and some a single
    /// frame, such as the touch at 50, so both the start and the end of a change have to be
    /// recorded.
    /// </summary>
    private static Recording Sample()
    {
        var rec = new Recording { Scene = "Game0", Seed = 7, Device = "desktop", Ads = "nofill", StateJson = "{\"VariblesGlobal\":{\"_GameMode\":0}}", Language = "English" };
        for (int n = 0; n < 240; n++)
        {
            var f = new InputFrame { ScreenSize = new Vector2(1280, 720), MousePosition = new Vector2(640, 360 + n % 7) };
            if (n is > 10 and < 200) f.KeysHeld.Add(Key.W);
            if (n % 40 == 0) f.KeysHeld.Add(Key.E);
            if (n % 3 == 0) f.MouseDelta = new Vector2(n * 0.25f, -1.5f);
            // Held in frames 101, 102 and 103 only.
            f.MouseHeld[0] = n is > 100 and < 104;
            if (n == 50) f.Touches.Add(new Touch(2, TouchPhase.Began, new Vector2(10, 20), Vector2.Zero));
            if (n is > 150 and < 160)
            {
                f.GamepadConnected = true;
                f.GamepadHeld.Add(GamepadButton.South);
                f.GamepadAxes[(int)GamepadAxis.RightX] = 0.75f;
            }
            // A character outside ASCII takes two bytes in UTF-8, which would expose a length
            // counted in characters.
            if (n == 120) f.Typed = "é";
            // The frame time switches between two values, 1/30 at every ninth frame and 1/60
            // otherwise, and frames 211 to 214 are paused.
            rec.Frames.Add(new Recording.Frame(n % 9 == 0 ? 1 / 30f : 1 / 60f, f, Paused: n is > 210 and < 215));
        }
        return rec;
    }

    [Fact]
    public void A_recording_keeps_every_frame_and_its_start_as_they_were()
    {
        var rec = Sample();
        var back = Recording.FromBytes(rec.ToBytes());
        // The version read back is compared with the game's own constant, because writing stamps
        // it and Sample does not set it.
        Assert.Equal((rec.Scene, rec.Seed, rec.Device, rec.Ads, rec.StateJson, rec.Language, Recording.GameVersion),
                     (back.Scene, back.Seed, back.Device, back.Ads, back.StateJson, back.Language, back.Version));
        Assert.Equal(rec.Frames.Count, back.Frames.Count);
        for (int n = 0; n < rec.Frames.Count; n++)
        {
            var (a, b) = (rec.Frames[n], back.Frames[n]);
            Assert.Equal((a.FrameTime, a.Paused), (b.FrameTime, b.Paused));
            // Sorted on both sides, so only which keys are held counts and not the order in which
            // they come back.
            Assert.Equal(a.Input.KeysHeld.Order(), b.Input.KeysHeld.Order());
            Assert.Equal((a.Input.MouseDelta, a.Input.MousePosition, a.Input.ScreenSize, a.Input.Typed, a.Input.GamepadConnected),
                         (b.Input.MouseDelta, b.Input.MousePosition, b.Input.ScreenSize, b.Input.Typed, b.Input.GamepadConnected));
            Assert.Equal(a.Input.MouseHeld, b.Input.MouseHeld);
            Assert.Equal(a.Input.Touches, b.Input.Touches);
            Assert.Equal(a.Input.GamepadHeld.Order(), b.Input.GamepadHeld.Order());
            Assert.Equal(a.Input.GamepadAxes, b.Input.GamepadAxes);
        }
        // what stays the same from frame to frame is not written again
        Assert.True(rec.ToBytes().Length < 2000, $"{rec.ToBytes().Length} bytes for {rec.Frames.Count} frames");
    }

    /// <summary>The sample with its version replaced and its checksum made good again: an honest file of another build.</summary>
    private static byte[] OfVersion(string version)
    {
        var bytes = Sample().ToBytes();
        var r = new BinaryReader(new MemoryStream(bytes));
        // The version text starts at byte 7, written by BinaryWriter as a length followed by UTF-8
        // bytes.
        r.ReadBytes(7);
        int at = (int)r.BaseStream.Position;
        var old = r.ReadString();
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        w.Write(bytes.AsSpan(0, at));
        w.Write(version);
        // The 1 is the length prefix, which is a single byte only while the version is shorter
        // than 128 bytes. A five-byte version gives 7 + 1 + 5 = 13.
        int rest = at + 1 + Encoding.UTF8.GetByteCount(old);
        // Leaves out the last 32 bytes, the old SHA-256 checksum, which no longer fits once the
        // version has changed.
        w.Write(bytes.AsSpan(rest, bytes.Length - 32 - rest));
        w.Flush();
        var signed = body.ToArray();
        return [.. signed, .. SHA256.HashData(signed)];
    }

    /// <summary>
    /// The first text picks the case in Broken and the second is the message expected. The
    /// executable's test looks its message up here by kind, so both tests hold the game to the same
    /// words.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "damaged", "is damaged (its checksum does not match)" },
        { "cut", "is damaged" },
        { "version", "was recorded by version 0.1.0 of the game; this is version " + Recording.GameVersion },
        { "format", "is of recording format 9; this game plays format 1" },
        { "stranger", "is not a Morrowveil recording" },
    };

    private byte[] Broken(string kind)
    {
        var bytes = Sample().ToBytes();
        switch (kind)
        {
            // XOR with a value other than zero is bound to change the byte, whatever it held
            // before.
            case "damaged": bytes[bytes.Length / 2] ^= 0x5a; return bytes;
            case "cut": return bytes[..(bytes.Length * 2 / 3)];
            case "version": return OfVersion("0.1.0");
            // The checksum is not renewed here, yet the message must name the format: FromBytes
            // has to look at the format before the checksum.
            case "format": bytes[5] = 9; return bytes;
            default: return "PNG\0 not a recording at all"u8.ToArray();
        }
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_damaged_recording_or_one_of_another_version_is_refused_with_a_message(string kind, string message)
    {
        // The name is only quoted in the message; no such file is read.
        var ex = Assert.Throws<RecordingException>(() => Recording.FromBytes(Broken(kind), "walk.mvrec"));
        Assert.Contains("recording 'walk.mvrec': " + message, ex.Message);
    }

    [Theory]
    [InlineData("damaged", "--replay")]
    [InlineData("version", "--replay")]
    [InlineData("damaged", "--timedemo")]
    public void The_executable_refuses_such_a_recording_with_exit_code_2(string kind, string option)
    {
        var file = In(kind + ".mvrec");
        File.WriteAllBytes(file, Broken(kind));
        // --timedemo goes without --headless because Parse refuses the two together, and that
        // refusal would hide the one under test.
        var args = option == "--replay" ? new[] { "--headless", option, file } : [option, file];
        var run = GameProcess.Run([.. args, "--data-dir", In("data")]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Morrowveil: recording '" + file + "': " + Refusals.First(r => (string)r[0] == kind)[1], run.Output);
    }

    [SkippableFact]
    public void A_recorded_church_walk_replays_to_the_same_state_headless_and_in_the_window()
    {
        // the autopilot walks in from the consent screen and gathers the first things of the church
        var walk = In("walk.mvrec");
        // Each of the three runs gets its own data folder, so no replay can start from a save left
        // by another run.
        var played = GameProcess.Run(["--headless", "--autoplay", "easy", "--frames", "1500", "--record", walk,
                                      "--data-dir", In("played"), "--dump-state", In("played.json")]);
        Assert.Contains("Game0     take Wood1", played.Output);
        Assert.True(File.Exists(walk), played.Output);
        var state = File.ReadAllText(In("played.json"));
        // Shows that the walk really changed something; otherwise the comparisons below could pass
        // on two untouched states.
        Assert.Contains("\"_InventarWood\": 2", state);

        var headless = GameProcess.Run(["--headless", "--replay", walk, "--data-dir", In("headless"), "--dump-state", In("headless.json")]);
        Assert.Equal(0, headless.ExitCode);
        Assert.Equal(state, File.ReadAllText(In("headless.json")));

        bool display = GameProcess.HasDisplay;
        // Skipped only at this point, so a machine without a display has still checked the
        // headless replay.
        Skip.If(!display && GameProcess.FindOnPath("xvfb-run") == null, "no display and no xvfb-run: the window replay is not tried");
        var window = GameProcess.Run(["--replay", walk, "--data-dir", In("window"), "--dump-state", In("window.json")], underXvfb: !display, timeoutSeconds: 300);
        Assert.Equal(0, window.ExitCode);
        Assert.Equal(state, File.ReadAllText(In("window.json")));
    }

    /// <summary>
    /// The files x, y and s.json need not exist: the options are refused for how they combine,
    /// before any file is opened.
    /// </summary>
    [Theory]
    [InlineData("--autoplay fast", "--autoplay takes easy, normal or hard, not 'fast'")]
    [InlineData("--autoplay easy --device mobile", "--autoplay plays with keyboard and mouse")]
    [InlineData("--autoplay easy --replay x", "--autoplay plays by itself")]
    [InlineData("--replay x --timedemo y", "--replay and --timedemo both play a recording")]
    [InlineData("--timedemo x --headless", "--timedemo measures the window")]
    [InlineData("--replay x --scene Game0", "a recording starts in its own scene")]
    [InlineData("--replay x --state s.json", "a recording starts from its own state")]
    public void A_recording_with_a_start_of_its_own_on_the_command_line_is_refused(string commandLine, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(message, ex.Message);
    }
}
