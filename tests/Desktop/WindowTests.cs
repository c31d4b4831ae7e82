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
        var script = PlayScript(Path.Combine(data, "morrowveil.log"), $$"""
            xdotool key Escape
            sleep 2
            import -window root "{{shot}}" 2>/dev/null || true
            xdotool mousemove 640 579
            sleep 0.5
            xdotool mousedown 1
            sleep 0.1
            xdotool mouseup 1
            """);
        var run = GameProcess.RunScript(script, ["--scene", "Game0", "--data-dir", data], underXvfb: !display, timeoutSeconds: 150);
        var log = File.Exists(Path.Combine(data, "morrowveil.log")) ? File.ReadAllText(Path.Combine(data, "morrowveil.log")) : "";
        Assert.True(log.Contains("game paused"), "Esc did not open the pause menu\n" + run.Output + log);
        Assert.True(run.ExitCode == 0, $"the game did not quit from the pause menu (exit {run.ExitCode})\n{run.Output}");
        Assert.True(File.Exists(Path.Combine(data, SettingsFileName)), "the settings were not written on quitting");
    }

    [SkippableFact]
    public void The_church_loaded_again_from_the_main_menu_draws_in_full()
    {
        bool display = GameProcess.HasDisplay;
        Skip.If(!display && GameProcess.FindOnPath("xvfb-run") == null, "no display and no xvfb-run");
        Skip.If(GameProcess.FindOnPath("xdotool") == null, "no xdotool to press keys in the window (install the xdotool package)");
        var data = Path.Combine(_folder, "data");
        var log = Path.Combine(data, "morrowveil.log");
        var first = Path.Combine(_folder, "first.png");
        var again = Path.Combine(_folder, "again.png");
        // the church, then the pause menu's "Main menu", then "Continue": the renderer let the church's
        // meshes go for the menu and uploads them again, from the engine's own copies
        var script = PlayScript(log, $$"""
            loads() { grep -c "scene Game0 loaded" "{{log}}" 2>/dev/null || echo 0; }
            import -window root "{{first}}" 2>/dev/null || true
            xdotool key Escape
            sleep 1.5
            xdotool mousemove 640 497; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            sleep 3
            # "Continue", the main menu's second row, at 1280×720
            xdotool mousemove 284 348; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            for i in $(seq 1 120); do
              if [ "$(loads)" -ge 2 ]; then break; fi
              sleep 0.5
            done
            sleep 3
            import -window root "{{again}}" 2>/dev/null || true
            xdotool key Escape
            sleep 1.5
            xdotool mousemove 640 579; sleep 0.3; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1
            """);
        var run = GameProcess.RunScript(script, ["--scene", "Game0", "--data-dir", data], underXvfb: !display, timeoutSeconds: 200);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        int loads = text.Split('\n').Count(l => l.Contains("scene Game0 loaded"));
        Assert.True(loads == 2, $"the church was loaded {loads} times, not twice\n{run.Output}{text}");
        Assert.True(run.ExitCode == 0, $"the game did not run to its quitting (exit {run.ExitCode})\n{run.Output}");
        Assert.True(File.Exists(first) && File.Exists(again), "a screenshot is missing\n" + run.Output);
        // the same view drawn again: as rich a picture as the first time, not a few flat surfaces
        int before = PngImage.Read(first).DistinctColours(), after = PngImage.Read(again).DistinctColours();
        Assert.True(before > 1000, $"the first view has only {before} colours");
        Assert.True(after > before / 2, $"drawn again the church has {after} colours against {before} the first time");
    }

    [SkippableTheory]
    [InlineData("Game0", 1)]
    [InlineData("Sklep", 1)]
    [InlineData("Game0", 0)]
    public void Every_lit_program_of_a_scene_compiles_and_draws(string scene, int quality)
    {
        bool display = GameProcess.HasDisplay;
        Skip.If(!display && GameProcess.FindOnPath("xvfb-run") == null, "no display and no xvfb-run");
        var data = Path.Combine(_folder, "data");
        var shot = Path.Combine(_folder, scene + ".png");
        var state = Path.Combine(_folder, "state.json");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(state, "{\"VariblesGlobal\": {\"_QualityGraphics\": " + quality + "}}");
        // the programs are all made and tried at the scene's load (with and without per-pixel lights,
        // with highlights at high quality, without at low)
        var run = GameProcess.Run(["--scene", scene, "--state", state, "--frames", "40", "--screenshot", shot, "--data-dir", data], underXvfb: !display);
        var log = Path.Combine(data, "morrowveil.log");
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain("did not compile", text + run.Output);
        Assert.True(PngImage.Read(shot).DistinctColours() > 1000, "the scene drew only a few flat colours");
    }

    /// <summary>
    /// Writes a shell script that starts the game (its command line comes as the script's arguments), waits
    /// for its first save in the log and two seconds more, plays the steps, then waits up to 30 s for the game
    /// to quit and exits with its exit code (99 when it had to be killed).
    /// </summary>
    private string PlayScript(string log, string steps)
    {
        var script = Path.Combine(_folder, "play.sh");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(script, $$"""
            set -u
            "$@" &
            game=$!
            for i in $(seq 1 120); do
              if grep -q "SAVE DATA" "{{log}}" 2>/dev/null; then break; fi
              sleep 0.5
            done
            sleep 2
            {{steps}}
            for i in $(seq 1 60); do
              if ! kill -0 $game 2>/dev/null; then wait $game; exit $?; fi
              sleep 0.5
            done
            kill $game
            exit 99
            """);
        return script;
    }

    private const string SettingsFileName = "settings.json";
}
