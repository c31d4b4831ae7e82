using System.Diagnostics;
using Morrowveil.Engine;
using Morrowveil.Engine.Desktop;
using Morrowveil.Game;

namespace Morrowveil.Bench;

/// <summary>
/// The cost of one frame of a scene ("Demo" by default): headless (behaviours, particles, no drawing),
/// and, when a display is there, in a 1280×720 window as frames per second. Medians over N frames after
/// a warm-up.
/// Usage: frame [--scene NAME] [--frames N] [--warmup N] [--quality 0|1] [--msaa] [--scale S] [--no-window]
/// </summary>
public static class FrameBench
{
    public static int Run(string[] args)
    {
        string scene = "Demo";
        int frames = 600, warmup = 60, quality = 1;
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool msaa = false;
        float scale = 1f;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene": scene = args[++i]; break;
                case "--frames": frames = int.Parse(args[++i]); break;
                case "--warmup": warmup = int.Parse(args[++i]); break;
                case "--quality": quality = int.Parse(args[++i]); break;
                case "--no-window": window = false; break;
                case "--msaa": msaa = true; break;
                case "--scale": scale = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"frame: unknown option {args[i]}");
                    return 2;
            }
        }

        var host = new HeadlessHost(new RuntimeOptions { Assemblies = new[] { GameModule.Assembly }, Log = new Log { Console = false } });
        var rt = host.Runtime;
        rt.Quality = quality;
        GameModule.Configure(rt, "desktop");
        var load = Stopwatch.StartNew();
        rt.LoadSceneNow(scene);
        double loadMs = load.Elapsed.TotalMilliseconds;
        host.Step(warmup);
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var w = rt.Rendering;
        Console.WriteLine($"frame {scene} headless: median {Median(times):F4} ms over {frames} frames (after {warmup}); scene load {loadMs:F1} ms; " +
                          $"{w.Renderers.Count} renderers -> {w.Batches.Count} static batches + {w.DynamicRenderers.Count} single, {w.Lights.Count} lights, " +
                          $"{w.ParticleSystems.Count} particle systems");

        if (!window) return rt.Log.ErrorCount == 0 ? 0 : 1;

        var desktop = new DesktopHost(new RuntimeOptions { Assemblies = new[] { GameModule.Assembly }, Log = new Log { Console = false } },
            new DesktopOptions { Frames = frames + warmup, VSync = false, Width = 1280, Height = 720, Antialiasing = msaa, RenderScale = scale });
        desktop.Run(r =>
        {
            r.Quality = quality;
            GameModule.Configure(r, "desktop");
            r.LoadSceneNow(scene);
            r.Create("FrameBenchProbe").AddComponent<CpuProbe>().StartAfter = warmup;
        });
        var ft = desktop.FrameTimes.Skip(warmup).Select(s => s * 1000.0).ToArray();
        if (ft.Length == 0) return 1;
        double med = Median(ft);
        Console.WriteLine($"frame {scene} window 1280x720 quality {quality}{(msaa ? " msaa 4x" : "")}{(quality > 0 && scale < 1 ? $" scale {scale:0.##}" : "")}: median {med:F3} ms = {1000.0 / med:F0} fps over {ft.Length} frames (after {warmup}); " +
                          $"p95 {Percentile(ft, 0.95):F3} ms; cpu {CpuProbe.MillisecondsPerFrame:F2} ms per frame (all threads, the software rasteriser's included)");
        return 0;
    }

    /// <summary>
    /// Processor time of the whole process per frame after the warm-up: on a software rasteriser it is the
    /// work a frame takes, and it holds steadier than the wall clock when the machine is shared.
    /// </summary>
    private sealed class CpuProbe : Behaviour
    {
        public static double MillisecondsPerFrame;
        public int StartAfter;
        private int _frames;
        private TimeSpan _start;

        protected internal override void Update()
        {
            _frames++;
            var now = Process.GetCurrentProcess().TotalProcessorTime;
            if (_frames == StartAfter) _start = now;
            else if (_frames > StartAfter) MillisecondsPerFrame = (now - _start).TotalMilliseconds / (_frames - StartAfter);
        }
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double q)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s[Math.Clamp((int)(s.Length * q), 0, s.Length - 1)];
    }
}
