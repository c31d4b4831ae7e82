using System.Diagnostics;
using Morrowveil.Engine.Save;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// Something other than a file where the save belongs — a named pipe, a folder: the main menu opens at
/// once, the thing is kept aside under its own name, the player is told that a new save was started, and
/// the church saves into a regular file again.
/// </summary>
[Collection("Game")]
public sealed class SaveFileKindTests
{
    public enum InPlace { NamedPipe, Folder }

    [PipeTheory]
    [InlineData(InPlace.NamedPipe)]
    [InlineData(InPlace.Folder)]
    public void The_menu_opens_at_once_over_a_pipe_or_a_folder_in_place_of_the_save_and_a_new_save_is_started(InPlace kind)
    {
        using var h = new SceneHarness();
        SaveNotices.Attach(h.Rt);
        string path = SaveController.FilePath!;
        string folder = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(folder);
        if (kind == InPlace.NamedPipe) PipeTheoryAttribute.MakePipe(path);
        else File.WriteAllText(Path.Combine(Directory.CreateDirectory(path).FullName, "inside.txt"), "kept");

        // the menu asks the store whether there is a game to continue
        var menu = Task.Run(() => h.Load("Main", 2));
        bool returned = menu.Wait(TimeSpan.FromSeconds(20));
        if (!returned && kind == InPlace.NamedPipe)
            using (new FileStream(path, FileMode.Open, FileAccess.Write)) { } // let the stuck reader go
        Assert.True(returned, "the main menu waited on the save");

        Assert.DoesNotContain(h.Rt.Scene.AllObjects(), o => o.Name == "ButtonContinue" && o.ActiveInHierarchy);
        string aside = Assert.Single(Directory.GetFileSystemEntries(folder, SaveController.FileName + ".damaged-*"));
        Assert.Equal(kind == InPlace.NamedPipe ? FileKind.Other : FileKind.Directory, FileKinds.Of(aside));
        if (kind == InPlace.Folder) Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Contains(h.Log.Recent, line => line.StartsWith("warning: ", StringComparison.Ordinal) && line.Contains(aside));
        Assert.Contains(SaveNotices.Text(SaveNotice.NewSaveStarted), h.Toasts());

        // a new game's church saves into a regular file that loads
        VariblesGlobal._GameMode = 1;
        h.Load("Game0");
        Assert.Equal(FileKind.Regular, FileKinds.Of(path));
        Assert.Equal(1, new SaveStore(path, new SaveSettings()).Load("_GameMode", -1));
    }

    [PipeTheory]
    [InlineData("settings.json")]
    public void A_pipe_in_place_of_the_settings_file_gives_the_defaults_at_once_and_is_kept_aside(string name)
    {
        string folder = Path.Combine(Path.GetTempPath(), "morrowveil-pipe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, name);
            PipeTheoryAttribute.MakePipe(path);
            var log = new Morrowveil.Engine.Log { Console = false };
            var read = Task.Run(() => SettingsFile.Read(path, log));
            bool returned = read.Wait(TimeSpan.FromSeconds(20));
            if (!returned)
                using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            Assert.True(returned, "the settings waited on the pipe");
            Assert.Equal(new GameSettings().FieldOfView, read.Result.FieldOfView);
            string aside = Assert.Single(Directory.GetFileSystemEntries(folder, name + ".damaged-*"));
            Assert.Equal(FileKind.Other, FileKinds.Of(aside));
            Assert.False(File.Exists(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>A theory that needs named pipes (Linux with mkfifo); skipped elsewhere.</summary>
public sealed class PipeTheoryAttribute : TheoryAttribute
{
    private static readonly string? MkFifo = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "mkfifo")).FirstOrDefault(File.Exists);

    /// <summary>Whether named pipes can be made here.</summary>
    public static bool Available => OperatingSystem.IsLinux() && MkFifo != null;

    public PipeTheoryAttribute()
    {
        if (!Available)
            Skip = "Needs named pipes (mkfifo)";
    }

    /// <summary>Makes a named pipe at <paramref name="path"/>.</summary>
    public static void MakePipe(string path)
    {
        using var mk = Process.Start(new ProcessStartInfo(MkFifo!, ["-m", "600", path]) { UseShellExecute = false })!;
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }
}
