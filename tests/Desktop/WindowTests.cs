namespace Morrowveil.Tests.Desktop;

/// <summary>
/// The real executable in a real window: under the desktop's display when there is one, otherwise in
/// an X server of its own started by xvfb-run. Skipped only where neither exists.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [SkippableFact]
    public void The_demo_scene_draws_in_a_window_and_the_screenshot_shows_it()
    {
        bool display = GameProcess.HasDisplay;
        Skip.If(!display && GameProcess.FindOnPath("xvfb-run") == null,
            "no display and no xvfb-run (install the xvfb package, or run under a desktop)");
        var shot = Path.Combine(_folder, "demo.png");

        var run = GameProcess.Run(
            ["--scene", "Demo", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            underXvfb: !display);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run.Output);
        var image = PngImage.Read(shot);
        Assert.Equal(1280, image.Width);
        Assert.Equal(720, image.Height);
        Assert.True(image.DistinctColours() > 1, "the screenshot is one flat colour: nothing was drawn");
        Assert.True(File.Exists(Path.Combine(_folder, "data", "morrowveil.log")), "the log file is missing from the data folder");
    }

    [SkippableTheory]
    [InlineData("under-a-file")]
    [InlineData("a-folder")]
    public void A_screenshot_that_cannot_be_written_is_reported_and_the_run_fails(string where)
    {
        bool display = GameProcess.HasDisplay;
        Skip.If(!display && GameProcess.FindOnPath("xvfb-run") == null, "no display and no xvfb-run");
        Directory.CreateDirectory(_folder);
        string shot;
        if (where == "under-a-file")
        {
            File.WriteAllText(Path.Combine(_folder, "file"), "");
            shot = Path.Combine(_folder, "file", "shot.png");
        }
        else
        {
            shot = Path.Combine(_folder, "shot.png");
            Directory.CreateDirectory(shot);
        }

        var run = GameProcess.Run(["--scene", "Demo", "--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data")],
            underXvfb: !display);

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("cannot write the screenshot", run.Output);
    }
}
