using System.Diagnostics;

namespace Morrowveil.Bench;

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>
    /// Runs <paramref name="action"/> once to warm up, then <paramref name="runs"/> times, and prints
    /// "median X µs over N runs" (after <paramref name="label"/> when given). Returns the median in µs.
    /// </summary>
    public static double Median(Action action, int runs, string? label = null)
    {
        if (runs < 1) throw new ArgumentOutOfRangeException(nameof(runs), "at least one run");
        action();
        var times = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            action();
            sw.Stop();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        var median = MedianOf(times);
        Console.WriteLine($"{(label == null ? "" : label + ": ")}median {median:F1} µs over {runs} runs");
        return median;
    }

    /// <summary>The median of some values (the mean of the middle two for an even count).</summary>
    public static double MedianOf(IReadOnlyList<double> values)
    {
        if (values.Count == 0) throw new ArgumentException("no values", nameof(values));
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
