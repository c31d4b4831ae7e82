using Morrowveil.Engine;

namespace Morrowveil.Tests.App;

/// <summary>The timed demo's report: slow frames in play are listed, the frames of a load are not.</summary>
public sealed class TimedemoTests
{
    [Fact]
    public void Hitches_leave_out_the_frames_of_each_load_and_come_slowest_first()
    {
        // twelve frames of a sixtieth each: Game0 for six, then Sklep; frame time i belongs to scene i + 1
        var rec = new Recording { Scene = "Game0" };
        for (int i = 0; i < 12; i++) rec.Frames.Add(new Recording.Frame(1 / 60f, new InputFrame(), Paused: false));
        string[] scenes = [.. Enumerable.Repeat("Game0", 7), .. Enumerable.Repeat("Sklep", 6)];
        var times = Enumerable.Repeat(0.010, 12).ToArray();
        times[0] = 0.400;  // the first scene's first frame: its load
        times[4] = 0.060;  // a hitch in Game0
        times[6] = 0.300;  // Sklep's first frame: its load
        times[8] = 0.090;  // still within Sklep's load frames
        times[10] = 0.120; // a hitch in Sklep
        times[11] = 0.050; // not over the line

        var hitches = Timedemo.Hitches(times, rec, scenes);

        Assert.Equal([(10, "Sklep"), (4, "Game0")], hitches.Select(h => (h.Frame, h.Scene)));
        Assert.Equal(120, hitches[0].Ms, 3);
        Assert.Equal(11 / 60.0, hitches[0].GameSeconds, 4);
        var report = Timedemo.Report(times, rec, scenes);
        Assert.Contains("hitches in play (over 50 ms, loads apart): 2; the slowest: 120.0 ms in Sklep at 0.2 s (frame 10), 60.0 ms in Game0 at 0.1 s (frame 4)", report);
    }
}
