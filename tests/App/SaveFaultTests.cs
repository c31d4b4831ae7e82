/*
 * Runs the real executable against broken surroundings and checks its exit code, its messages and
 * what is left on disk. Most tests prepare the data folder, start the game through
 * Executables.RunGame, rule out a crash with AssertNoCrash and then open the save with a new
 * SaveStore to see what was written. Exit code 0 means the game played on, 2 that it refused its
 * arguments or state, and 3 that another copy holds the folder. The range table is checked in this
 * process through StateFile.Parse, with one run of the executable to confirm the refusal. Each
 * test has its own temporary folder.
 */
using System.Diagnostics;
using Morrowveil.Engine.Save;
using Morrowveil.Game;
using Morrowveil.Tests.Engine;

namespace Morrowveil.Tests.App;

/// <summary>
/// The game's executable against damaged saves, unusable data folders, a full disk, a second copy on the
/// same folder and out-of-range state files: it never dies of them, and it says what is wrong.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-faults-" + Guid.NewGuid().ToString("N"));

    public SaveFaultTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The constructor does not create this folder: it appears when the game or SaveStore first
    /// writes there, and a test that must place something in it beforehand creates it itself.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");
    private string SavePath => Path.Combine(Data, SaveController.FileName);

    /// <summary>
    /// 134 is 128 + 6, the exit code on Unix of a process ended by SIGABRT, which is how .NET ends
    /// after an unhandled exception. The text is checked as well, because other platforms report
    /// other codes.
    /// </summary>
    private static void AssertNoCrash(Executables.Result run)
    {
        Assert.DoesNotContain("Unhandled exception", run.Output);
        Assert.NotEqual(134, run.ExitCode);
    }

    /// <summary>A save as the game writes it, with progress to recognise.</summary>
    private void WriteSave()
    {
        // The 7 is the mark to look for later: a save that still gives 7 has survived, and one
        // that gives 0 was started anew.
        var store = new SaveStore(SavePath, new SaveSettings());
        using (store.BeginBatch())
        {
            store.Save("_GameMode", 1);
            store.Save("_InventarWood", 7);
        }
    }

    /// <summary>
    /// The link to /dev/zero stands for a save without an end: code that read the file to its end
    /// would never finish.
    /// </summary>
    public enum Damage { ByteAppended, CutShort, NotASave, HeaderAsksTenMillionRounds, LinkToDevZero }

    [Theory]
    [InlineData(Damage.ByteAppended)]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.NotASave)]
    [InlineData(Damage.HeaderAsksTenMillionRounds)]
    [InlineData(Damage.LinkToDevZero)]
    public void A_damaged_save_is_kept_aside_and_the_church_saves_again_at_once(Damage damage)
    {
        Skip.If(damage == Damage.LinkToDevZero && !OperatingSystem.IsLinux());
        WriteSave();
        byte[] good = File.ReadAllBytes(SavePath);
        // For the header case, bytes 5 to 8 are replaced by the four bytes of 10,000,000 and the
        // rest is kept, so the length stays the same. Null marks the link, which has no bytes to
        // write.
        byte[]? bad = damage switch
        {
            Damage.ByteAppended => [.. good, (byte)'x'],
            Damage.CutShort => good[..(good.Length - 10)],
            Damage.NotASave => "nothing but some words in a file"u8.ToArray(),
            Damage.HeaderAsksTenMillionRounds => [.. good[..5], .. BitConverter.GetBytes(10_000_000), .. good[9..]],
            _ => null,
        };
        if (bad != null) File.WriteAllBytes(SavePath, bad);
        else
        {
            // The file has to go first, because a symbolic link cannot be created over an existing
            // name.
            File.Delete(SavePath);
            File.CreateSymbolicLink(SavePath, "/dev/zero");
        }

        var run = Executables.RunGame(["--headless", "--scene", "Game0", "--frames", "20", "--data-dir", Data]);

        AssertNoCrash(run);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("a new save was started", run.Output);
        // The name after "damaged-" is left open, but there must be exactly one such entry.
        string aside = Assert.Single(Directory.GetFileSystemEntries(Data, "save.dat.damaged-*"));
        // The damaged save must be set aside unchanged, byte for byte, so that a player could
        // still try to rescue it. For the link, the link itself must have been moved and not what
        // it points to.
        if (bad != null) Assert.Equal(bad, File.ReadAllBytes(aside));
        else Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
        // the level start wrote a new save that loads, and a second start keeps it
        var saved = new SaveStore(SavePath, new SaveSettings());
        // The fallback is -1, so a 0 proves that the key was written by the level start, and that
        // the old 7 is gone.
        Assert.Equal(0, saved.Load("_InventarWood", -1));
        Assert.True(saved.KeyExists("_GameMode"));
        var again = Executables.RunGame(["--headless", "--scene", "Game0", "--frames", "5", "--data-dir", Data]);
        Assert.True(again.ExitCode == 0, again.Output);
        // The second start must accept the save written by the first; otherwise each start would
        // set another file aside and lose the progress.
        Assert.DoesNotContain("new save", again.Output);
        Assert.Single(Directory.GetFileSystemEntries(Data, "save.dat.damaged-*"));
    }

    public static TheoryData<string, string> UnusableFolders()
    {
        var data = new TheoryData<string, string>
        {
            { "file", "it is a file, not a folder" },
            { "under a file", "" },
            { "long name", "its name is too long" },
        };
        // These file systems are provided by the Linux kernel and do not take ordinary new
        // folders. Here the kind is itself the parent path, used by the last arm of the switch in
        // the test.
        if (OperatingSystem.IsLinux())
        {
            data.Add("/proc", "");
            data.Add("/sys", "");
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(UnusableFolders))]
    public void An_explicit_data_folder_that_cannot_be_used_is_refused_with_one_line_and_exit_code_2(string kind, string reason)
    {
        string file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "x");
        // A name of 300 characters is over the 255 that common file systems allow. "under a file"
        // asks for a folder whose parent is an ordinary file, which cannot be created.
        string dir = kind switch
        {
            "file" => file,
            "under a file" => Path.Combine(file, "data"),
            "long name" => Path.Combine(_folder, new string('d', 300)),
            _ => Path.Combine(kind, "morrowveil-test-" + Guid.NewGuid().ToString("N")),
        };
        if (kind == "/sys")
            Skip.If(Directory.Exists(dir), "/sys takes new folders here");

        var run = Executables.RunGame(["--headless", "--scene", "Demo", "--frames", "3", "--data-dir", dir]);

        AssertNoCrash(run);
        Assert.Equal(2, run.ExitCode);
        // Exactly one line that is not blank: a stack trace or a second message would fail here.
        var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Morrowveil: the data folder '{dir}' cannot be used: ", line);
        Assert.Contains(reason, line);
        // The file standing in the way must not be overwritten or removed.
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void An_empty_data_folder_name_is_refused_as_a_bad_value()
    {
        var run = Executables.RunGame(["--headless", "--frames", "1", "--data-dir", ""]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--data-dir needs a folder name", run.Output);
    }

    /// <summary>
    /// Without --data-dir the same fault is no reason to stop: the player did not choose the
    /// folder, so the game warns and ends with 0, where an explicit folder gives 2.
    /// </summary>
    [Fact]
    public void An_unusable_default_folder_plays_on_without_saving_and_says_so()
    {
        string file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "x");
        // $XDG_DATA_HOME/morrowveil lies under a file
        var run = Executables.RunGame(["--headless", "--scene", "Game0", "--frames", "20"],
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = file });

        AssertNoCrash(run);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"the data folder '{Path.Combine(file, "morrowveil")}' cannot be used", run.Output);
        Assert.Contains("the game runs without saving", run.Output);
        Assert.DoesNotContain("SAVE DATA", run.Output);
    }

    [LinuxFact]
    public void A_log_that_cannot_be_written_is_dropped_and_the_game_plays_and_saves_on()
    {
        // a full disk under the log: every line fails
        Directory.CreateDirectory(Data);
        // /dev/full opens like any file and then fails each write with "no space left", so the
        // fault appears only after the log was opened with success.
        File.CreateSymbolicLink(Path.Combine(Data, "morrowveil.log"), "/dev/full");
        var full = Executables.RunGame(["--headless", "--scene", "Game0", "--frames", "20", "--data-dir", Data]);
        AssertNoCrash(full);
        Assert.True(full.ExitCode == 0, full.Output);
        // Many lines fail, but the player is told only once.
        Assert.Single(full.Output.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.True(new SaveStore(SavePath, new SaveSettings()).KeyExists("_GameMode"));

        // the log's name taken by a folder
        File.Delete(Path.Combine(Data, "morrowveil.log"));
        // The save of the run before is deleted, so that finding the key below proves this run
        // wrote it.
        File.Delete(SavePath);
        Directory.CreateDirectory(Path.Combine(Data, "morrowveil.log"));
        var folder = Executables.RunGame(["--headless", "--scene", "Game0", "--frames", "20", "--data-dir", Data]);
        AssertNoCrash(folder);
        Assert.True(folder.ExitCode == 0, folder.Output);
        // Here the log cannot even be opened, so the message differs from the one for a write that
        // fails later.
        Assert.Contains("the log goes to the console only", folder.Output);
        Assert.True(new SaveStore(SavePath, new SaveSettings()).KeyExists("_GameMode"));

        // a named pipe nobody reads: the start does not wait on it
        if (!Morrowveil.Tests.Game.PipeTheoryAttribute.Available) return;
        Directory.Delete(Path.Combine(Data, "morrowveil.log"));
        File.Delete(SavePath);
        // Opening a named pipe for writing normally blocks until someone reads it. A game that
        // waited would run into the shorter limit of 60 seconds below and fail the test.
        Morrowveil.Tests.Game.PipeTheoryAttribute.MakePipe(Path.Combine(Data, "morrowveil.log"));
        var pipe = Executables.RunGame(["--headless", "--scene", "Game0", "--frames", "20", "--data-dir", Data], timeoutSeconds: 60);
        AssertNoCrash(pipe);
        Assert.True(pipe.ExitCode == 0, pipe.Output);
        Assert.Contains("the log goes to the console only", pipe.Output);
        Assert.True(new SaveStore(SavePath, new SaveSettings()).KeyExists("_GameMode"));
    }

    [Fact]
    public void A_second_copy_of_the_game_on_the_same_data_folder_is_refused_and_leaves_the_first_ones_log_alone()
    {
        // 100000 frames are meant to outlast the test; the finally block ends this copy.
        using var first = Process.Start(Executables.StartInfo("Morrowveil",
            ["--headless", "--scene", "Game0", "--frames", "100000", "--data-dir", Data]))!;
        try
        {
            first.StandardInput.Close();
            string log = Path.Combine(Data, "morrowveil.log");
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Waits until the first copy has logged its save, so that it surely holds the folder
            // and there is a log and a save to protect. If it exits early, the assertion ends the
            // wait at once instead of after 60 seconds.
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("SAVE DATA")))
            {
                Assert.True(DateTime.UtcNow < deadline && !first.HasExited, "the first copy did not start");
                Thread.Sleep(50);
            }
            string before = File.ReadAllText(log);

            var second = Executables.RunGame(["--headless", "--scene", "Game0", "--frames", "5", "--data-dir", Data]);

            AssertNoCrash(second);
            Assert.Equal(3, second.ExitCode);
            Assert.Contains("another copy of the game is already running with this data folder", second.Output);
            // Compared by its beginning because the first copy is still running and may add lines.
            // A second copy that emptied or replaced the log would break it.
            Assert.StartsWith(before, File.ReadAllText(log));
            Assert.True(new SaveStore(SavePath, new SaveSettings()).KeyExists("_GameMode"));
        }
        finally
        {
            // Kill only asks for the end, so WaitForExit has to follow: until the process is gone
            // it may still hold the folder, and both the next run and Dispose need it free.
            if (!first.HasExited) first.Kill();
            first.WaitForExit();
        }
        // once the first copy is gone (even killed), the folder is free again
        var third = Executables.RunGame(["--headless", "--scene", "Demo", "--frames", "3", "--data-dir", Data]);
        Assert.True(third.ExitCode == 0, third.Output);
    }

    [Fact]
    public void A_stale_temporary_save_file_is_removed_at_start()
    {
        WriteSave();
        // Two forms of leftover, one with numbers in its name and one without; both must go while
        // the save beside them keeps its 7.
        File.WriteAllBytes(SavePath + ".4242-1.tmp", [1, 2]);
        File.WriteAllBytes(SavePath + ".tmp", []);
        var run = Executables.RunGame(["--headless", "--scene", "Demo", "--frames", "3", "--data-dir", Data]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
        Assert.Equal(7, new SaveStore(SavePath, new SaveSettings()).Load("_InventarWood", 0));
    }

    /// <summary>
    /// Each entry holds one bad field and the message after the file's name. Most values lie just
    /// past a limit, such as -1 for 0 to 9999 or 36 for at most 35. In the last entry the doubled
    /// dollar sign keeps single braces as plain JSON, and only the doubled braces insert the text.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { """{ "VariblesGlobal": { "_InventarWood": -1 } }""", "field 'VariblesGlobal._InventarWood' must be between 0 and 9999, not -1" },
        { """{ "VariblesGlobal": { "_InventarStone": -2147483648 } }""", "field 'VariblesGlobal._InventarStone' must be between 0 and 9999, not -2147483648" },
        { """{ "VariblesGlobal": { "_GameMode": 99 } }""", "field 'VariblesGlobal._GameMode' must be between -1 and 2, not 99" },
        { """{ "VariblesGlobal": { "_AktivateKamen": 5 } }""", "field 'VariblesGlobal._AktivateKamen' must be between 0 and 4, not 5" },
        { """{ "VariblesGlobal": { "_Zona3KamenState": 2 } }""", "field 'VariblesGlobal._Zona3KamenState' must be between 0 and 1, not 2" },
        { """{ "VariblesGlobal": { "_Sensitivity": 0 } }""", "field 'VariblesGlobal._Sensitivity' must be between 0.1 and 500, not 0" },
        { """{ "VariblesGlobal": { "_BookReadProgress": 100.5 } }""", "field 'VariblesGlobal._BookReadProgress' must be between 0 and 100, not 100.5" },
        { """{ "VariblesGlobal": { "_TimerSpeed": 36 } }""", "field 'VariblesGlobal._TimerSpeed' must be at most 35, not 36" },
        { """{ "VariblesGlobal": { "_QualityGraphics": 3 } }""", "field 'VariblesGlobal._QualityGraphics' must be between 0 and 1, not 3" },
        { """{ "G0_PodiumKamen": { "_State2": -1 } }""", "field 'G0_PodiumKamen._State2' must be between 0 and 1, not -1" },
        { """{ "ObjectsGL": { "_Policy": 7 } }""", "field 'ObjectsGL._Policy' must be between 0 and 1, not 7" },
        { $$"""{ "VariblesGlobal": { "_NameSpawnNewScene": "{{new string('a', 100_000)}}" } }""", "field 'VariblesGlobal._NameSpawnNewScene' must be a text of at most 256 characters, not 100000" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_state_file_value_outside_what_the_game_can_hold_is_refused_naming_the_field(string json, string message)
    {
        var error = Assert.Throws<StateFileException>(() => StateFile.Parse(json, "s.json"));
        // The whole message is compared, so a change to a limit or to the wording has to be made
        // in the table as well.
        Assert.Equal($"state file 's.json': {message}", error.Message);
    }

    [Fact]
    public void The_executable_refuses_an_out_of_range_state_with_exit_code_2_and_saves_nothing()
    {
        string state = Path.Combine(_folder, "state.json");
        // _InventarWood is within its range, but one bad field refuses the whole file: no save may
        // appear, not even with the good value.
        File.WriteAllText(state, """{ "VariblesGlobal": { "_GameMode": 99, "_InventarWood": 3 } }""");
        var run = Executables.RunGame(["--headless", "--scene", "Game0", "--frames", "5", "--data-dir", Data, "--state", state]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("field 'VariblesGlobal._GameMode' must be between -1 and 2, not 99", run.Output);
        Assert.False(File.Exists(SavePath));

        // the edges of the ranges are taken, and saved as given
        File.WriteAllText(state, """{ "VariblesGlobal": { "_GameMode": 2, "_InventarWood": 9999, "_Sensitivity": 0.1, "_TimerHide": -100000 }, "G0_PodiumKamen": { "_State0": 1 } }""");
        // 2, 9999 and 0.1 are themselves limits, so the ranges include their ends; _TimerHide
        // shows that a timer may be far below zero.
        var ok = Executables.RunGame(["--headless", "--scene", "Game0", "--frames", "5", "--data-dir", Data, "--state", state]);
        Assert.True(ok.ExitCode == 0, ok.Output);
        var saved = new SaveStore(SavePath, new SaveSettings());
        // The fallbacks here differ from the expected values, so a missing key cannot pass for a
        // saved one.
        Assert.Equal(2, saved.Load("_GameMode", -1));
        Assert.Equal(9999, saved.Load("_InventarWood", 0));
        Assert.Equal(1, saved.Load("_State0", 0));
    }
}
