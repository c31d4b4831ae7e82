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

        var plain = LaunchOptions.Parse([]);
        Assert.Null(plain.Scene);
        Assert.Equal("desktop", plain.Device);
        Assert.Equal(0, plain.Frames);
        Assert.Equal(1, plain.Seed);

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
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Parse(commandLine.Split(' ')));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void The_usage_text_lists_every_option()
    {
        foreach (var option in new[] { "--scene", "--device", "--headless", "--frames", "--screenshot", "--seed", "--data-dir", "--help" })
            Assert.Contains(option, LaunchOptions.Usage);
    }

    [Fact]
    public void The_executable_answers_help_and_refuses_a_bad_option()
    {
        var help = GameProcess.Run(["--help"]);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--data-dir DIR", help.Output);

        var bad = GameProcess.Run(["--frames", "many"]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("--frames needs a whole number", bad.Output);
    }

    [Fact]
    public void The_executable_runs_headless_for_a_number_of_frames_and_prints_their_cost()
    {
        var data = Path.Combine(Path.GetTempPath(), "morrowveil-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var run = GameProcess.Run(["--headless", "--frames", "10", "--scene", "Demo", "--data-dir", data]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("scene Demo: 10 frames, median", run.Output);
            Assert.True(File.Exists(Path.Combine(data, "morrowveil.log")));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
