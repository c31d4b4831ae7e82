using System.Globalization;

namespace Morrowveil;

/// <summary>The figures of a timed demo: frames, seconds, the average and 1 % low frame rates, the worst frame.</summary>
public static class Timedemo
{
    public sealed record Figures(int Frames, double Seconds, double AverageFps, double OnePercentLowFps, double WorstMs);

    /// <summary>From the frames' wall-clock times in seconds; the 1 % low is the rate over the slowest hundredth of the frames.</summary>
    public static Figures Measure(IReadOnlyList<double> frameTimes)
    {
        if (frameTimes.Count == 0) return new Figures(0, 0, 0, 0, 0);
        double total = frameTimes.Sum();
        var slowest = frameTimes.OrderByDescending(t => t).Take(Math.Max(1, frameTimes.Count / 100)).ToArray();
        return new Figures(frameTimes.Count, total, frameTimes.Count / total, slowest.Length / slowest.Sum(), slowest[0] * 1000);
    }

    /// <summary>
    /// The whole run, then each scene it passed through. <paramref name="scenes"/> names the scene of each
    /// frame time (the time measured at frame n is the drawing of frame n - 1); without it, the whole run only.
    /// </summary>
    public static string Report(IReadOnlyList<double> frameTimes, Recording recording, IReadOnlyList<string>? scenes = null)
    {
        var lines = new List<string> { Line($"timedemo: {recording.Frames.Count} frames recorded ({recording.Seconds:F1} s of game time) from {recording.Scene}; drawn", Measure(frameTimes)) };
        if (scenes != null && scenes.Count >= frameTimes.Count + 1)
        {
            var byScene = new Dictionary<string, List<double>>();
            var order = new List<string>();
            for (int i = 0; i < frameTimes.Count; i++)
            {
                var scene = scenes[i + 1];
                if (!byScene.TryGetValue(scene, out var list))
                {
                    byScene[scene] = list = new();
                    order.Add(scene);
                }
                list.Add(frameTimes[i]);
            }
            if (order.Count > 1)
                foreach (var scene in order) lines.Add(Line($"  {scene,-10}", Measure(byScene[scene])));
        }
        return string.Join(Environment.NewLine, lines);
    }

    private static string Line(string head, Figures f) => string.Create(CultureInfo.InvariantCulture,
        $"{head} {f.Frames} frames in {f.Seconds:F2} s: average {f.AverageFps:F1} fps, 1 % low {f.OnePercentLowFps:F1} fps, worst frame {f.WorstMs:F1} ms");
}
