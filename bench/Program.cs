/*
 * Picks a benchmark by the first argument and runs it through reflection. Main looks the command
 * up in the Commands table, finds the static Run method of the class named there, passes it the
 * remaining arguments and returns its result as the exit code. A wrong or missing command gives 2.
 */
using System.Reflection;

namespace Morrowveil.Bench;

/// <summary>
/// Prints measurements: <c>dotnet run --project bench -c Release -- COMMAND [ARGS]</c>. Each command is
/// a static class of this project with <c>public static int Run(string[] args)</c>, named on one line below.
/// </summary>
public static class Program
{
    /// <summary>
    /// The class names are plain text, looked up in this namespace at run time, so the compiler
    /// won't notice when a class is renamed.
    /// </summary>
    private static readonly (string Command, string Class, string About)[] Commands =
    [
        ("frame", "FrameBench", "headless cost of one frame of Demo, then frames per second under a window"),
        ("physics", "PhysicsBench", "cost of physics steps, ray casts and overlap tests in a filled scene"),
        ("nav", "NavBench", "cost of building the navigation mesh and of path queries"),
        ("enemies", "EnemiesBench", "cost of a frame with the nun and the skeletons hunting"),
        ("timedemo", "TimedemoBench", "frame rates in the window on the autopilot's recorded route, per scene"),
        ("props", "PropsBench", "the triangle budget of every play scene: the heaviest meshes by triangles × instances, all and seen from the spawn"),
        ("scenes", "ScenesBench", "frames per second of every play scene (game against bare draw), the renderer's levers, start-up"),
    ];

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            PrintUsage(Console.Out);
            return args.Length == 0 ? 2 : 0;
        }
        foreach (var (command, className, _) in Commands)
        {
            if (command != args[0]) continue;
            var run = typeof(Program).Assembly.GetType($"{typeof(Program).Namespace}.{className}")
                ?.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])]);
            // Either the class or a public static Run that takes a string array may be absent;
            // both end up as null here.
            if (run == null)
            {
                Console.Error.WriteLine($"bench: '{command}' is not in this build ({className}.Run(string[]) is missing)");
                return 2;
            }
            // The array goes in as the one element of the argument list; passed bare, its strings
            // would be taken as separate parameters.
            return (int)run.Invoke(null, [args[1..]])!;
        }
        Console.Error.WriteLine($"bench: unknown command '{args[0]}'");
        PrintUsage(Console.Error);
        return 2;
    }

    private static void PrintUsage(TextWriter to)
    {
        to.WriteLine("Usage: dotnet run --project bench -c Release -- COMMAND [ARGS]");
        to.WriteLine("Commands:");
        foreach (var (command, _, about) in Commands) to.WriteLine($"  {command,-9} {about}");
    }
}
