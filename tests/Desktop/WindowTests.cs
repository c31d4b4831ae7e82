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

    [SkippableFact]
    public void Esc_pauses_the_church_and_the_menu_quits_to_the_desktop()
    {
        bool display = GameProcess.HasDisplay;
        Skip.If(!display && GameProcess.FindOnPath("xvfb-run") == null, "no display and no xvfb-run");
        Skip.If(GameProcess.FindOnPath("xdotool") == null, "no xdotool to press keys in the window (install the xdotool package)");
        var data = Path.Combine(_folder, "data");
        var shot = Path.Combine(_folder, "pause.png");
        // a real player's input: Esc, then a click with a short hold on "Quit to desktop"
        var script = Path.Combine(_folder, "play.sh");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(script, $$"""
            set -u
            "$@" &
            game=$!
            for i in $(seq 1 120); do
              if grep -q "SAVE DATA" "{{data}}/morrowveil.log" 2>/dev/null; then break; fi
              sleep 0.5
            done
            sleep 2
            xdotool key Escape
            sleep 2
            import -window root "{{shot}}" 2>/dev/null || true
            xdotool mousemove 640 579
            sleep 0.5
            xdotool mousedown 1
            sleep 0.1
            xdotool mouseup 1
            for i in $(seq 1 60); do
              if ! kill -0 $game 2>/dev/null; then wait $game; exit $?; fi
              sleep 0.5
            done
            kill $game
            exit 99
            """);
        var run = GameProcess.RunScript(script, ["--scene", "Game0", "--data-dir", data], underXvfb: !display, timeoutSeconds: 150);
        var log = File.Exists(Path.Combine(data, "morrowveil.log")) ? File.ReadAllText(Path.Combine(data, "morrowveil.log")) : "";
        Assert.True(log.Contains("game paused"), "Esc did not open the pause menu\n" + run.Output + log);
        Assert.True(run.ExitCode == 0, $"the game did not quit from the pause menu (exit {run.ExitCode})\n{run.Output}");
        Assert.True(File.Exists(Path.Combine(data, SettingsFileName)), "the settings were not written on quitting");
    }

    private const string SettingsFileName = "settings.json";
}
