/*
 * Checks the command line at two levels. The first tests call LaunchOptions.Parse in this process
 * and look at the values, the defaults and the text of the ArgumentException. The later ones start
 * the built game through GameProcess and look at what a player would see: the exit code, the
 * console output and the log file. Exit code 2 stands for a request that is refused, 1 for a
 * missing display and 0 for a run that reached its end. Tests that need a data folder name a fresh
 * one under the temporary folder and delete it afterwards.
 */
using Morrowveil.Tests.Desktop;

namespace Morrowveil.Tests.App;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = LaunchOptions.Parse(["--scene", "Game0", "--device", "mobile", "--frames", "30", "--screenshot", "out.png",
                                     "--seed", "42", "--data-dir", "/tmp/mv"]);
        Assert.Equal("Game0", o.Scene);
        Assert.Equal("mobile", o.Device);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal(42, o.Seed);
        Assert.Equal("/tmp/mv", o.DataDir);
        Assert.False(o.Headless);
        Assert.False(o.Help);

        // An empty command line shows the defaults; the seed is 1 and not 0, so a run without
        // --seed is still a seeded one.
        var plain = LaunchOptions.Parse([]);
        Assert.Null(plain.Scene);
        Assert.Equal("desktop", plain.Device);
        Assert.Equal(0, plain.Frames);
        Assert.Equal(1, plain.Seed);

        // --headless comes with --frames here because Parse refuses it alone.
        Assert.True(LaunchOptions.Parse(["--headless", "--frames", "5"]).Headless);
        Assert.True(LaunchOptions.Parse(["--help"]).Help);
        Assert.True(LaunchOptions.Parse(["-h"]).Help);
    }

    [Theory]
    [InlineData("--frames abc", "--frames needs a whole number, not 'abc'")]
    [InlineData("--frames -3", "--frames needs a whole number, not '-3'")]
    [InlineData("--seed 1.5", "--seed needs a whole number, not '1.5'")]
    [InlineData("--device tablet", "--device takes mobile or desktop, not 'tablet'")]
    [InlineData("--scene", "--scene needs a value")]
    [InlineData("--scene ../../etc/passwd", "'../../etc/passwd' is not a scene name")]
    [InlineData("--fullscreen", "unknown option '--fullscreen'")]
    [InlineData("--headless", "--headless needs --frames N")]
    [InlineData("--headless --frames 3 --screenshot x.png", "--screenshot needs a window")]
    public void A_bad_command_line_is_refused_with_a_message(string commandLine, string message)
    {
        // The line is split at each space, so a case cannot hold a value with a space in it;
        // "--scene" alone becomes a single argument with no value after it.
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_usage_text_lists_every_option()
    {
        foreach (var option in new[] { "--scene", "--device", "--headless", "--frames", "--screenshot", "--seed", "--data-dir", "--verbose", "--help" })
            Assert.Contains(option, LaunchOptions.Usage);
    }

    [Fact]
    public void The_executable_answers_help_and_refuses_a_bad_option()
    {
        var help = GameProcess.Run(["--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--data-dir DIR", help.Output);

        // The same kind of error that Parse throws as an exception must reach the player as a
        // message and exit code 2.
        var bad = GameProcess.Run(["--frames", "many"]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--frames needs a whole number", bad.Output);
    }

    [Fact]
    public void The_executable_runs_headless_for_a_number_of_frames_and_prints_their_cost()
    {
        // Only the name is made here and the game creates the folder, so the clean-up has to ask
        // whether it exists: a run that fails early may leave none.
        var data = Path.Combine(Path.GetTempPath(), "morrowveil-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = GameProcess.Run(["--headless", "--frames", "10", "--scene", "Demo", "--data-dir", data]);
            // Compared with Assert.True so that a failure prints the game's output instead of two
            // bare numbers.
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("scene Demo: 10 frames, median", run.Output);
            Assert.True(File.Exists(Path.Combine(data, "morrowveil.log")));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Covers X11 and Wayland together, since either one left in place could still give the game a
    /// window on a desktop machine.
    /// </summary>
    private static readonly Dictionary<string, string> NoDisplay = new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };

    [Fact]
    public void A_scene_that_does_not_exist_is_refused_before_a_window_is_asked_for()
    {
        // with no display at all, a check made after the window would end in the no-display message instead
        var run = GameProcess.Run(["--scene", "NoSuchScene", "--frames", "5"], environment: NoDisplay);
        // The code tells the two refusals apart: 2 for the unknown scene, where the missing
        // display would have given 1.
        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("there is no scene 'NoSuchScene'", run.Output);
        Assert.Contains("Game0", run.Output); // the scenes there are
    }

    [Fact]
    public void Without_a_display_the_game_says_so_names_xvfb_run_and_exits_1()
    {
        var data = Path.Combine(Path.GetTempPath(), "morrowveil-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = GameProcess.Run(["--scene", "Demo", "--frames", "5", "--data-dir", data], environment: NoDisplay);
            Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\n{run.Output}");
            Assert.Contains("no display was found", run.Output);
            Assert.Contains("xvfb-run -a", run.Output);
            Assert.DoesNotContain("GLFW", run.Output); // no native warnings before the message
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// One body serves both cases: the save line is expected on the console exactly when verbose is
    /// true, and in the log file both times. Game0 is the scene used because its start writes that
    /// line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_warnings_and_errors_and_verbose_every_line_while_the_log_file_keeps_all(bool verbose)
    {
        var data = Path.Combine(Path.GetTempPath(), "morrowveil-console-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = ["--headless", "--frames", "5", "--scene", "Game0", "--data-dir", data];
            var run = GameProcess.Run(verbose ? [.. args, "--verbose"] : args);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("scene Game0: 5 frames", run.Output); // the run's own report is not a log line
            Assert.Equal(verbose, run.Output.Contains("#### SAVE DATA"));
            Assert.Contains("#### SAVE DATA", File.ReadAllText(Path.Combine(data, "morrowveil.log")));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
