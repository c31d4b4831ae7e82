using Morrowveil.Engine;

namespace Morrowveil.Tests.Engine;

/// <summary>Headless hosts over the small data files in tests/Fixtures and the probe behaviours.</summary>
public static class TestHosts
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    public static HeadlessHost New() => new(new RuntimeOptions
    {
        AssetRoot = FixtureRoot,
        Assemblies = new[] { typeof(TestHosts).Assembly },
        Log = new Log { Console = false },
    });

    /// <summary>A host with an empty scene, for objects built in code.</summary>
    public static HeadlessHost WithEmptyScene()
    {
        var host = New();
        host.Runtime.NewScene();
        return host;
    }

    public static T Add<T>(this Runtime runtime, string name) where T : Component, new() =>
        runtime.Create(name).AddComponent<T>();
}
