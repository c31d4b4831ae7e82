using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Bench;

/// <summary>
/// The triangle budget of every play scene, headless: the live renderers grouped by where they are
/// defined (file and object name) and their mesh, heaviest first by triangles × instances, then the
/// triangles the spawn camera draws looking four ways (after frustum and occlusion culling, far versions
/// picked as the game picks them) and the heaviest groups among those.
/// Usage: <c>props [--scenes A,B] [--top N]</c>; with MORROWVEIL_BENCH_STATS=1 also every static batch's far
/// levels and where they switch, with MORROWVEIL_LIGHT_CHECK=1 every merged renderer whose batch's light
/// list leaves out a light right beside it.
/// </summary>
public static partial class PropsBench
{
    private static readonly string[] PlayScenes = ["Game0", "Sklep", "Room", "Zona1", "Zona2", "Zona3", "Zona4"];

    public static int Run(string[] args)
    {
        string[] scenes = PlayScenes;
        int top = 15;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scenes": scenes = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
                case "--top": top = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"props: unknown option {args[i]}");
                    return 2;
            }
        }
        foreach (var scene in scenes) Report(scene, top);
        return 0;
    }

    private static void Report(string scene, int top)
    {
        var host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = new Log { Console = false } });
        var rt = host.Runtime;
        rt.Quality = 1;
        GameModule.Configure(rt, "desktop");
        VariblesGlobal._GameMode = 0;
        rt.LoadSceneNow(scene);
        host.Step(30);
        var w = rt.Rendering;
        var live = w.Renderers.Where(r => r.Mesh != null && r.IsActiveAndEnabled).ToList();
        long all = live.Sum(r => (long)r.Mesh!.TriangleCount);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: {live.Count} renderers, {all} triangles; {w.Batches.Count} static batches ({w.Batches.Sum(b => (long)b.Mesh.TriangleCount)} triangles), {w.DynamicRenderers.Count} single"));
        Print("  all", live.Select(r => (r, r.Mesh!.TriangleCount)), top);
        // what is drawn one by one (a draw each, in both passes where it is solid)
        foreach (var g in w.DynamicRenderers.Where(r => r.IsActiveAndEnabled).GroupBy(r => Where(r)).OrderByDescending(g => g.Count()).Take(top))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  single {g.Count(),4} × {g.Key}"));

        if (Environment.GetEnvironmentVariable("MORROWVEIL_BENCH_STATS") == "1")
            foreach (var b in w.Batches.Where(b => b.FarLevels.Count > 0))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  batch {b.Material.Name} at {b.Bounds.Center} ({b.Members.Count} members, {b.Mesh.TriangleCount} triangles): far levels {string.Join(", ", b.FarLevels.Select(l => $"{l.Mesh.TriangleCount} beyond {l.Factor:F1}"))}"));
        if (Environment.GetEnvironmentVariable("MORROWVEIL_LIGHT_CHECK") == "1")
        {
            var lights = w.Lights.Where(l => l.Kind != LightType.Directional && l.IsActiveAndEnabled).ToList();
            var into = new List<Light>();
            foreach (var b in w.Batches)
            {
                RenderWorld.NearestLights(lights, b, 8, into);
                foreach (var r in b.Members)
                {
                    var own = lights.Where(l => r.Bounds.SqrDistance(l.Transform.Position) < 0.5f * 0.5f).ToList();
                    foreach (var l in own)
                        if (!into.Contains(l)) Console.WriteLine($"  unlit: {Where(r)} in batch {b.Material.Name} ({b.Members.Count} members) misses {l.GameObject.Name}");
                }
            }
        }
        var cam = w.Cameras.FirstOrDefault(c => c.IsActiveAndEnabled);
        if (cam == null) return;
        var batches = new List<StaticBatch>();
        var renderers = new List<MeshRenderer>();
        var seen = new List<(MeshRenderer, int)>();
        long viewTotal = 0;
        int draws = 0;
        var start = cam.Transform.Rotation;
        for (int k = 0; k < 4; k++)
        {
            cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(k * MathF.PI / 2, 0, 0) * start;
            var frustum = cam.GetFrustum(16f / 9f);
            w.Cull(frustum, cam.CullingMask, batches, renderers);
            w.Occlude(cam, 16f / 9f, frustum, batches, renderers, null);
            var eye = cam.Transform.Position;
            var fog = rt.Scene.Render.Fog ? rt.Scene.Render.FogDensity : 0f;
            foreach (var b in batches)
            {
                var m = b.MeshFor(eye, cam.FieldOfView, fog);
                viewTotal += m.TriangleCount;
                draws++;
                // a batch's triangles shared out to its members in proportion to their own
                long full = b.Members.Sum(r => (long)r.Mesh!.TriangleCount);
                foreach (var r in b.Members) seen.Add((r, (int)(r.Mesh!.TriangleCount * (double)m.TriangleCount / Math.Max(1, full))));
            }
            foreach (var r in renderers)
            {
                var m = r.MeshFor(eye, cam.FieldOfView, fog)!;
                viewTotal += m.TriangleCount;
                draws++;
                seen.Add((r, m.TriangleCount));
            }
        }
        cam.Transform.Rotation = start;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  from the spawn ({cam.Transform.Position}) looking four ways: {draws} draws, {viewTotal} triangles"));
        Print("  seen", seen, top);
    }

    private static void Print(string title, IEnumerable<(MeshRenderer Renderer, int Triangles)> items, int top)
    {
        var groups = items.GroupBy(x => (Where(x.Renderer), x.Renderer.Mesh!.Name, x.Renderer.Mesh!.TriangleCount))
            .Select(g => (g.Key, Count: g.Count(), Triangles: g.Sum(x => (long)x.Triangles)))
            .OrderByDescending(g => g.Triangles).Take(top);
        foreach (var (key, count, tris) in groups)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{title} {tris,8} = {count,4} × {key.TriangleCount,5} {key.Name,-16} {key.Item1}"));
    }

    /// <summary>The file an object is defined in and its name without numbers: the bars of every grille are one group.</summary>
    private static string Where(MeshRenderer r)
    {
        var src = r.GameObject.Source ?? "?";
        int colon = src.LastIndexOf(':');
        if (colon > 0) src = src[..colon];
        src = Path.GetFileNameWithoutExtension(src);
        return src + "/" + Digits().Replace(r.GameObject.Name, "#");
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();
}
