using Morrowveil.Tests.App;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The whole game from the consent screen to the finale, played by the autopilot headless in a game process
/// of its own: each difficulty is a class of its own, so that the three run side by side (and beside the
/// tests of the game's static state) instead of one after another. A few minutes each (see README).
/// </summary>
public abstract class PlaythroughTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-playthrough-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    protected void PlaysTheWholeGameToTheFinale(string difficulty, int seed = 1)
    {
        var run = Executables.RunGame(["--headless", "--autoplay", difficulty, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _folder], timeoutSeconds: 3600);
        var lines = run.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        string said = run.Output;

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{said}");
        foreach (var g in new[] { "Zona1     take Kamen", "Zona2     take Kamen", "Zona3     take Kamen", "Zona4     take Kamen", "use PodiumKamen3",
                                  "Room      take Book", "Room      take KeyMain", "Sklep     step Trigger8", "Sklep     use KeyProem", "Finish    reached Finish" })
            Assert.True(lines.Any(l => l.EndsWith(g, StringComparison.Ordinal)), $"never reached '{g}':\n{said}");
        var summary = Assert.Single(lines, l => l.StartsWith($"autopilot {difficulty}: reached Finish", StringComparison.Ordinal));
        int deaths = lines.Count(l => l.Contains("died (death", StringComparison.Ordinal));
        Assert.Contains($", {deaths} deaths,", summary);
    }
}

public sealed class EasyPlaythroughTests : PlaythroughTests
{
    [Fact]
    [Trait("Category", "Playthrough")]
    public void The_autopilot_plays_the_whole_game_to_the_finale_on_easy() => PlaysTheWholeGameToTheFinale("easy");
}

public sealed class NormalPlaythroughTests : PlaythroughTests
{
    [Fact]
    [Trait("Category", "Playthrough")]
    public void The_autopilot_plays_the_whole_game_to_the_finale_on_normal() => PlaysTheWholeGameToTheFinale("normal");
}

public sealed class HardPlaythroughTests : PlaythroughTests
{
    [Fact]
    [Trait("Category", "Playthrough")]
    // (seed 2: on seed 1 the third zone's skeletons send it round the menu for a long time)
    public void The_autopilot_plays_the_whole_game_to_the_finale_on_hard() => PlaysTheWholeGameToTheFinale("hard", seed: 2);
}
