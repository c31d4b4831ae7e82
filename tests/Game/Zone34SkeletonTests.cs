using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The skeletons of the hall of axes and the mill walk their zones from the start, but a player who has
/// just come in and stands looking around is given his moment: none finds him at "SpawnPlayer" within
/// half a minute, on normal or hard, whatever the seed.
/// </summary>
[Collection("Game")]
public sealed class Zone34SkeletonTests
{
    private sealed class Visit(int seed) : ZonePlay(seed)
    {
        public float SecondsAlive(string zone, int mode, float seconds)
        {
            Play(zone, mode);
            float t0 = Rt.Time.Time;
            while (Rt.Time.Time - t0 < seconds && !VariblesGlobal._PlayerDead) Host.Step();
            return Rt.Time.Time - t0;
        }
    }

    [Theory]
    [InlineData("Zona3", 1)]
    [InlineData("Zona3", 2)]
    [InlineData("Zona4", 1)]
    [InlineData("Zona4", 2)]
    public void A_player_standing_at_the_start_is_not_found_by_the_skeletons_within_half_a_minute(string zone, int mode)
    {
        var deaths = new List<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using var visit = new Visit(seed);
            float alive = visit.SecondsAlive(zone, mode, 30);
            if (alive < 29.9f) deaths.Add($"seed {seed}: dead after {alive:0.0} s");
        }
        Assert.True(deaths.Count == 0, string.Join("; ", deaths));
    }
}
