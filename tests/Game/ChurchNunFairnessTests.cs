using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The church on normal, played by a player who stands still where he wakes: the nun must come for him
/// because the church teleport sends her, not because her rounds pass his door, and after "Reborn" he has
/// at least the time she needs to walk to him from the nearest place the teleport may put her.
/// </summary>
[Collection("Game")]
public sealed class ChurchNunFairnessTests : IDisposable
{
    private SceneHarness? _game;

    /// <summary>Her pace on normal, and the walk from the nearest point the teleport may choose.</summary>
    private const float NormalPace = 3.5f;
    private const float FairSeconds = LoadGame.TeleportNear / NormalPace;

    public void Dispose() => _game?.Dispose();

    /// <summary>The church on normal with the runtime's random numbers from this seed, its first frame run.</summary>
    private HeadlessHost Church(int seed)
    {
        _game = new SceneHarness(gameMode: 1, seed: seed);
        _game.Load("Game0");
        return _game.Host;
    }

    [Fact]
    public void No_round_of_the_nun_between_her_points_sees_or_brushes_the_player_where_he_wakes()
    {
        var host = Church(1);
        var rt = host.Runtime;
        var player = rt.Scene.FindObjectOfType<FPSController>()!.GameObject;
        host.Step(3);
        var feet = player.Transform.Position;
        var head = feet + new Vector3(0, 0.6f, 0);
        var bots = rt.Scene.FindGameObjectsWithTag("Bots");
        var path = new NavMeshPath();
        var faults = new List<string>();
        foreach (var a in bots)
            foreach (var b in bots)
            {
                if (a == b) continue;
                rt.Navigation.CalculatePath(a.Transform.Position, b.Transform.Position, path);
                Assert.Equal(NavMeshPathStatus.Complete, path.Status);
                var corners = path.Corners;
                for (int i = 0; i + 1 < corners.Count && faults.Count < 20; i++)
                {
                    var facing = Vector3.Normalize((corners[i + 1] - corners[i]) with { Y = 0 });
                    float length = Vector3.Distance(corners[i], corners[i + 1]);
                    for (float s = 0; s < length; s += 0.5f)
                    {
                        var at = corners[i] + facing * s;
                        if (Vector3.Distance(at, feet) <= Nun.ProximityRange + 0.5f)
                        {
                            faults.Add($"{a.Name} to {b.Name} passes {Vector3.Distance(at, feet):F1} m from him at {at}");
                            break;
                        }
                        // her sight, as she walks this way: 30 m, 70 degrees either side, the first thing hit is him
                        var eye = at + new Vector3(0, 1.6f, 0);
                        var line = head - eye;
                        float d = line.Length();
                        if (d > Nun.SightRange || EnemyTools.Angle(line / d, facing) > Nun.SightAngle) continue;
                        if (rt.Physics.Raycast(eye, line / d, out var hit, Nun.SightRange) && hit.GameObject.CompareTag("Player"))
                        {
                            faults.Add($"{a.Name} to {b.Name} sees him from {at}, {d:F1} m");
                            break;
                        }
                    }
                }
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void No_patrol_point_lies_within_her_notice_of_a_place_where_the_player_arrives()
    {
        var host = Church(1);
        var scene = host.Runtime.Scene;
        var bots = scene.FindGameObjectsWithTag("Bots");
        foreach (var name in new[] { "SpawnPlayer", "SpawnZona1", "SpawnZona2", "SpawnZona3", "SpawnZona4", "SpawnRoom", "SpawnSklep" })
        {
            var at = scene.Find(name)!.Transform.Position;
            var nearest = bots.MinBy(b => Vector3.Distance(b.Transform.Position, at))!;
            Assert.True(Vector3.Distance(nearest.Transform.Position, at) > Nun.ProximityRange + 1,
                $"{nearest.Name} lies {Vector3.Distance(nearest.Transform.Position, at):F1} m from {name}");
        }
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 4f)]
    [InlineData(4, 2f)]
    public void On_normal_a_player_standing_still_is_fetched_only_by_the_teleport_and_after_Reborn_gets_his_fair_time(int seed, float waitOnPanel)
    {
        var host = Church(seed);
        var rt = host.Runtime;
        var level = rt.Scene.FindObjectOfType<LoadGame>()!;
        var player = rt.Scene.FindObjectOfType<FPSController>()!.GameObject;
        var spawn = rt.Scene.Find("SpawnPlayer")!.Transform.Position;

        float lastTeleport = -1, timer = level._Game0_Timer1, revived = -1, buttonSeen = -1;
        var deaths = new List<float>();
        bool dead = false;
        while (deaths.Count < 2 && rt.Time.Time < 200)
        {
            host.Step();
            float now = rt.Time.Time;
            if (level._Game0_Timer1 > timer + 1) lastTeleport = now;
            timer = level._Game0_Timer1;

            if (VariblesGlobal._PlayerDead && !dead)
            {
                deaths.Add(now);
                // she came only once the teleport had sent her, and not sooner than her walk from 40 m
                float since = Math.Max(lastTeleport, revived < 0 ? 0 : revived);
                Assert.True(lastTeleport > 0 && now - since >= FairSeconds,
                    $"killed at {now:F1} s (revived at {revived:F1} s, last teleport at {lastTeleport:F1} s)");
            }
            dead = VariblesGlobal._PlayerDead;

            if (rt.Scene.FindObjectOfType<PanelDead>() is { _Button: { ActiveSelf: true } } panel)
            {
                if (buttonSeen < 0) buttonSeen = now;
                if (now - buttonSeen >= waitOnPanel)
                {
                    panel._Vozroditsya();
                    revived = now;
                    buttonSeen = -1;
                    host.Step();
                    Assert.False(VariblesGlobal._PlayerDead);
                    Assert.True(Vector3.Distance(player.Transform.Position with { Y = 0 }, spawn with { Y = 0 }) < 0.1f);
                }
            }
        }
        Assert.True(deaths.Count >= 1, "the teleport sends her after a player who never moves");
        Assert.True(revived > 0);
        Assert.Equal(0, _game!.Log.ErrorCount);
    }
}
