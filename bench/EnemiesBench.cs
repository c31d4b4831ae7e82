using System.Diagnostics;
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Bench;

/// <summary>
/// The frame cost of the enemies: "Arena" with the nun and 20 skeletons chasing the player (who circles
/// the pillars and stays out of their reach), against the same arena with the enemies gone and against an
/// empty scene. Each frame is a whole headless frame (behaviours, navigation, animation, physics). Prints
/// medians. Usage: bench enemies [--frames N] (default 600 measured frames after 120 warm-up frames).
/// </summary>
public static class EnemiesBench
{
    private const int Skeletons = 20;
    private const int WarmUp = 120;

    public static int Run(string[] args)
    {
        int frames = 600;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = Math.Max(1, int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture));

        var folder = Path.Combine(Path.GetTempPath(), "morrowveil-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new HeadlessHost(new RuntimeOptions
            {
                Assemblies = [GameModule.Assembly],
                Log = new Log { Console = false },
                App = new HeadlessApp(folder),
            });
            var rt = host.Runtime;
            GameModule.Configure(rt, "desktop");
            VariblesGlobal._GameMode = 1;

            host.LoadScene("Arena");
            host.Step();
            var player = EnemyTools.FindPlayer(rt.Scene) ?? throw new InvalidOperationException("Arena has no player");
            var points = rt.Scene.FindGameObjectsWithTag("Bots");
            var random = new Random(3);
            while (rt.Scene.FindObjectsOfType<Skelet>().Count < Skeletons)
                rt.Spawn("Objects/Skelet", points[random.Next(points.Length)].Transform.Position);
            var nun = rt.Scene.FindObjectOfType<Nun>() ?? throw new InvalidOperationException("Arena has no nun");
            var skeletons = rt.Scene.FindObjectsOfType<Skelet>();

            // the player is out of their reach (he cannot be struck while hidden) but they keep him in mind
            VariblesGlobal._PlayerHide = true;
            float angle = 0;
            void Chase()
            {
                angle += 0.3f / 60f;
                player.Transform.Position = new Vector3(15 * MathF.Cos(angle), 1, 15 * MathF.Sin(angle));
                nun._SeePlayerTimer = 4;
                foreach (var s in skeletons) s._SeePlayerTimer = 2;
            }

            var chasing = Frames(host, frames, Chase);
            int walking = skeletons.Count(s => s._NavMeshAgent!.Velocity.LengthSquared() > 0.01f);
            int agents = rt.Navigation.Agents.Count;

            foreach (var s in skeletons) ItemActions.Remove(s.GameObject);
            ItemActions.Remove(nun.GameObject);
            host.Step();
            var arena = Frames(host, frames, () => { angle += 0.3f / 60f; player.Transform.Position = new Vector3(15 * MathF.Cos(angle), 1, 15 * MathF.Sin(angle)); });

            rt.NewScene("Empty");
            var empty = Frames(host, frames, () => { });

            double budget = 1000.0 / 60;
            Console.WriteLine($"enemies bench: \"Arena\", the nun and {skeletons.Count} skeletons chasing the player; " +
                              $"median of {frames} headless frames after {WarmUp} warm-up frames");
            Console.WriteLine($"  nun + {skeletons.Count} skeletons chasing  median {chasing,8:0.000} ms per frame  " +
                              $"({agents} agents, {walking} skeletons walking at the end)");
            Console.WriteLine($"  the arena without them       median {arena,8:0.000} ms per frame");
            Console.WriteLine($"  an empty scene               median {empty,8:0.000} ms per frame");
            Console.WriteLine($"  the enemies' share           {chasing - arena,8:0.000} ms = {(chasing - arena) / budget:P1} of a 60 Hz frame");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Median milliseconds of whole frames, with <paramref name="before"/> run ahead of each frame (not timed).</summary>
    private static double Frames(HeadlessHost host, int frames, Action before)
    {
        for (int i = 0; i < WarmUp; i++)
        {
            before();
            host.Step();
        }
        var times = new double[frames];
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            before();
            clock.Restart();
            host.Step();
            clock.Stop();
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        return Measure.MedianOf(times);
    }
}
