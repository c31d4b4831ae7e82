using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// A scene read ahead on a worker (as the game reads its first scene while the window opens) loads into
/// the very scene a plain load gives: the same objects with the same components, the same navigation,
/// the same play; a read ahead of another scene, or of one that cannot be read, changes nothing.
/// </summary>
[Collection("Game")]
public sealed class SceneReadAheadTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-ahead-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { Console = false };

    public SceneReadAheadTests()
    {
        GameState.ResetForTests(_log);
        ObjectsGL._Device = "desktop";
        VariblesGlobal._GameMode = 0;
    }

    public void Dispose()
    {
        GameState.ResetForTests();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private HeadlessHost NewHost(string name)
    {
        var host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = _log, App = new HeadlessApp(Path.Combine(_folder, name), "English") });
        GameModule.Configure(host.Runtime, "desktop");
        return host;
    }

    /// <summary>Every object of the scene with its place, activity and components, in the scene's order.</summary>
    private static List<string> Picture(Runtime rt) =>
        rt.Scene.AllObjects().Select(o =>
            $"{o.Name} {o.ActiveSelf} {o.Transform.Position} [{string.Join(",", o.ComponentList.Select(c => c.GetType().Name))}]").ToList();

    private static string Navigation(Runtime rt) =>
        rt.Navigation.LastBuild is { } b ? $"{b.Width}x{b.Depth} cells, {b.Regions} regions, {b.Solids} solids" : "none";

    [Theory]
    [InlineData("Game0", "Game0")]
    [InlineData("Sklep", "Sklep")]
    [InlineData("Zona3", "Room")] // read ahead, then another scene asked for: that one is loaded
    public void A_scene_read_ahead_plays_as_one_loaded_plainly(string ahead, string scene)
    {
        var plain = NewHost("plain");
        plain.LoadScene(scene);
        plain.Step(60);
        var expected = Picture(plain.Runtime);
        var expectedNavigation = Navigation(plain.Runtime);

        GameState.ResetForTests(_log);
        VariblesGlobal._GameMode = 0;
        var read = NewHost("ahead");
        read.Runtime.ReadSceneAhead(ahead);
        read.Runtime.LoadSceneNow(scene);
        read.Step(60);

        Assert.Equal(scene, read.Runtime.Scene.Name);
        Assert.Equal(expectedNavigation, Navigation(read.Runtime));
        Assert.Equal(expected, Picture(read.Runtime));
        Assert.Equal(0, _log.ErrorCount);
    }

    [Fact]
    public void A_scene_that_cannot_be_read_fails_its_load_as_a_plain_load_does()
    {
        var plain = NewHost("plain");
        var expected = Assert.Throws<DataException>(() => plain.Runtime.LoadSceneNow("NoSuchScene")).Message;

        var read = NewHost("ahead");
        read.Runtime.ReadSceneAhead("NoSuchScene");
        Assert.Equal(expected, Assert.Throws<DataException>(() => read.Runtime.LoadSceneNow("NoSuchScene")).Message);
        // the runtime is unharmed: the next load works as ever
        read.Runtime.LoadSceneNow("Room");
        Assert.Equal("Room", read.Runtime.Scene.Name);
    }

    /// <summary>
    /// The desktop host builds the driver's code while the first scene is being read, and stops when the
    /// read is over: the runtime says it is reading until the read ends by itself, whether it found the
    /// scene or failed, and says so no more after the load.
    /// </summary>
    [Theory]
    [InlineData("Game0")]
    [InlineData("NoSuchScene")]
    public void The_runtime_says_it_is_reading_ahead_only_until_the_read_ends(string scene)
    {
        var host = NewHost("ahead");
        Assert.False(host.Runtime.ReadingSceneAhead);
        host.Runtime.ReadSceneAhead(scene);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (host.Runtime.ReadingSceneAhead && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(2);
        Assert.False(host.Runtime.ReadingSceneAhead);
        if (scene == "Game0")
        {
            host.Runtime.LoadSceneNow(scene);
            Assert.Equal(scene, host.Runtime.Scene.Name);
        }
        else Assert.Throws<DataException>(() => host.Runtime.LoadSceneNow(scene));
        Assert.False(host.Runtime.ReadingSceneAhead);
    }
}
