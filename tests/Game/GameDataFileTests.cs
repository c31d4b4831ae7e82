using Morrowveil.Engine;
using Morrowveil.Game;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Tests.Game;

/// <summary>
/// Loads every scene and every object asset of the game, one test case per file, so that a mistake in
/// any data file fails the build. Files of other kinds (materials, clips, fonts, sounds) are read by
/// their own types and left to those types' tests.
/// </summary>
[Collection("Game")]
public class GameDataFileTests
{
    private static string AssetRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Every scene file, and every other file whose top level is an object (or is not readable at all).</summary>
    public static TheoryData<string> DataFiles() => new(FileNames());

    private static IEnumerable<string> FileNames()
    {
        foreach (var full in Directory.GetFiles(AssetRoot, "*.yaml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var file = Path.GetRelativePath(AssetRoot, full).Replace(Path.DirectorySeparatorChar, '/');
            if (file.StartsWith("Scenes/") || IsObjectAsset(full, file)) yield return file;
        }
    }

    private static bool IsObjectAsset(string full, string file)
    {
        try
        {
            var root = DataLoader.ParseFile(full, file);
            return root.Children.Keys.Any(k => k is YamlScalarNode { Value: { } key } && DataLoader.ObjectKeys.Contains(key));
        }
        catch (DataException)
        {
            return true; // not even YAML: let the test case say so
        }
    }

    [Fact]
    public void The_game_has_its_first_scene()
    {
        Assert.Contains($"Scenes/{GameModule.FirstScene}.yaml", FileNames());
    }

    [Theory]
    [MemberData(nameof(DataFiles))]
    public void The_data_file_loads(string file)
    {
        var host = new HeadlessHost(GameModule.Assembly);
        var rt = host.Runtime;
        GameModule.Configure(rt, "desktop");
        var path = file[..^".yaml".Length];
        if (file.StartsWith("Scenes/"))
        {
            rt.LoadSceneNow(path["Scenes/".Length..]);
            Assert.NotEmpty(rt.Scene.Roots);
            // the scene's objects have woken up (Awake, OnEnable) without a complaint
            Assert.True(rt.Log.ErrorCount == 0, string.Join("\n", rt.Log.Recent));
        }
        else
        {
            var template = rt.Assets.LoadTemplate(path);
            Assert.Null(template.Scene);
        }
    }
}
