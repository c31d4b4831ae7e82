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

    public static string Report(IReadOnlyList<double> frameTimes, Recording recording)
    {
        var f = Measure(frameTimes);
        return string.Create(CultureInfo.InvariantCulture,
            $"timedemo {recording.Scene}: {f.Frames} frames in {f.Seconds:F2} s (recorded {recording.Frames.Count} frames, {recording.Seconds:F1} s of game time): " +
            $"average {f.AverageFps:F1} fps, 1 % low {f.OnePercentLowFps:F1} fps, worst frame {f.WorstMs:F1} ms");
    }
}
