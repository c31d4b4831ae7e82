/*
 * Checks how Start.From builds the first state of a run from parsed launch options. The tests pass
 * an argument list through LaunchOptions.Parse to Start.From, and GameModeIn reads the difficulty
 * back out of the result. A _GameMode in the state file wins over the --autoplay word, and without
 * a state file there is no state at all when either --autoplay or --scene is given alone.
 */
using System.Text.Json;
using Morrowveil.Game;

namespace Morrowveil.Tests.App;

/// <summary>
/// The autopilot taken up in a scene past the menus never meets the difficulty menu: the run starts at
/// the autopilot's own difficulty unless a state file gives one, and the recording keeps it with the state.
/// </summary>
public sealed class AutoplayStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mv-autoplay-start-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Writes to one fixed name, so a second call in the same test overwrites the first file;
    /// Start.From has to run in between.
    /// </summary>
    private string StateFileWith(string json)
    {
        var path = Path.Combine(_dir, "state.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Null means the start carries no state. Otherwise the field must be listed in FieldNames and
    /// also present in StateJson, so the two cannot drift apart unnoticed.
    /// </summary>
    private static int? GameModeIn(Start start)
    {
        if (start.State == null) return null;
        Assert.Contains("VariblesGlobal._GameMode", start.State.FieldNames);
        using var doc = JsonDocument.Parse(start.StateJson);
        return doc.RootElement.GetProperty("VariblesGlobal").GetProperty("_GameMode").GetInt32();
    }

    [Theory]
    [InlineData("easy", 0)]
    [InlineData("normal", 1)]
    [InlineData("hard", 2)]
    public void A_scene_taken_up_by_the_autopilot_starts_at_its_difficulty(string difficulty, int mode)
    {
        var start = Start.From(LaunchOptions.Parse(["--autoplay", difficulty, "--scene", "Zona3"]));
        Assert.Equal(mode, GameModeIn(start));
        Assert.Equal("Zona3", start.Scene);
    }

    [Fact]
    public void A_state_file_keeps_its_own_difficulty_and_lends_the_rest_of_its_fields()
    {
        // Hard alone would give 2, so a 0 can only have come from the file.
        var given = StateFileWith("""{"VariblesGlobal": {"_GameMode": 0}}""");
        Assert.Equal(0, GameModeIn(Start.From(LaunchOptions.Parse(["--autoplay", "hard", "--scene", "Zona3", "--state", given]))));

        // StateJson must come out without this comment line, because GameModeIn parses it with
        // JsonDocument's default options, which reject comments.
        var other = StateFileWith("""
            // the consent given already
            {"ObjectsGL": {"_Policy": 1}}
            """);
        var start = Start.From(LaunchOptions.Parse(["--autoplay", "hard", "--scene", "Zona3", "--state", other]));
        Assert.Equal(2, GameModeIn(start));
        Assert.Contains("ObjectsGL._Policy", start.State!.FieldNames);
    }

    [Fact]
    public void From_the_first_screen_the_autopilot_chooses_in_the_menu_and_a_faulty_state_file_is_still_refused()
    {
        Assert.Null(Start.From(LaunchOptions.Parse(["--autoplay", "hard"])).State);
        Assert.Null(Start.From(LaunchOptions.Parse(["--scene", "Zona3"])).State);
        var faulty = StateFileWith("""{"VariblesGlobal": {"_GameMode": 7}}""");
        var error = Assert.Throws<StateFileException>(() => Start.From(LaunchOptions.Parse(["--autoplay", "easy", "--scene", "Zona3", "--state", faulty])));
        Assert.Contains(faulty, error.Message);
    }
}
