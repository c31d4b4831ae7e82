/*
 * Times the navigation system on a synthetic hall in a headless runtime. Run builds the hall once,
 * then measures in turn full mesh builds, corner-to-corner path queries, an obstacle opening and
 * shutting a doorway, and frames of walking agents. The phases share one scene and one mesh, so
 * their order counts: the grate has to leave its doorway before the agents set out. The early
 * rounds of each phase go untimed, and the medians are printed at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Bench;

/// <summary>
/// Navigation timings on a 120 × 80 m hall of walls with doorways, pillars (boxes, turned boxes and
/// capsules) and a gallery with a ramp: building its mesh, one long path across it, and one frame of
/// 100 walking agents. Prints medians. Usage: bench nav [--runs N] (default 25 builds, 40 × 25 paths, 25 × 12 frames).
/// </summary>
public static class NavBench
{
    public static int Run(string[] args)
    {
        int runs = 25;
        // A trailing --runs without a value is ignored, as are other arguments. The minimum of 1
        // leaves each median at least one sample.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--runs") runs = Math.Max(1, int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture));

        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { Console = false } });
        var rt = host.Runtime;
        rt.NewScene("NavBench");
        int solids = BuildHall(rt);
        var nav = rt.Navigation;

        // the mesh, built from scratch each run
        var build = new List<double>();
        // The first two builds are warm-up and are dropped, so 25 runs make 27 builds.
        for (int i = 0; i < runs + 2; i++)
        {
            nav.Rebuild();
            if (i >= 2) build.Add(nav.LastBuild!.Milliseconds);
        }
        var info = nav.LastBuild!;

        // the longest way: corner to corner through the doorways
        var from = new Vector3(-58, 0, -38);
        var to = new Vector3(58, 0, 38);
        var path = new NavMeshPath();
        var longPath = new List<double>();
        var clock = new Stopwatch();
        // The first 20 queries are warm-up. The path object is reused, so the status, corners and
        // length reported below are those of the last query.
        for (int i = 0; i < runs * 40 + 20; i++)
        {
            clock.Restart();
            nav.CalculatePath(from, to, path);
            clock.Stop();
            if (i >= 20) longPath.Add(clock.Elapsed.TotalMilliseconds);
        }
        var status = path.Status;
        int corners = path.Corners.Count;
        float length = path.Length;

        // a grate in a doorway going up and down: recomputing its cut and the regions
        var grate = rt.Create("Grate");
        // Fills the 2 m doorway at z = -30 in the first cross wall: 4 m high and centred at 2, it
        // reaches from the floor to the wall's top.
        grate.Transform.Position = new Vector3(-40, 2, -30);
        grate.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 4, 2);
        grate.AddComponent<NavMeshObstacle>();
        // Takes in the shut grate before timing starts, so the first timed move, down, is a real
        // change.
        nav.Sync();
        var cut = new List<double>();
        for (int i = 0; i < runs * 2 + 2; i++)
        {
            // Even rounds sink the grate to y = -5 to -1, below the floor, and odd rounds raise it
            // again, so each Sync sees a change.
            grate.Transform.Position = new Vector3(-40, i % 2 == 0 ? -3 : 2, -30);
            clock.Restart();
            nav.Sync();
            clock.Stop();
            if (i >= 2) cut.Add(clock.Elapsed.TotalMilliseconds);
        }
        // The loop ends on an odd round with the grate up; this opens the doorway for the agents.
        grate.Transform.Position = new Vector3(-40, -3, -30);
        nav.Sync();

        // 100 agents walking between random far points
        var random = new Random(7);
        // The fixed seed above repeats the same sequence of random numbers from run to run.
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 100; i++)
        {
            var o = rt.Create($"Agent{i}");
            o.Transform.Position = RandomPoint(random, nav);
            var a = o.AddComponent<NavMeshAgent>();
            a.Speed = 3.5f;
            agents.Add(a);
        }
        host.Step();
        foreach (var a in agents) a.SetDestination(FarPoint(random, nav, a.Transform.Position));
        // Thirty unmeasured frames get the agents under way before timing.
        for (int i = 0; i < 30; i++) host.Step();
        var frames = new List<double>();
        int walking = 0;
        for (int i = 0; i < runs * 12; i++)
        {
            // Agents that have stopped near their goal are sent on, so the load does not fade.
            // This happens before the clock starts.
            foreach (var a in agents)
                if (a.Velocity == Vector3.Zero && a.RemainingDistance < 1f) a.SetDestination(FarPoint(random, nav, a.Transform.Position));
            clock.Restart();
            // Only the navigation update is timed, not a whole frame with its other systems.
            nav.Update(1f / 60f);
            clock.Stop();
            frames.Add(clock.Elapsed.TotalMilliseconds);
            // Sums moving agents over the frames; 28500 in 300 frames prints as 95 on average.
            foreach (var a in agents) if (a.Velocity != Vector3.Zero) walking++;
        }

        Console.WriteLine($"navigation bench: 120 x 80 m hall, {solids} static shapes, cell {info.CellSize} m, " +
                          $"{info.Width} x {info.Depth} cells, {info.Surfaces} walkable cells, {info.Regions} regions");
        Console.WriteLine($"  mesh build             median {Median(build),8:0.00} ms  ({build.Count} builds; aim < 300 ms)");
        Console.WriteLine($"  long path              median {Median(longPath),8:0.000} ms  ({longPath.Count} queries, {status}, " +
                          $"{corners} corners, {length:0.0} m; aim < 1 ms)");
        Console.WriteLine($"  grate opens or shuts   median {Median(cut),8:0.00} ms  ({cut.Count} changes: its cut and all regions again)");
        Console.WriteLine($"  100 agents, one frame  median {Median(frames),8:0.000} ms  ({frames.Count} frames, " +
                          $"{walking / (double)frames.Count:0} walking on average; aim < 1 ms)");
        return 0;
    }

    /// <summary>
    /// Sorts a copy and needs at least one value; 4, 1, 3, 2 gives 2.5.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Draws points at least 2 m inside the outer walls until one has walkable mesh within 0.5 m,
    /// and returns the point on the mesh. It needs a built mesh, or it would not end.
    /// </summary>
    private static Vector3 RandomPoint(Random random, NavigationWorld nav)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 116 - 58, 0, random.NextSingle() * 76 - 38);
            if (nav.SamplePosition(p, out var hit, 0.5f)) return hit;
        }
    }

    /// <summary>
    /// Far means more than 40 m in a straight line; the walk through the doorways can be longer.
    /// </summary>
    private static Vector3 FarPoint(Random random, NavigationWorld nav, Vector3 from)
    {
        while (true)
        {
            var p = RandomPoint(random, nav);
            if (Vector3.Distance(p, from) > 40) return p;
        }
    }

    private static int BuildHall(Runtime rt)
    {
        int count = 0;
        void Box(Vector3 center, Vector3 size, float yaw = 0, float roll = 0)
        {
            var o = rt.Create("Static");
            o.IsStatic = true;
            o.Transform.Position = center;
            o.Transform.EulerAngles = new Vector3(0, yaw, roll);
            o.AddComponent<BoxCollider>().Size = size;
            count++;
        }
        void Pillar(Vector3 at)
        {
            var o = rt.Create("Pillar");
            o.IsStatic = true;
            // The given point is the pillar's foot; half its 4 m height lifts it onto the floor.
            o.Transform.Position = at + new Vector3(0, 2, 0);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.4f;
            c.Height = 4f;
            count++;
        }

        // The floor's top lies at y = 0: centre -0.25 plus half its thickness.
        Box(new Vector3(0, -0.25f, 0), new Vector3(120, 0.5f, 80));
        Box(new Vector3(0, 2, -40), new Vector3(120, 4, 0.4f));
        Box(new Vector3(0, 2, 40), new Vector3(120, 4, 0.4f));
        Box(new Vector3(-60, 2, 0), new Vector3(0.4f, 4, 80));
        Box(new Vector3(60, 2, 0), new Vector3(0.4f, 4, 80));
        // five cross walls, each with two doorways that alternate from side to side
        for (int w = 0; w < 5; w++)
        {
            float x = -40 + w * 20;
            // Doorway centres along z; the wall pieces are laid from low to high, hence the
            // sorting below.
            float d1 = w % 2 == 0 ? -30 : 25, d2 = w % 2 == 0 ? 5 : -10;
            float lo = -40;
            foreach (float door in new[] { Math.Min(d1, d2), Math.Max(d1, d2) })
            {
                // For the wall with doors at -30 and 5 the pieces run from -40 to -31, -29 to 4
                // and 6 to 40, leaving 2 m gaps.
                Box(new Vector3(x, 2, (lo + door - 1) / 2), new Vector3(0.4f, 4, door - 1 - lo));
                lo = door + 1;
            }
            Box(new Vector3(x, 2, (lo + 40) / 2), new Vector3(0.4f, 4, 40 - lo));
        }
        // pillars between the walls: boxes, turned boxes and capsules
        int k = 0;
        for (float x = -56; x <= 56; x += 6)
            for (float z = -34; z <= 34; z += 8)
            {
                // Skips the columns at x = -20 and 40, which would stand in cross walls. That
                // leaves 17 columns of 9, or 153 pillars, 51 of each kind.
                if (MathF.Abs(x % 20) < 2 || MathF.Abs(x) < 2) continue;
                var at = new Vector3(x, 0, z);
                switch (k++ % 3)
                {
                    case 0: Box(at + new Vector3(0, 2, 0), new Vector3(0.8f, 4, 0.8f)); break;
                    case 1: Box(at + new Vector3(0, 2, 0), new Vector3(0.8f, 4, 0.8f), yaw: 45); break;
                    default: Pillar(at); break;
                }
            }
        // a gallery 2 m up in one bay, and a ramp up to it
        Box(new Vector3(52, 1.9f, 30), new Vector3(8, 0.2f, 10));
        // A 20 degree slope rising 2 m needs a run of about 5.49 m and a length of about 5.85 m.
        float run = 2f / MathF.Tan(20 * MathX.Deg2Rad);
        float len = MathF.Sqrt(run * run + 4f);
        var n = new Vector3(-MathF.Sin(20 * MathX.Deg2Rad), MathF.Cos(20 * MathX.Deg2Rad), 0);
        // Shifting the box by half its thickness against the slope's normal puts its top surface,
        // not its middle, on the line from the floor to the gallery's edge at x = 48, y = 2.
        Box(new Vector3(48 - run / 2, 1, 28) - n * 0.1f, new Vector3(len, 0.2f, 2f), roll: 20);
        // Comes to 175: floor and outer walls 5, cross walls 15, pillars 153, gallery and ramp 2.
        return count;
    }
}
