using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Engine.Save;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// A save that opens and checks out but holds values the game never sets (an edited file, or one from
/// another build): Continue loads it, each such value comes back within what its field can hold with a
/// warning naming the key, and the scene it feeds plays on.
/// </summary>
[Collection("Game")]
public sealed class SavedValueRangeTests : IDisposable
{
    private static readonly SaveSettings Fast = new() { Iterations = 1000 };
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-ranges-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, object, object, string> BadValues => new()
    {
        // key, value sealed in the save, value after Continue, scene played with it
        { "_GameMode", 7, -1, "Game0" },
        { "_GameMode", -40, -1, "Game0" },
        { "_InventarWood", -5, 0, "Game0" },
        { "_InventarBomb", int.MaxValue, StateRanges.MaxCount, "Game0" },
        { "_InventarKamen", int.MinValue, 0, "Game0" },
        { "_Sensitivity", float.NaN, 1f, "Game0" },
        { "_Sensitivity", float.PositiveInfinity, 1f, "Game0" },
        { "_Sensitivity", -3f, 0.1f, "Game0" },
        { "_AktivateKamen", 9, 4, "Game0" },
        { "_State2", 5, 1, "Game0" },
        { "_Zona1KamenState", -1, 0, "Zona1" },
        { "_Zona3KamenState", 2, 1, "Zona3" },
        { "_KeyMainState", 3, 1, "Room" },
        { "_BookState", -2, 0, "Room" },
        { "_InventarBook", "a text where a number belongs", 0, "Room" },
        { "__WallWoods", new[] { false, false, false }, GameState.LargeFlags, "Game0" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_sealed_save_holding_a_value_out_of_range_continues_with_it_in_range_and_the_scene_plays(
        string key, object sealedValue, object expected, string scene)
    {
        using var h = new SceneHarness();
        // an ordinary save of a normal game, then the one key changed and sealed again by the save library
        VariblesGlobal._GameMode = 1;
        VariblesGlobal._InventarRope = 2;
        SaveController._SaveData();
        string path = SaveController.FilePath!;
        var store = new SaveStore(path, Fast);
        switch (sealedValue)
        {
            case int i: store.Save(key, i); break;
            case float f: store.Save(key, f); break;
            case string s: store.Save(key, s); break;
            case bool[] flags: store.Save(key, flags); break;
        }
        // a fresh process on that save
        path = Path.Combine(_folder, SaveController.FileName);
        Directory.CreateDirectory(_folder);
        File.Copy(SaveController.FilePath!, path);
        GameState.ResetForTests(h.Log);
        ObjectsGL._Device = "desktop";
        SaveController.UseStore(path, h.Log, Fast);

        h.Load("Main");
        h.Click(h.Rt.Scene.AllObjects().First(o => o.Name == "ButtonContinue" && o.ActiveInHierarchy));
        h.WaitFor(() => h.SceneName == "Game0", 3, "the church after Continue");
        Assert.Equal(2, VariblesGlobal._InventarRope); // the rest of the save loaded as it was
        var loaded = Value(key);
        if (expected is int length && loaded is bool[] array) Assert.Equal(length, array.Length);
        else Assert.Equal(expected, loaded);
        Assert.Contains(h.Log.Recent, line => line.StartsWith("warning: ", StringComparison.Ordinal) && line.Contains($"'{key}'"));

        if (scene != "Game0") h.Load(scene);
        h.Step(2);
        // a frame of play: walk, turn and open the backpack with the loaded values
        h.Host.Hold(Key.W);
        h.Host.Input.MouseDelta = new Vector2(30, 10);
        h.Step(10);
        h.Host.Input.MouseDelta = Vector2.Zero;
        h.Host.Release(Key.W);
        h.Host.Tap(Key.T);
        h.Step();
        Assert.Equal(scene, h.SceneName);
        Assert.True(float.IsFinite(h.Body.Transform.Position.Length()) && float.IsFinite(h.Eye.Length()), "the player stands somewhere");
        Assert.DoesNotContain(h.Log.Recent, line => line.StartsWith("error", StringComparison.Ordinal));

        // the level start saved the value as it is now, in range
        var saved = new SaveStore(path, Fast);
        if (loaded is int) Assert.Equal(loaded, saved.Load(key, -99));
        if (loaded is float) Assert.Equal(loaded, saved.Load(key, -99f));
        if (loaded is bool[]) Assert.Equal(GameState.LargeFlags, saved.Load(key, Array.Empty<bool>()).Length);
    }

    private static object Value(string key) =>
        SaveController.Keys.Single(k => k.Name == key).Value;
}
