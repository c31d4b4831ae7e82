/*
 * Times physics queries and steps in a level generated from a fixed seed, so that each measurement
 * meets the same scene. Run calls three measurements in turn, and each builds its own Runtime
 * through Level, so none sees what another moved or added. Ray casts and controller moves hand
 * their loop to Report, which repeats it on one scene and prints the median. Body steps change the
 * scene as they go, so BodySteps builds a new level for each run and does its own timing.
 */
using System.Diagnostics;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Bench;

/// <summary>
/// Physics timings in a level-sized scene of 2,000 colliders: ray casts, a character-controller move,
/// and a physics step with 100 bodies. Prints the median of several runs.
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// The loops that use this run once more and leave the first run out, so 16 runs give 15 times
    /// and the median is the eighth of them in order.
    /// </summary>
    private const int Runs = 15;

    public static int Run(string[] args)
    {
        Console.WriteLine($"physics bench: medians of {Runs} runs (after a warm-up run)");
        RayCasts();
        ControllerMoves();
        BodySteps();
        return 0;
    }

    /// <summary>
    /// A 200 x 200 m level: floors, walls, pillars, stairs built of boxes, props and trigger volumes;
    /// 300 of the 2,000 colliders sit on objects that are not static (props, doors, volumes).
    /// </summary>
    private static Runtime Level(out Random rng)
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { Console = false } });
        var rt = host.Runtime;
        rt.NewScene("Bench");
        // The seed makes the scene the same on each call. The generator goes to the caller after
        // the level has used it, so a change in the number of draws here also changes the callers'
        // rays and bodies.
        rng = new Random(12345);
        // A local function can't capture an out parameter, so R works on this second reference to
        // the same generator.
        var r = rng;
        float R(float a, float b) => a + (float)r.NextDouble() * (b - a);
        int count = 0;
        // floor tiles 20 x 20 m: 100
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
            {
                var o = rt.Create("Floor");
                o.IsStatic = true;
                // Centres run from -90 to 90, so the tiles cover -100 to 100 on both axes, and a
                // centre at -0.5 with a height of 1 puts the top at y = 0.
                o.Transform.Position = new Vector3(-90 + x * 20, -0.5f, -90 + z * 20);
                o.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
                count++;
            }
        while (count < 2000)
        {
            var o = rt.Create("Thing" + count);
            var p = new Vector3(R(-100, 100), 0, R(-100, 100));
            int kind = count % 10;
            // Remainders 0, 1 and 2 of 20 are also 0, 1 and 2 of 10, so the objects that are not
            // static are wall pieces: 95 rounds of 20 with 3 each, 285 in all.
            o.IsStatic = count % 20 >= 3; // 15 % moving
            switch (kind)
            {
                case 0:
                case 1:
                case 2:
                case 3: // wall pieces
                    o.Transform.Position = p + new Vector3(0, 2, 0);
                    o.Transform.EulerAngles = new Vector3(0, R(0, 360), 0);
                    o.AddComponent<BoxCollider>().Size = new Vector3(R(2, 8), 4, 0.3f);
                    break;
                case 4: // pillar
                    o.Transform.Position = p + new Vector3(0, 2.5f, 0);
                    var cap = o.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.4f;
                    cap.Height = 5;
                    break;
                case 5: // stair of 6 steps
                    o.Transform.Position = p;
                    o.Transform.EulerAngles = new Vector3(0, R(0, 360), 0);
                    var steps = new ColliderBox[6];
                    // Each box starts at the foot of the stair and is as high as its step: for i =
                    // 5 the height is 1.8 and the centre 0.9, at z = 1.5.
                    for (int i = 0; i < 6; i++)
                        steps[i] = new ColliderBox(new Vector3(0, 0.15f * (i + 1), 0.3f * i), new Vector3(2, 0.3f * (i + 1), 0.3f));
                    o.AddComponent<BoxMeshCollider>().Boxes = steps;
                    break;
                case 6: // prop ball
                    o.Transform.Position = p + new Vector3(0, 0.3f, 0);
                    o.AddComponent<SphereCollider>().Radius = 0.3f;
                    break;
                case 7: // trigger volume
                    o.Transform.Position = p + new Vector3(0, 1, 0);
                    var t = o.AddComponent<BoxCollider>();
                    t.Size = new Vector3(R(1, 4), 2, R(1, 4));
                    t.IsTrigger = true;
                    if (count % 3 == 0) o.Layer = Layers.IgnoreRaycast;
                    break;
                default: // crates, tables, interactables
                    o.Transform.Position = p + new Vector3(0, 0.5f, 0);
                    o.Transform.EulerAngles = new Vector3(0, R(0, 360), 0);
                    o.AddComponent<BoxCollider>().Size = new Vector3(R(0.4f, 2), R(0.4f, 1.2f), R(0.4f, 2));
                    // Only kind 8 can pass, as kind 9 is odd: 108, 128, 148 and so on, one in 20,
                    // which leaves 95 targets for the interaction ray.
                    if (count % 4 == 0) o.Layer = Layers.NameToLayer("Life");
                    break;
            }
            count++;
        }
        host.Step(); // one frame: everything registered and read once
        return rt;
    }

    private static void RayCasts()
    {
        var rt = Level(out var rng);
        const int n = 20000;
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 180 - 90, 0.5f + (float)rng.NextDouble() * 1.5f, (float)rng.NextDouble() * 180 - 90);
            float a = (float)rng.NextDouble() * MathF.PI * 2;
            dirs[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), (float)rng.NextDouble() * 0.4f - 0.2f, MathF.Sin(a)));
        }
        var physics = rt.Physics;
        int life = Layers.GetMask("Life");
        physics.Raycast(Vector3.Zero, Vector3.UnitX, out _); // the first query builds the tree top-down
        Console.WriteLine($"  scene: {physics.ColliderCount} colliders ({physics.Tree.LeafCount} pieces), tree height {physics.Tree.Height}");
        Report("ray cast 30 m, default mask (sight)", n, () =>
        {
            int hits = 0;
            for (int i = 0; i < n; i++)
                if (physics.Raycast(origins[i], dirs[i], out _, 30f)) hits++;
            return hits;
        });
        Report("ray cast 3 m, layer Life (interaction)", n, () =>
        {
            int hits = 0;
            for (int i = 0; i < n; i++)
                if (physics.Raycast(origins[i], dirs[i], out _, 3f, life)) hits++;
            return hits;
        });
        Report("ray cast unbounded, default mask", n, () =>
        {
            int hits = 0;
            for (int i = 0; i < n; i++)
                if (physics.Raycast(origins[i], dirs[i], out _)) hits++;
            return hits;
        });
        // 121 leaves 1 both by 10 and by 20, which makes it a wall piece that may move; other
        // rules in Level would need another name here.
        var mover = rt.Scene.Find("Thing121")!.Transform; // a wall piece on an object that is not static
        Report("ray cast 30 m, something moved before each cast", n, () =>
        {
            int hits = 0;
            for (int i = 0; i < n; i++)
            {
                // Up on even casts and down on odd ones: n is even, so a run leaves the piece
                // about where it found it.
                mover.Position += new Vector3(0, (i & 1) == 0 ? 0.01f : -0.01f, 0);
                if (physics.Raycast(origins[i], dirs[i], out _, 30f)) hits++;
            }
            return hits;
        });
        Report("sphere check r 0.5", n, () =>
        {
            int hits = 0;
            for (int i = 0; i < n; i++)
                if (physics.CheckSphere(origins[i], 0.5f)) hits++;
            return hits;
        });
    }

    private static void ControllerMoves()
    {
        var rt = Level(out var rng);
        var player = rt.Create("Player");
        player.Transform.Position = new Vector3(0, 1.02f, 0);
        var cc = player.AddComponent<CharacterController>();
        cc.StepOffset = 0.35f;
        const int n = 5000;
        float dt = 1f / 60f;
        // walks in wide circles through the level, bumping into what stands there
        Report("character-controller move (walk 4 m/s + the push down)", n, () =>
        {
            int grounded = 0;
            for (int i = 0; i < n; i++)
            {
                // 0.01 rad a move at 60 moves a second is 0.6 rad/s, which at 4 m/s gives a circle
                // of about 6.7 m radius.
                float a = i * 0.01f;
                var v = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 4f;
                // About -14 m/s, or 0.23 m down in one move, so that the controller keeps meeting
                // the floor.
                v.Y = -845f * dt;
                cc.Move(v * dt);
                if (cc.IsGrounded) grounded++;
                if (MathF.Abs(player.Transform.Position.X) > 95 || MathF.Abs(player.Transform.Position.Z) > 95 || player.Transform.Position.Y < -5)
                {
                    cc.Enabled = false;
                    player.Transform.Position = new Vector3(0, 1.02f, 0);
                    cc.Enabled = true;
                }
            }
            return grounded;
        });
    }

    private static void BodySteps()
    {
        var times = new List<double>();
        // Run 0 warms up and isn't recorded. Building the level and the bodies stays outside the
        // stopwatch.
        for (int run = 0; run <= Runs; run++)
        {
            var rt = Level(out var rng);
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 100; i++)
            {
                var o = rt.Create("Body" + i);
                // An upright grid of 10 by 10: body 37 starts at x = 3.5, y = 3.4 and z between 40
                // and 41.
                o.Transform.Position = new Vector3((i % 10) * 1.5f - 7, 1 + (i / 10) * 0.8f, 40 + (float)rng.NextDouble());
                switch (i % 3)
                {
                    case 0: o.AddComponent<SphereCollider>().Radius = 0.15f; break;
                    case 1: o.AddComponent<BoxCollider>().Size = new Vector3(0.3f); break;
                    default:
                        var c = o.AddComponent<CapsuleCollider>();
                        c.Radius = 0.1f;
                        c.Height = 0.4f;
                        break;
                }
                var b = o.AddComponent<Rigidbody>();
                b.Mass = 0.5f;
                b.Velocity = new Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 4 - 2);
                bodies.Add(b);
            }
            const int steps = 200; // 4 s: the bodies fall, bounce, slide and settle
            var sw = Stopwatch.StartNew();
            for (int s = 0; s < steps; s++) rt.Physics.FixedStep(0.02f);
            sw.Stop();
            // Milliseconds for the run become microseconds for one step: 100 ms over 200 steps is
            // 500.
            if (run > 0) times.Add(sw.Elapsed.TotalMilliseconds * 1000 / steps);
        }
        Console.WriteLine($"  {"physics step with 100 bodies (falling, then resting)",-56} {Measure.MedianOf(times),9:0.0} us per step");
    }

    /// <summary>
    /// n must be the number of calls work makes, as the time is divided by it. Times are kept in
    /// nanoseconds and printed in microseconds: 40 ms over 20,000 calls is 2,000 ns, shown as
    /// 2.000. The count printed is that of the last run; for the controller it is the moves that
    /// ended on the ground.
    /// </summary>
    private static void Report(string name, int n, Func<int> work)
    {
        work(); // warm-up
        var times = new List<double>();
        int result = 0;
        for (int run = 0; run < Runs; run++)
        {
            var sw = Stopwatch.StartNew();
            result = work();
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds * 1e6 / n);
        }
        Console.WriteLine($"  {name,-56} {Measure.MedianOf(times) / 1000,9:0.000} us per call  ({result}/{n} hit)");
    }
}
