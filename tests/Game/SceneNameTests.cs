using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The boards, stones, ropes, bones and potion ingredients lying about are found by their names (the
/// autopilot's route, a player's notes): no scenery piece carries one of their names.
/// </summary>
[Collection("Game")]
public sealed class SceneNameTests : IDisposable
{
    private readonly SceneHarness _w = new(gameMode: 1);

    public void Dispose() => _w.Dispose();

    [Theory]
    [MemberData(nameof(SceneHarness.PlayScenes), MemberType = typeof(SceneHarness))]
    public void No_scenery_shares_the_name_of_an_ingredient_lying_about(string scene)
    {
        var kinds = new[] { typeof(Morrowveil.Game.Wood), typeof(Stone), typeof(Rope), typeof(Bone), typeof(B1), typeof(B2), typeof(B3) };
        _w.Load(scene, 10);
        var all = _w.Rt.Scene.AllObjects().ToList();
        var pickups = all.Where(o => o.Components.Any(c => kinds.Contains(c.GetType()))).ToList();
        var names = pickups.Select(o => o.Name).ToHashSet();
        var clashes = all.Where(o => !pickups.Contains(o) && names.Contains(o.Name))
            .Select(o => $"{o.Transform.Parent?.GameObject.Name}/{o.Name}").Distinct().ToList();
        Assert.True(clashes.Count == 0, $"{scene}: scenery named like a pickup: {string.Join(", ", clashes)}");
    }
}
