using System.Diagnostics;

namespace Morrowveil.Bench;

/// <summary>
/// Frame rates on real play: the autopilot plays its route headless and records it, then the recording is
/// played back in a 1280×720 window as fast as it draws (the game's --timedemo), with figures for the whole
/// run and for each scene it passed through.
/// Usage: timedemo [--difficulty easy|normal|hard] [--frames N] [--recording FILE] [--keep FILE]
/// (--frames N records only the first N frames of the route: the whole route is some 54 000 frames)
/// (under a display; on a machine without one: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run ...)
/// </summary>
public static class TimedemoBench
{
    public static int Run(string[] args)
    {
        string difficulty = "easy";
        string? recording = null, keep = null, frames = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--difficulty" when i + 1 < args.Length: difficulty = args[++i]; break;
                case "--recording" when i + 1 < args.Length: recording = args[++i]; break;
                case "--keep" when i + 1 < args.Length: keep = args[++i]; break;
                case "--frames" when i + 1 < args.Length: frames = args[++i]; break;
                default:
                    Console.Error.WriteLine($"timedemo: unknown option {args[i]}");
                    return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("timedemo: needs a display (run it under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 2;
        }
        var work = Path.Combine(Path.GetTempPath(), "morrowveil-timedemo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            if (recording == null)
            {
                recording = keep ?? Path.Combine(work, "route.mvrec");
                var clock = Stopwatch.StartNew();
                string[] record = ["--headless", "--autoplay", difficulty, "--record", recording, "--data-dir", Path.Combine(work, "record")];
                var (code, output) = Game(frames != null ? [.. record, "--frames", frames] : record);
                var summary = output.Split('\n').LastOrDefault(l => l.StartsWith("autopilot ", StringComparison.Ordinal)) ?? "";
                Console.WriteLine($"recorded the autopilot's route on {difficulty} in {clock.Elapsed.TotalSeconds:F1} s: {summary.Trim()}");
                if (!File.Exists(recording))
                {
                    Console.Error.WriteLine($"timedemo: the autopilot left no recording (exit code {code})\n{output}");
                    return 1;
                }
            }
            var (demoCode, demo) = Game(["--timedemo", recording, "--data-dir", Path.Combine(work, "play")]);
            foreach (var line in demo.Split('\n'))
                if (line.StartsWith("timedemo", StringComparison.Ordinal) || line.StartsWith("  ", StringComparison.Ordinal)) Console.WriteLine(line.TrimEnd());
            return demoCode;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the game built beside the benchmark and returns its exit code and what it printed.</summary>
    private static (int Code, string Output) Game(string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dir,
        };
        psi.ArgumentList.Add(Path.Combine(dir, "Morrowveil.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}
