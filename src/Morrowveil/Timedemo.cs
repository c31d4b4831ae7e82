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
            lines.Add(HitchLine(Hitches(frameTimes, recording, scenes)));
        }
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>A frame slower than this, in milliseconds, is a hitch the player feels.</summary>
    public const double HitchMs = 50;

    /// <summary>Frames after a scene starts that belong to its load (its first frame builds what it draws).</summary>
    public const int LoadFrames = 3;

    /// <summary>A slow frame in play: its index in the run, its scene, the game time it came at and how long it took.</summary>
    public sealed record Hitch(int Frame, string Scene, double GameSeconds, double Ms);

    /// <summary>
    /// The frames over <see cref="HitchMs"/> that are not part of a load (the first <see cref="LoadFrames"/>
    /// frames of each scene the run enters), slowest first.
    /// </summary>
    public static List<Hitch> Hitches(IReadOnlyList<double> frameTimes, Recording recording, IReadOnlyList<string> scenes)
    {
        var hitches = new List<Hitch>();
        double gameTime = 0;
        int sinceLoad = 0;
        for (int i = 0; i < frameTimes.Count && i + 1 < scenes.Count; i++)
        {
            // the time measured at frame i + 1 is the drawing of frame i
            sinceLoad = i == 0 || scenes[i + 1] != scenes[i] ? 0 : sinceLoad + 1;
            if (i < recording.Frames.Count) gameTime += recording.Frames[i].FrameTime;
            double ms = frameTimes[i] * 1000;
            if (sinceLoad >= LoadFrames && ms > HitchMs) hitches.Add(new Hitch(i, scenes[i + 1], gameTime, ms));
        }
        hitches.Sort((a, b) => b.Ms.CompareTo(a.Ms));
        return hitches;
    }

    private static string HitchLine(List<Hitch> hitches) =>
        string.Create(CultureInfo.InvariantCulture, $"  hitches in play (over {HitchMs:F0} ms, loads apart): ") + (hitches.Count == 0 ? "none"
            : string.Create(CultureInfo.InvariantCulture, $"{hitches.Count}; the slowest: ") +
              string.Join(", ", hitches.Take(5).Select(h => string.Create(CultureInfo.InvariantCulture, $"{h.Ms:F1} ms in {h.Scene} at {h.GameSeconds:F1} s (frame {h.Frame})"))));

    private static string Line(string head, Figures f) => string.Create(CultureInfo.InvariantCulture,
        $"{head} {f.Frames} frames in {f.Seconds:F2} s: average {f.AverageFps:F1} fps, 1 % low {f.OnePercentLowFps:F1} fps, worst frame {f.WorstMs:F1} ms");
}
