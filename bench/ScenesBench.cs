/*
 * Measures frame times of the game's scenes in a window and start-up in fresh processes. Run turns
 * its options into a list of Jobs, each a scene with two Variants of RenderTuning; RunJobs works
 * through them in one DesktopHost, filling each Job's lists from a wrapper round the runtime's
 * Draw, and Run prints medians from those lists afterwards. StartLine then starts this program
 * again with --probe, which leads to Probe, and reads back the one line of figures that Probe
 * prints last. DumpOcclusion stands apart: it needs no window and times culling on a single view.
 */
using System.Diagnostics;
using System.Globalization;
using Morrowveil.Engine;
using Morrowveil.Engine.Desktop;
using Morrowveil.Game;

namespace Morrowveil.Bench;

/// <summary>
/// Frames per second of every play scene in one 1280×720 window, at both qualities: the game's frame
/// and the bare draw of the same visible set (flat colour, same culling, no particles or interface),
/// measured in alternating blocks of frames so that the machine's load falls on both alike. Then the
/// renderer's levers one by one (each off against on, alternating, in Game0 or the scenes named with
/// <c>--lever-scenes</c>), and last the start-up
/// figures from fresh processes. Usage:
/// <c>scenes [--scenes A,B] [--lever-scenes A,B] [--levers TEXT] [--block N] [--blocks N] [--warmup N] [--qualities 1,0] [--no-levers] [--no-start]</c>
/// (<c>--levers</c> keeps the levers whose name holds the text);
/// with MORROWVEIL_BENCH_STATS=1 each line is followed by the split of the frame and the last frame's
/// counts. <c>scenes --probe SCENE</c> is the start-up run of one fresh process;
/// <c>scenes --dump-occlusion SCENE FILE.pgm</c> saves the occlusion picture of the scene's first view
/// (headless) and times the culling. The probe's memory diagnostics, by environment variable:
/// MORROWVEIL_PROBE_MEMORY=1 samples the resident memory on a thread (the peak's moment and stage, the
/// mappings that held it, the managed heap), with MORROWVEIL_PROBE_TIMELINE=MS a line every MS
/// milliseconds, MORROWVEIL_PROBE_MEMORY_STAGES=1 the mappings at each stage, MORROWVEIL_PROBE_MAPS_AT=STAGE
/// the anonymous mappings as that stage begins; MORROWVEIL_PROBE_ALLOCATIONS=1 sums the runtime's
/// allocation samples by type.
/// </summary>
public static class ScenesBench
{
    private static readonly string[] PlayScenes = ["Game0", "Sklep", "Room", "Zona1", "Zona2", "Zona3", "Zona4"];

    /// <summary>One way of drawing measured against another in alternating blocks.</summary>
    private sealed record Variant(string Name, Action<RenderTuning> Apply);

    /// <summary>
    /// Index 0 of the paired lists belongs to Variants[0], the game or the frame without a lever,
    /// and index 1 to Variants[1], the bare draw or the frame with it. RunJobs fills them and Run
    /// reads them once the window's run is over.
    /// </summary>
    private sealed class Job
    {
        /// <summary>
        /// Compared with the loaded scene's name to tell that the load is over, so it must be the
        /// name the scene itself carries.
        /// </summary>
        public required string Scene;
        public required int Quality;
        public required Variant[] Variants;
        /// <summary>
        /// Null for a job that sets the game against the bare draw; Run uses this to split the two
        /// kinds of output line.
        /// </summary>
        public string? Lever;
        public readonly List<double>[] Times = [new(), new()];
        /// <summary>Processor time of the whole process (the rasteriser's threads included) per frame, per block.</summary>
        public readonly List<double>[] Cpu = [new(), new()];
        /// <summary>
        /// Taken only from frames of the first variant, as are the two lists below and Stats.
        /// </summary>
        public readonly List<int> Draws = new();
        public readonly List<int> LightSlots = new();
        public readonly List<int> LitDraws = new();
        public double LoadMs = double.NaN;
        /// <summary>Time the scene's static lights took to bake at load (part of the load).</summary>
        public double BakeMs = double.NaN;
        public string LoadSplit = "";
        public string? Stats;
        /// <summary>
        /// In milliseconds per frame; the names ending in Other hold the second variant's frames,
        /// the rest the first's.
        /// </summary>
        public readonly List<double> Submit = new(), DrawMs = new(), SubmitOther = new(), DrawMsOther = new(), Gather = new();
    }

    /// <summary>
    /// Changes nothing, which gives the game's own drawing only because RunJobs resets the tuning
    /// before each Apply.
    /// </summary>
    private static readonly Variant Game = new("game", _ => { });
    private static readonly Variant Bare = new("bare", t => t.Bare = true);

    /// <summary>The levers: each pair is (without, with) the lever, everything else as the game plays.</summary>
    private static readonly (string Name, Variant Off, Variant On)[] Levers =
    [
        ("static lights baked at the vertices of the static batches (with the grids), against lit per pixel on whole boxes", new("off", t =>
        {
            // Both go off here, so this lever weighs baked light and its grids together, while the
            // next one turns off the grids alone.
            t.BakedLight = false;
            t.BakeGrids = false;
        }), Game),
        ("grids of the large boxes near static lights for the baked light, against merged whole", new("off", t => t.BakeGrids = false), Game),
        ("triangles buried in neighbouring solid boxes left out of the static batches", new("off", t => t.DropBuriedFaces = false), Game),
        ("a frame shown after the next one's update, against at once", new("off", t => t.PresentLate = false), Game),
        ("the cameras gathered before the frame before is shown, against after", new("off", t => t.GatherAhead = false), Game),
        ("occlusion culling", new("off", t => t.OcclusionCulling = false), Game),
        ("a static batch's members culled one by one (drawn in stretches), against the batch whole", new("off", t => t.MemberCulling = false), Game),
        ("large members culled by the parts of them in each few metres, against whole", new("off", t => t.CutLargeMembers = false), Game),
        ("a static batch's triangles facing away left out before the driver sees them, against sent", new("off", t => t.CullBackFaces = false), Game),
        ("a solid batch's pieces sent nearest first, against in the batch's order", new("off", t => t.NearPiecesFirst = false), Game),
        ("a solid batch ordered among the draws by its nearest piece in view, against by its box", new("off", t => t.NearestPieceOrder = false), Game),
        ("solid surfaces drawn with blending off, against on", new("off", t => t.SolidsUnblended = false), Game),
        ("the sky drawn after the solid surfaces where none is, against over the whole view first", new("off", t => t.SkyBehindSolids = false), Game),
        ("flush every 64 draws", new("off", t => t.FlushEvery = 0), Game),
        ("flush also every 4000 triangles", new("off", t => t.FlushTriangles = 0), Game),
        ("one lit program (light counts as uniforms) against a program per count", new("off", t => t.LightVariants = true), Game),
        ("a program without light loops for the surfaces no light reaches per pixel, against the one program", new("off", t => t.ZeroLightProgram = false), Game),
        ("at high quality the programs with highlights for matt surfaces too, against programs without", new("off", t => t.SharedHighlightPrograms = false), Game),
        ("ambient and directional light at the vertices, against per pixel", new("off", t => t.VertexLight = false), Game),
        ("the one program's loops to the counts, against loops unrolled and stopped at the counts", new("off", t => t.UnrolledLightLoops = true), Game),
        ("per-draw light lists from a batch's members, against from its box", new("off", t => t.MemberLightLists = false), Game),
        ("depth pre-pass (of the static batches)", new("off", t => t.DepthPrepass = false), Game),
        ("depth pre-pass of the static batches only, against of every solid draw", new("off", t => t.PrepassSingles = true), Game),
        ("depth pre-pass without the batches lit by their baked light, against with them", new("off", t => t.PrepassBaked = true), Game),
        ("depth pre-pass only of the batches some light reaches per pixel, against of every unbaked batch", new("off", t => t.PrepassLitOnly = false), Game),
        ("the pre-pass's draws first in the lit pass, against after the others", new("off", t => t.PrepassFirst = false), Game),
        ("lit pass grouped by material", new("off", t => t.SortByState = false), Game),
        ("a program without lights for unlit surfaces (off in the game)", Game, new("on", t => t.UnlitProgram = true)),
        ("far versions of meshes and batches", new("off", t => t.FarVersions = false), Game),
        ("particles", new("off", t => t.Particles = false), Game),
        ("the interface", new("off", t => t.Interface = false), Game),
        ("clears that take the stencil with the depth", new("off", t => t.StencilClears = false), Game),
        ("lights (none against the quality's)", new("none", t => t.LightLimit = 0), Game),
        ("all the switchable levers together", new("off", t =>
        {
            // Each line is the off side of a lever above, so a switch may be set to true here, as
            // with LightVariants. A new lever has to be added by hand to count in this comparison.
            t.OcclusionCulling = false;
            t.MemberCulling = false;
            t.FlushEvery = 0;
            t.FlushTriangles = 0;
            t.LightVariants = true;
            t.ZeroLightProgram = false;
            t.VertexLight = false;
            t.SortByState = false;
            t.MemberLightLists = false;
            t.BakedLight = false;
            t.BakeGrids = false;
            t.DropBuriedFaces = false;
        }), Game),
    ];

    /// <summary>
    /// Returns 0 when done and 2 for an unknown option or when no display is set. The order
    /// matters: the options that lead to DumpOcclusion or Probe return before the display check,
    /// then the jobs are built, run and printed, and the start-up probes come last, when the
    /// window's frames no longer compete with them for the processor.
    /// </summary>
    public static int Run(string[] args)
    {
        // blocks counts the blocks of each variant: with these values a job draws 60 frames to
        // warm up, then 2 × 8 blocks of 40 and one more, 701 in all.
        int block = 40, blocks = 8, warmup = 60;
        bool levers = true, start = true;
        string[]? only = null;
        string[]? leverScenes = null;
        string? leverFilter = null;
        string? probe = null;
        int[] qualities = [1, 0];
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option takes its value from the next argument, and the ++i keeps the loop
                // from reading that value as an option.
                case "--scenes": only = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--block": block = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--blocks": blocks = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-levers": levers = false; break;
                case "--lever-scenes": leverScenes = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--levers": leverFilter = args[++i]; break;
                case "--no-start": start = false; break;
                case "--qualities": qualities = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(q => int.Parse(q, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--probe": probe = args[++i]; break;
                // Returns at once, so options after it are not read. Arguments are evaluated from
                // left to right, which makes the scene come first and the file second.
                case "--dump-occlusion": return DumpOcclusion(args[++i], args[++i]);
                default:
                    Console.Error.WriteLine($"scenes: unknown option {args[i]}");
                    return 2;
            }
        }
        if (probe != null) return Probe(probe);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("scenes: needs a display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 2;
        }

        var root = RuntimeOptions.DefaultAssetRoot();
        // A name without a scene file is dropped without a message and just gives no line of
        // output.
        var scenes = (only ?? PlayScenes).Where(s => File.Exists(Path.Combine(root, "Scenes", s + ".yaml"))).ToArray();
        var jobs = new List<Job>();
        foreach (var s in scenes)
            foreach (int q in qualities)
                jobs.Add(new Job { Scene = s, Quality = q, Variants = [Game, Bare] });
        // Without --lever-scenes the levers run in Game0, and only if it is among the scenes
        // measured: --scenes Room alone gives no lever jobs. The filter on the names is
        // case-sensitive.
        if (levers)
            foreach (var ls in leverScenes ?? (scenes.Contains("Game0") ? ["Game0"] : []))
                foreach (var (name, off, on) in Levers.Where(l => leverFilter == null || l.Name.Contains(leverFilter, StringComparison.Ordinal)))
                    jobs.Add(new Job { Scene = ls, Quality = 1, Variants = [off, on], Lever = name });

        RunJobs(jobs, block, blocks, warmup, scenes.FirstOrDefault() ?? "Game0");

        Console.WriteLine($"scenes: 1280x720, the calm difficulty (no nun), the view from each scene's spawn point; {blocks} blocks of {block} frames alternating per line, after {warmup} frames; " +
                          "load: from the request to the end of the scene's first frame, in the running game");
        foreach (var j in jobs.Where(j => j.Lever == null))
        {
            // Frame times become rates as 1000 / ms, while the ratio is one of times: 10 ms
            // against 4 ms prints 100 fps, 250 fps and 2.50.
            double game = Median(j.Times[0]), bare = Median(j.Times[1]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scene {j.Scene} quality {j.Quality}: game {1000 / game:F1} fps, bare {1000 / bare:F1} fps, ratio {game / bare:F2} (processor {Median(j.Cpu[0]) / Median(j.Cpu[1]):F2}), " +
                $"p99 {Percentile(j.Times[0], 0.99):F1} ms, load {j.LoadMs:F0} ms, draws {MedianInt(j.Draws)}" +
                $" (lit {MedianInt(j.LitDraws)}, {(double)MedianInt(j.LightSlots) / Math.Max(1, MedianInt(j.LitDraws)):F1} light slots a lit draw), bake {j.BakeMs:F1} ms"));
            if (Environment.GetEnvironmentVariable("MORROWVEIL_BENCH_STATS") == "1")
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  game frame: {Median(j.Times[0]):F1} ms, of it drawing {Median(j.DrawMs):F1} ms, of that the scene's submission {Median(j.Submit):F1} ms (its gathering before, {Median(j.Gather):F1} ms); {j.LoadSplit}; bare frame {Median(j.Times[1]):F1} ms, drawing {Median(j.DrawMsOther):F1} ms, submission {Median(j.SubmitOther):F1} ms; last frame: {j.Stats}"));
        }
        foreach (var j in jobs.Where(j => j.Lever != null))
        {
            // A ratio under 1 means the lever saves time: 12 ms without and 9 ms with it gives
            // 0.75.
            double off = Median(j.Times[0]), on = Median(j.Times[1]);
            double cpuOff = Median(j.Cpu[0]), cpuOn = Median(j.Cpu[1]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"lever {j.Lever} ({j.Scene} quality 1): frame without {off:F2} ms, with {on:F2} ms, ratio {on / off:F2}; " +
                $"processor time a frame without {cpuOff:F1} ms, with {cpuOn:F1} ms, ratio {cpuOn / cpuOff:F2}"));
        }
        if (start) Console.WriteLine(StartLine());
        return 0;
    }

    /// <summary>Runs every job in one window: load the scene, warm up, then alternate the job's two variants block by block.</summary>
    private static void RunJobs(List<Job> jobs, int block, int blocks, int warmup, string first)
    {
        var data = Path.Combine(Path.GetTempPath(), $"morrowveil-bench-{Environment.ProcessId}");
        // There is no frame limit in practice, as Next quits the application after the last job.
        // VSync is off so that a frame's time isn't stretched to the display's refresh.
        var host = new DesktopHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = new Log { Console = false }, DataDirectory = data },
            new DesktopOptions { Frames = int.MaxValue, VSync = false, Width = 1280, Height = 720 });
        // Left unchanged throughout, as Reset copies the default of each switch from it.
        var tuningDefaults = new RenderTuning();
        // -1 stands for the warm-up scene before the first job; frame counts the frames drawn
        // since the end of the job's load.
        int jobIndex = -1, frame = 0;
        long lastStamp = 0;
        double lastDraw = 0;
        double blockCpu = 0;
        double loadStart = 0;
        bool loading = false;
        var clock = Stopwatch.StartNew();

        // every switch back to the game's value before a block's variant is applied
        var switches = typeof(RenderTuning).GetProperties().Where(p => p.CanRead && p.CanWrite).ToArray();
        void Reset(RenderTuning t)
        {
            // Works over the properties by reflection, so a property added to RenderTuning is
            // reset as well; a field would not be and would keep its value from one block to the
            // next.
            foreach (var p in switches) p.SetValue(t, p.GetValue(tuningDefaults));
        }

        // Moves on to the next job, or quits when none is left. It only asks for the scene: later
        // draws see loading set and record the end of the load.
        void Next(Runtime r)
        {
            jobIndex++;
            frame = 0;
            // From here on jobIndex equals the count, so the draw wrapper has to test it before
            // using it as an index.
            if (jobIndex >= jobs.Count)
            {
                r.App.Quit();
                return;
            }
            var j = jobs[jobIndex];
            r.Quality = j.Quality;
            // the calm difficulty: no nun hunts the player, so that every block sees the same view from the spawn point
            VariblesGlobal._GameMode = 0;
            r.LoadScene(j.Scene);
            loadStart = clock.Elapsed.TotalMilliseconds;
            loading = true;
        }

        host.Run(r =>
        {
            GameModule.Configure(r, "desktop");
            VariblesGlobal._GameMode = 0;
            r.LoadSceneNow(first); // the first load of the process warms the code up; it is not measured
            // The runtime's own Draw is kept and called from the wrapper, so the measuring code
            // runs round each frame without a change to the host.
            var draw = r.Draw!;
            r.Draw = () =>
            {
                // Taken from the start of one draw to the start of the next, so dt is the whole of
                // the previous frame, with all the host did in between, not just its drawing.
                long now = clock.ElapsedTicks;
                double dt = (now - lastStamp) * 1000.0 / Stopwatch.Frequency;
                lastStamp = now;
                if (jobIndex >= 0 && jobIndex < jobs.Count && !loading)
                {
                    var j = jobs[jobIndex];
                    // Up to 0 nothing has been measured yet. What is read below belongs to the
                    // frame before this one, hence measured - 1 in the sums.
                    int measured = frame - warmup;
                    // the frame that just ended ran the variant of the block it belongs to; the first of a block is a switch, not counted
                    if (measured > 1 && (measured - 1) % block != 0)
                    {
                        // With blocks of 40, measured = 41 reads frame 40, the first of the second
                        // block, which is skipped; 42 gives 41 / 40 % 2 = 1. So 39 of the 40
                        // frames of a block count.
                        int v = (measured - 1) / block % 2;
                        j.Times[v].Add(dt);
                        if (v == 0)
                        {
                            // The statistics are read before draw runs, so they still describe the
                            // previous frame, as lastDraw does.
                            j.Draws.Add(host.RenderStats.DrawCalls);
                            j.LitDraws.Add(host.RenderStats.DrawCalls - host.RenderStats.PrepassDraws);
                            j.LightSlots.Add(host.RenderStats.LightSlots);
                            j.Stats = host.RenderStats.ToString();
                            j.Submit.Add(host.RenderStats.SubmitMilliseconds);
                            j.Gather.Add(host.RenderStats.GatherMilliseconds);
                            j.DrawMs.Add(lastDraw);
                        }
                        else
                        {
                            j.SubmitOther.Add(host.RenderStats.SubmitMilliseconds);
                            j.DrawMsOther.Add(lastDraw);
                        }
                    }
                    // Falls on measured = 1, 41, 81 and so on for blocks of 40. At 1 there is only
                    // a starting value to note; at 41 the index is 39 / 40 = 0, the block that
                    // ended, and at 81 it is 79 / 40 = 1.
                    if (measured >= 1 && (measured - 1) % block == 0)
                    {
                        // a block starts: the processor time of the one that ended, per frame
                        var cpuNow = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
                        if (measured > 1) j.Cpu[(measured - 2) / block % 2].Add((cpuNow - blockCpu) / block);
                        blockCpu = cpuNow;
                    }
                    // Done before each frame of a job, so no switch set by one variant outlasts
                    // its block, and the warm-up runs with the game's values.
                    Reset(host.Tuning);
                    // With blocks of 40, measured 0 to 39 draws with the first variant, 40 to 79
                    // with the second and 80 to 119 with the first again.
                    if (measured >= 0) j.Variants[measured / block % 2].Apply(host.Tuning);
                }
                long d0 = clock.ElapsedTicks;
                double sinceRequest = clock.Elapsed.TotalMilliseconds - loadStart;
                draw();
                lastDraw = (clock.ElapsedTicks - d0) * 1000.0 / Stopwatch.Frequency;
                // Frames drawn while the new scene is awaited are neither counted nor timed;
                // leaving early keeps frame at 0, so the warm-up starts after the scene's first
                // frame.
                if (loading)
                {
                    // the new scene's first frame is drawn: the load is over
                    if (r.Scene.Name == jobs[jobIndex].Scene)
                    {
                        jobs[jobIndex].LoadMs = clock.Elapsed.TotalMilliseconds - loadStart;
                        jobs[jobIndex].BakeMs = r.Rendering.Baker.LastBakeMilliseconds;
                        var l = r.LastSceneLoad;
                        var st = host.RenderStats;
                        jobs[jobIndex].LoadSplit = $"the load's split: {sinceRequest:F0} ms to the first frame's drawing, scene {l?.TotalMs:F0} ms (read and built {l?.ReadMs:F0}, navigation {l?.NavigationMs:F0}), " +
                            $"first frame drawn in {lastDraw:F0} ms (meshes and textures {st.PrepareMilliseconds:F0}, programs' warm-up {st.WarmUpMilliseconds:F0}, compiling {st.CompileMilliseconds:F0})";
                        loading = false;
                    }
                    // Starts the frame clock afresh, so that the load isn't taken for the length
                    // of the next frame.
                    lastStamp = clock.ElapsedTicks;
                    return;
                }
                frame++;
                // While the warm-up scene is up, one drawn frame is enough to go on. A job draws
                // one frame more than its blocks need, because the last measured frame gets its
                // time only at the start of the draw after it.
                if (jobIndex < 0 || frame - warmup >= block * blocks * 2 + 1) Next(r);
            };
        });
        try
        {
            // A folder that was never made raises DirectoryNotFoundException, which is an
            // IOException, so that case passes quietly.
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // ------------------------------------------------------------------ start-up

    /// <summary>The start-up figures, each from a fresh process of this benchmark.</summary>
    private static string StartLine()
    {
        // each figure the median of three fresh processes, one after the other (the machine may be shared)
        var screens = Enumerable.Range(0, 3).Select(_ => RunProbe(GameModule.FirstScene, cacheOff: false)).ToList();
        // ToList runs the probes here, one by one; left lazy, each Select below would start the
        // processes again.
        var games = Enumerable.Range(0, 3).Select(_ => RunProbe("Game0", cacheOff: true)).ToList();
        double firstScreen = Measure.MedianOf(screens.Select(p => p.Seconds).ToList());
        double game0 = Measure.MedianOf(games.Select(p => p.Seconds).ToList());
        // Memory and the program count are the largest of the three runs, not medians.
        double peak = games.Max(p => p.PeakMb);
        int programs = games.Max(p => p.Programs);
        double compile = Measure.MedianOf(games.Select(p => p.CompileMs).ToList());
        double prepare = Measure.MedianOf(games.Select(p => p.PrepareMs).ToList());
        return string.Create(CultureInfo.InvariantCulture,
            $"start: first screen {firstScreen:F2} s, Game0 first frame {game0:F2} s (shader cache off), peak {peak:F0} MB; " +
            $"medians of 3 fresh processes; in Game0's run {programs} scene programs compiled ({compile:F0} ms at start), its meshes and textures prepared in {prepare:F0} ms");
    }

    /// <summary>
    /// Starts this program again as a child and turns its result line into numbers. A child that
    /// prints no such line gives NaN for the times and the memory and 0 programs.
    /// </summary>
    private static (double Seconds, double PeakMb, int Programs, double CompileMs, double PrepareMs) RunProbe(string scene, bool cacheOff)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; an executable of its own is called directly.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ScenesBench).Assembly.Location);
        foreach (var a in new[] { "scenes", "--probe", scene }) psi.ArgumentList.Add(a);
        // With Mesa's shader cache off the programs are really compiled, as on a first start.
        if (cacheOff) psi.Environment["MESA_SHADER_CACHE_DISABLE"] = "true";
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the pipe would otherwise block on
        // writing while this process waits for it to exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The timeline line begins with the same word, so it has to be ruled out.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("probe ", StringComparison.Ordinal) && !l.StartsWith("probe timeline", StringComparison.Ordinal));
        if (line == null) return (double.NaN, double.NaN, 0, double.NaN, double.NaN);
        // The places are those of Probe's last line: "probe 1.500 300.0 12 80 140" reads as 1.5 s,
        // 300 MB, 12 programs, 80 ms compiling and 140 ms preparing. A field added in the middle
        // there shifts the rest.
        var parts = line.Split(' ');
        return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture), int.Parse(parts[3], CultureInfo.InvariantCulture),
            double.Parse(parts[4], CultureInfo.InvariantCulture), double.Parse(parts[5], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// In a fresh process: opens the window, loads the scene as the game does and prints the seconds from
    /// the process's start to the end of the scene's first frame, then plays 300 frames and prints the
    /// peak memory: "probe SECONDS PEAK_MB".
    /// </summary>
    private static int Probe(string scene)
    {
        double firstFrame = double.NaN;
        int frames = 0;
        var data = Path.Combine(Path.GetTempPath(), $"morrowveil-probe-{Environment.ProcessId}");
        var host = new DesktopHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = new Log { Console = false }, DataDirectory = data },
            new DesktopOptions { Frames = 300, VSync = false, Width = 1280, Height = 720 });
        // Times count from the start of the process, so the runtime's own start is in them;
        // StartTime is local time, hence DateTime.Now rather than UTC.
        var started = Process.GetCurrentProcess().StartTime;
        double windowOpen = 0, loaded = 0, drawStart = 0, firstScene = 0;
        double jitOpen = 0, jitLoaded = 0, jitDrawn = 0;
        long heapLoaded = 0;
        // A running total since the process began; a stage's share is had by subtraction, as
        // jitLoaded - jitOpen for the load.
        static double Jit() => System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        static double Resident() => Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
        static string Split()
        {
            // Reads Linux's /proc, which the probe therefore needs. A line such as "RssAnon: 2048
            // kB" gives "2048 kB", and a missing one "?".
            var status = File.ReadAllLines("/proc/self/status");
            string Field(string name) => status.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal))?.Split(':')[1].Trim() ?? "?";
            return $"(anonymous {Field("RssAnon")}, files {Field("RssFile")})";
        }
        string splitOpen = "", splitLoaded = "", splitDrawn = "";
        // Null unless asked for, which using and the ?. calls allow; a plain probe thus doesn't
        // pay for the diagnostics in its times.
        using var ticks = Environment.GetEnvironmentVariable("MORROWVEIL_PROBE_ALLOCATIONS") == "1" ? new AllocationTicks() : null;
        using var sampler = Environment.GetEnvironmentVariable("MORROWVEIL_PROBE_MEMORY") == "1" ? new MemorySampler() : null;
        double residentOpen = 0, residentLoaded = 0, residentDrawn = 0;
        // as the game starts: set up, the scene read on a worker while the window opens, then loaded
        double setUpStart = (DateTime.Now - started).TotalSeconds;
        GameModule.Configure(host.Runtime, "desktop");
        host.Runtime.ReadSceneAhead(scene);
        double setUp = (DateTime.Now - started).TotalSeconds;
        sampler?.Stage("opening the window");
        host.Run(r =>
        {
            sampler?.Stage("loading the scene");
            windowOpen = (DateTime.Now - started).TotalSeconds;
            jitOpen = Jit();
            residentOpen = Resident();
            splitOpen = Split();
            r.LoadSceneNow(scene);
            loaded = (DateTime.Now - started).TotalSeconds;
            jitLoaded = Jit();
            residentLoaded = Resident();
            splitLoaded = Split();
            // False means no collection is forced, which would add to the time of the first frame.
            heapLoaded = GC.GetTotalMemory(false);
            var draw = r.Draw!;
            r.Draw = () =>
            {
                // frames counts the frames finished, so it is 0 during the first draw; the stage
                // names count from 1, which makes frames == 1 "frame 2".
                if (frames == 0) drawStart = (DateTime.Now - started).TotalSeconds;
                if (frames == 0) sampler?.Stage("the first frame");
                if (frames == 1) sampler?.Stage("frame 2");
                if (frames == 10) sampler?.Stage("frames 11-100");
                if ((sampler != null || ticks != null) && frames is 1 or 10 or 299) Console.WriteLine($"frame {frames}: {NativeHeap.Report()}; allocated {GC.GetTotalAllocatedBytes(true) / 1048576.0:F1} MB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
                if (frames == 100) sampler?.Stage("frames 101-200");
                if (frames == 200) sampler?.Stage("frames 201-300");
                draw();
                // The increment comes after the comparison, so this block runs once, right after
                // the first draw. The submission time is kept here because later frames replace
                // the statistics.
                if (frames++ == 0)
                {
                    firstFrame = (DateTime.Now - started).TotalSeconds;
                    jitDrawn = Jit();
                    residentDrawn = Resident();
                    splitDrawn = Split();
                    firstScene = host.RenderStats.SubmitMilliseconds;
                }
            };
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"probe timeline: set up from {setUpStart:F3} s to {setUp:F3} s, window open {windowOpen:F3} s, scene loaded {loaded:F3} s, first frame's drawing begun {drawStart:F3} s, drawn {firstFrame:F3} s (of it the scene's submission {firstScene:F0} ms, the programs' warm-up {host.RenderStats.WarmUpMilliseconds:F0} ms); " +
            $"the load {host.Runtime.LastSceneLoad?.TotalMs:F0} ms (read and built {host.Runtime.LastSceneLoad?.ReadMs:F0} ms, navigation {host.Runtime.LastSceneLoad?.NavigationMs:F0} ms); " +
            $"waited for sounds {AudioClip.WaitedMilliseconds:F0} ms; " +
            $"compiling the code (JIT) {jitOpen:F0} ms until the window was open, {jitLoaded - jitOpen:F0} ms in the load, {jitDrawn - jitLoaded:F0} ms until the first frame was drawn; " +
            $"resident memory with the window open {residentOpen:F0} MB {splitOpen}, after the load {residentLoaded:F0} MB {splitLoaded}, after the first frame {residentDrawn:F0} MB {splitDrawn}, at the end {Resident():F0} MB {Split()}; " +
            $"managed heap after the load {heapLoaded / (1024.0 * 1024.0):F0} MB, at the end {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F0} MB"));
        if (ticks != null) Console.WriteLine("allocated, by type (sampled):\n" + ticks.Report());
        if (sampler != null)
        {
            Console.Write(sampler.Report());
            var gc = GC.GetGCMemoryInfo(GCKind.Any);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"managed heap: {gc.HeapSizeBytes / 1048576.0:F1} MB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MB, fragmented {gc.FragmentedBytes / 1048576.0:F1} MB, " +
                $"generations after the last collection {string.Join(" / ", gc.GenerationInfo.ToArray().Select(g => (g.SizeAfterBytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture)))} MB; " +
                $"collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, allocated {GC.GetTotalAllocatedBytes() / 1048576.0:F0} MB, concurrent {System.Runtime.GCSettings.LatencyMode}, server {System.Runtime.GCSettings.IsServerGC}"));
            // The setting holds for the next blocking full collection only and then goes back to
            // the default. The collection comes after the heap figures above were printed, so it
            // doesn't alter them.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, true, true);
            var live = GC.GetGCMemoryInfo(GCKind.Any);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"live after a full collection: {live.HeapSizeBytes / 1048576.0:F1} MB: {string.Join(" / ", live.GenerationInfo.ToArray().Select(g => (g.SizeAfterBytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture)))}"));
        }
        // The line RunProbe looks for: it must start with "probe ", keep single spaces and this
        // order, and use the invariant culture so that numbers have a point. The peak is the
        // process's highest resident memory up to now, not its value at the first frame.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"probe {firstFrame:F3} {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F1} {host.RenderStats.ProgramsCompiled} {host.RenderStats.CompileMilliseconds:F0} {host.RenderStats.PrepareMilliseconds:F0}"));
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>Headless: loads the scene, runs a few frames and saves the occlusion picture of its first camera.</summary>
    private static int DumpOcclusion(string scene, string file)
    {
        var host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = new Log { Console = false } });
        var rt = host.Runtime;
        GameModule.Configure(rt, "desktop");
        rt.LoadSceneNow(scene);
        host.Step(30);
        var w = rt.Rendering;
        // The scene must have a camera; the first in the list is taken, without a test of whether
        // it is active.
        var cam = w.Cameras[0];
        var frustum = cam.GetFrustum(16f / 9f);
        var batches = new List<StaticBatch>();
        var renderers = new List<MeshRenderer>();
        w.Cull(frustum, cam.CullingMask, batches, renderers);
        // Counted before Occlude, which takes hidden entries out of the lists and returns how
        // many.
        int before = batches.Count + renderers.Count;
        int removed = w.Occlude(cam, 16f / 9f, frustum, batches, renderers, null);
        // Saved here because the loops further down draw the picture again.
        w.Occlusion.SavePgm(file);
        var sw = Stopwatch.StartNew();
        // The average of 200 views. Subtracting the time of frustum culling alone, measured next,
        // gives what occlusion costs.
        for (int i = 0; i < 200; i++)
        {
            w.Cull(frustum, cam.CullingMask, batches, renderers);
            w.Occlude(cam, 16f / 9f, frustum, batches, renderers, null);
        }
        Console.WriteLine($"frustum and occlusion culling: {sw.Elapsed.TotalMilliseconds / 200:F3} ms a view");
        sw.Restart();
        for (int i = 0; i < 200; i++) w.Cull(frustum, cam.CullingMask, batches, renderers);
        Console.WriteLine($"frustum culling alone: {sw.Elapsed.TotalMilliseconds / 200:F3} ms a view");
        // Put into an array first, so that the search through the occluders isn't timed, only the
        // drawing of their boxes.
        var occ = w.Occluders.Where(r => frustum.Intersects(r.Bounds)).Select(r => r.Transform.LocalToWorld).ToArray();
        sw.Restart();
        for (int i = 0; i < 200; i++)
        {
            w.Occlusion.Begin(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, 16f / 9f, cam.Near);
            foreach (var m in occ) w.Occlusion.AddBox(m);
        }
        Console.WriteLine($"drawing all {occ.Length} occluders: {sw.Elapsed.TotalMilliseconds / 200:F3} ms a view");
        // Fills the lists from frustum culling alone, so that the boxes tested include those
        // occlusion would remove; they are tested against the picture left by the last round
        // above.
        w.Cull(frustum, cam.CullingMask, batches, renderers);
        sw.Restart();
        int seen = 0;
        for (int i = 0; i < 200; i++)
        {
            foreach (var b in batches) if (w.Occlusion.IsVisible(b.Bounds)) seen++;
            foreach (var r in renderers) if (w.Occlusion.IsVisible(r.Bounds)) seen++;
        }
        Console.WriteLine($"testing {batches.Count + renderers.Count} boxes: {sw.Elapsed.TotalMilliseconds / 200:F3} ms a view");
        Console.WriteLine($"{scene}: camera {cam.GameObject.Name} at {cam.Transform.Position}; {w.Occlusion.OccluderCount} occluders of {w.Occluders.Count}; {removed} hidden of {before}");
        if (Environment.GetEnvironmentVariable("MORROWVEIL_BENCH_STATS") == "1")
            foreach (var b in batches) Console.WriteLine($"  seen batch {b.Material.Name} {b.Bounds}");
        return 0;
    }

    /// <summary>
    /// An empty list gives NaN, so a job without samples still prints its line.
    /// </summary>
    private static double Median(List<double> v) => v.Count == 0 ? double.NaN : Measure.MedianOf(v);

    /// <summary>
    /// Drops any fraction of the median. An empty list gives 0, which is why Run divides by at
    /// least 1.
    /// </summary>
    private static int MedianInt(List<int> v) => v.Count == 0 ? 0 : (int)Measure.MedianOf(v.Select(x => (double)x).ToList());

    /// <summary>
    /// Takes the nearest rank, without interpolation: of 312 times at 0.99, 308.88 rounds up to the
    /// 309th in order, index 308. The clamp keeps the index inside the array, as for q = 0, which
    /// would give -1.
    /// </summary>
    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.Order().ToArray();
        return s[Math.Clamp((int)Math.Ceiling(s.Length * q) - 1, 0, s.Length - 1)];
    }
}
