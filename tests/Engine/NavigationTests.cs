/*
 * Checks pathfinding and agent movement by building small scenes from box and other colliders,
 * asking the navigation world for paths, and stepping a headless host to let agents walk. The
 * helpers at the top make the geometry, the agents and the path queries; the tests then compare
 * status, corners, length and height with values worked out from the layout. Path queries run
 * directly on the scene as it stands, while agents move only as the host is stepped. A test that
 * uses an agent steps the host once before giving it a destination, so that the agent is first put
 * on the mesh.
 */
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Tests.Engine;

/// <summary>Navigation over small scenes built in code: paths, levels, obstacles and walking agents.</summary>
public sealed class NavigationTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host, its scene and any
    /// changed navigation settings last for one case and cannot leak into the next.
    /// </summary>
    private readonly HeadlessHost _host = new(new RuntimeOptions { Log = new Log { Console = false } });
    private Runtime Rt => _host.Runtime;
    private NavigationWorld Nav => Rt.Navigation;

    public NavigationTests() => Rt.NewScene("Nav");

    /// <summary>
    /// The size goes to the collider and the transform's scale is left alone, so center and size
    /// are plain world metres. Pass isStatic: false for something a test moves about, such as a
    /// grate; that one blocks the way through a NavMeshObstacle added by the test.
    /// </summary>
    private GameObject Box(string name, Vector3 center, Vector3 size, Vector3 euler = default, bool isStatic = true)
    {
        var o = Rt.Create(name);
        o.IsStatic = isStatic;
        o.Transform.Position = center;
        o.Transform.EulerAngles = euler;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A floor whose top is at height y.</summary>
    private GameObject Floor(string name, float x0, float z0, float x1, float z1, float y = 0) =>
        Box(name, new Vector3((x0 + x1) / 2, y - 0.25f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.5f, z1 - z0));

    /// <summary>
    /// Position is set before the component is added, and may lie a little above the floor: the
    /// height is corrected on the next host step, not here. The default speed of 3.5 is also the
    /// number that the walking test expects as velocity.
    /// </summary>
    private NavMeshAgent Agent(string name, Vector3 at, float speed = 3.5f)
    {
        var o = Rt.Create(name);
        o.Transform.Position = at;
        var a = o.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        return a;
    }

    /// <summary>
    /// Drops the result of CalculatePath, so callers must read Status. An invalid path has no
    /// corners, and taking its last corner would throw.
    /// </summary>
    private NavMeshPath Path(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        Nav.CalculatePath(from, to, path);
        return path;
    }

    /// <summary>
    /// Leaves out Y, so that a wrong height is caught by its own assertion and does not blur the
    /// horizontal one.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Smallest horizontal distance from any point of the path's segments to a point.</summary>
    private static float Clearance(NavMeshPath path, Vector2 p)
    {
        // With fewer than two corners there is no segment to measure and float.MaxValue comes
        // back, which passes any lower bound. The caller therefore checks the status and the
        // corner count first.
        float best = float.MaxValue;
        for (int i = 1; i < path.Corners.Count; i++)
        {
            var a = new Vector2(path.Corners[i - 1].X, path.Corners[i - 1].Z);
            var b = new Vector2(path.Corners[i].X, path.Corners[i].Z);
            var ab = b - a;
            // Projects p on the segment and clamps to its ends. For a = (0, 0), b = (4, 0), p =
            // (6, 3), t is 24 / 16 = 1.5, clamped to 1, so the distance is taken from b: √(2² +
            // 3²) ≈ 3.61. Two equal corners would give 0 / 0, hence the fixed t = 0.
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(a + ab * t, p));
        }
        return best;
    }

    // ------------------------------------------------------------------ paths

    [Theory]
    // target on the same floor
    [InlineData(-8f, 0f, -8f, 8f, 0f, 8f, NavMeshPathStatus.Complete)]
    // the start may stand a little above the floor (an object's origin at its middle)
    [InlineData(-8f, 1.5f, -8f, 8f, 0.9f, 8f, NavMeshPathStatus.Complete)]
    // target on an island across a gap: the path stops at the near edge
    [InlineData(-8f, 0f, 0f, 16f, 0f, 0f, NavMeshPathStatus.Partial)]
    // target in the void
    [InlineData(-8f, 0f, 0f, 40f, 0f, 0f, NavMeshPathStatus.Partial)]
    // start over the gap, far above the floor, or beside the floor
    [InlineData(12f, 0f, 0f, 0f, 0f, 0f, NavMeshPathStatus.Invalid)]
    [InlineData(0f, 5f, 0f, 8f, 0f, 8f, NavMeshPathStatus.Invalid)]
    [InlineData(0f, -1.5f, 0f, 8f, 0f, 8f, NavMeshPathStatus.Invalid)]
    public void A_path_is_complete_partial_or_invalid(float fx, float fy, float fz, float tx, float ty, float tz, NavMeshPathStatus expected)
    {
        // The floor ends at x = 10 and the island begins at x = 14, so a 4 m gap parts them and a
        // start at x = 12 has nothing under it.
        Floor("Main", -10, -10, 10, 10);
        Floor("Island", 14, -3, 20, 3);
        var to = new Vector3(tx, ty, tz);
        var path = new NavMeshPath();
        // Called directly and not through the Path helper, because the returned bool is checked as
        // well: it is true for a partial path too, and false only for an invalid one.
        bool ok = Nav.CalculatePath(new Vector3(fx, fy, fz), to, path);

        Assert.Equal(expected, path.Status);
        Assert.Equal(expected != NavMeshPathStatus.Invalid, ok);
        if (expected == NavMeshPathStatus.Invalid)
        {
            Assert.Empty(path.Corners);
            return;
        }
        var end = path.Corners[^1];
        // The end takes its height from the floor and not from the query: the target given at y =
        // 0.9 still has to end at y = 0.
        Assert.Equal(0f, end.Y, 0.01f);
        if (expected == NavMeshPathStatus.Complete)
            Assert.True(Flat(end, to) < 0.01f, $"ends at {end}");
        else
        {
            // on the main floor, at its edge nearest to the target, kept off the edge by the agent radius
            Assert.InRange(end.X, 9f, 9.7f);
            // Both partial targets lie due east on z = 0, so the nearest point of the edge has z
            // near 0 as well.
            Assert.Equal(0f, end.Z, 0.2f);
        }
    }

    [Fact]
    public void A_path_turns_round_a_wall_through_its_doorway_at_agent_radius_from_the_jambs()
    {
        Floor("Floor", -10, -10, 10, 10);
        // a wall across x = 0 with a 1.2 m doorway from z = 4 to 5.2
        Box("WallA", new Vector3(0, 1.5f, -3), new Vector3(0.3f, 3, 14));
        // Centre 7.6 and depth 4.8 give z from 5.2 to 10, and WallA covers −10 to 4. Both reach
        // the floor's edge, which leaves the doorway as the only way through.
        Box("WallB", new Vector3(0, 1.5f, 7.6f), new Vector3(0.3f, 3, 4.8f));

        var path = Path(new Vector3(-6, 0, 0), new Vector3(6, 0, 0));

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.True(path.Corners.Count >= 3, "the path should turn at the doorway");
        // Two legs of √(6² + 4.4²) ≈ 7.44 m make about 14.88 m, while a line straight through the
        // wall would be 12 m. The two bounds thus rule out both a shortcut and a needless detour.
        Assert.True(path.Length > 14.8f); // through (0, 4.4) at best
        Assert.True(path.Length < 15.1f, $"length {path.Length}: not the shortest way through the doorway");
        // the jambs stand at (±0.15, 4) and (±0.15, 5.2); the path keeps the agent off them
        foreach (var jamb in new[] { new Vector2(0.15f, 4f), new Vector2(-0.15f, 4f), new Vector2(0.15f, 5.2f), new Vector2(-0.15f, 5.2f) })
            Assert.True(Clearance(path, jamb) >= 0.35f, $"passes {Clearance(path, jamb)} from the jamb {jamb}");
    }

    /// <summary>
    /// The doorway must be wider than twice the radius: 1.0 against 0.8 and 2.0 against 1.4 pass,
    /// 0.7 against 0.8 and 1.2 against 1.4 do not.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.4f, true)]
    [InlineData(0.7f, 0.4f, false)]
    [InlineData(1.2f, 0.7f, false)]
    [InlineData(2.0f, 0.7f, true)]
    public void A_doorway_lets_through_agents_narrower_than_it(float width, float radius, bool passes)
    {
        // Set before the first path query, so that the mesh this case uses is made for this
        // radius.
        Nav.Settings = new NavMeshSettings { AgentRadius = radius };
        Floor("Floor", -10, -10, 10, 10);
        // the wall runs from side to side; its doorway starts off the grid lines, at z = 0.1
        Box("WallA", new Vector3(0, 1.5f, -4.95f), new Vector3(0.3f, 3, 10.1f));
        // Runs from the doorway's far jamb to the floor's edge: for a width of 1 the centre is
        // 5.55 and the depth 8.9, so z goes from 1.1 to 10.
        Box("WallB", new Vector3(0, 1.5f, (0.1f + width + 10) / 2), new Vector3(0.3f, 3, 10 - 0.1f - width));

        var path = Path(new Vector3(-5, 0, 0.5f), new Vector3(5, 0, 0.5f));

        // A doorway too narrow gives Partial and not Invalid, since the start itself stands on the
        // mesh.
        Assert.Equal(passes ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial, path.Status);
        // The straight way is 10 m. The spare half metre allows for the small bend needed where
        // the doorway's middle is not at z = 0.5.
        if (passes) Assert.True(path.Length < 10.5f);
    }

    [Theory]
    [InlineData("turned box")]
    [InlineData("leaning box")]
    [InlineData("box mesh")]
    [InlineData("lying capsules")]
    [InlineData("spheres")]
    public void Walls_of_every_shape_block_the_way(string shape)
    {
        // The floor reaches 10 m to either side and the walls only about 7, so a way round the
        // ends stays open and a complete path is expected.
        Floor("Floor", -10, -10, 10, 10);
        var wall = Rt.Create("Wall");
        wall.IsStatic = true;
        switch (shape)
        {
            case "turned box":
                wall.Transform.EulerAngles = new Vector3(0, 30, 0);
                wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3, 14);
                break;
            case "leaning box":
                wall.Transform.Position = new Vector3(0, 1.5f, 0);
                wall.Transform.EulerAngles = new Vector3(0, 0, 10);
                wall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 3, 14);
                break;
            case "box mesh":
                wall.AddComponent<BoxMeshCollider>().Boxes = new[]
                {
                    new ColliderBox(new Vector3(0, 1.5f, -4), new Vector3(0.2f, 3, 6)),
                    new ColliderBox(new Vector3(0, 1.5f, 3), new Vector3(0.2f, 3, 8.5f), new Vector3(0, 15, 0)),
                };
                break;
            case "lying capsules":
                // Centres at z = −3.5 and 3.5 with a height of 8 make the two capsules overlap
                // around z = 0, so there is no gap in the middle. The colliders sit on children;
                // only the parent is marked static here.
                for (int i = 0; i < 2; i++)
                {
                    var log = Rt.Create($"Log{i}", wall.Transform);
                    log.Transform.LocalPosition = new Vector3(0, 0.5f, i * 7 - 3.5f);
                    var c = log.AddComponent<CapsuleCollider>();
                    c.Radius = 0.5f;
                    c.Height = 8f;
                    c.Direction = 2;
                }
                break;
            case "spheres":
                // Balls of radius 0.6 stand 1 m apart from z = −7 to 7, so neighbours overlap by
                // 0.2 m and form a closed row.
                for (int i = 0; i < 15; i++)
                {
                    var ball = Rt.Create($"Ball{i}", wall.Transform);
                    ball.Transform.LocalPosition = new Vector3(0, 0.5f, i - 7);
                    ball.AddComponent<SphereCollider>().Radius = 0.6f;
                }
                break;
        }

        var path = Path(new Vector3(-5, 0, 0), new Vector3(5, 0, 0));

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // Straight through is 10 m. Round a wall end at z = 7 it is at least 2 · √(5² + 7²) ≈ 17.2
        // m, and about 16.7 m round the box turned by 30°, so 14 separates the two outcomes.
        Assert.True(path.Length > 14f, $"length {path.Length}: went through the wall");
    }

    [Theory]
    [InlineData("stair up", 0f, NavMeshPathStatus.Complete, 2.0f)]
    [InlineData("crypt stair down", 0f, NavMeshPathStatus.Complete, -2.5f)]
    [InlineData("ramp", 20f, NavMeshPathStatus.Complete, 2.0f)]
    [InlineData("ramp", 40f, NavMeshPathStatus.Complete, 2.0f)]
    // steeper than the 45° limit, though each cell still rises less than a step
    [InlineData("ramp", 50f, NavMeshPathStatus.Partial, 0f)]
    public void Stairs_and_ramps_lead_to_another_level(string kind, float angle, NavMeshPathStatus expected, float endY)
    {
        Vector3 target;
        if (kind == "crypt stair down")
        {
            // church floor round a stair well (x 0..4, z −6..1); the crypt 2.5 m down runs on under the church floor
            Floor("ChurchWest", -10, -6, 0, 6);
            Floor("ChurchEast", 4, -6, 10, 6);
            Floor("ChurchNorth", 0, 1, 4, 6);
            Floor("Crypt", 0, -6, 10, 1, -2.5f);
            for (int i = 0; i < 10; i++) // ten steps of 0.25 m down, 0.4 m deep
            {
                // The box reaches from y = −3 up to top: the first has top −0.25 and height 2.75,
                // the tenth has top −2.5 and height 0.5, level with the crypt floor.
                float top = -0.25f * (i + 1);
                Box($"Step{i}", new Vector3(0.2f + 0.4f * i, (top - 3f) / 2, -2.5f), new Vector3(0.4f, top + 3f, 7f));
            }
            // This point lies right under ChurchEast, so only its height tells the crypt from the
            // church floor.
            target = new Vector3(8, -2.5f, -4);
        }
        else
        {
            Floor("Ground", -10, -10, 10, 10);
            // a gallery 2 m up over the east of the floor, with room to walk under it
            Box("Gallery", new Vector3(7, 2 - 0.1f, 0), new Vector3(6, 0.2f, 20));
            if (kind == "stair up")
                for (int i = 0; i < 8; i++)
                    Box($"Step{i}", new Vector3(0.25f + i * 0.5f, (i + 1) * 0.25f / 2, -6), new Vector3(0.5f, (i + 1) * 0.25f, 2f));
            else
            {
                // The horizontal length of a ramp rising 2 m: about 5.49 m at 20°, 2.38 m at 40°
                // and 1.68 m at 50°. The slab's length is then the hypotenuse over this run and
                // the 2 m rise.
                float run = 2f / MathF.Tan(angle * MathX.Deg2Rad);
                float len = MathF.Sqrt(run * run + 4f);
                // a slab whose top runs from the floor at x = 4 − run up to the gallery edge at x = 4
                var mid = new Vector3(4 - run / 2, 1f, -6);
                // The normal of the ramp's top face. The box is centred half its thickness, 0.1 m,
                // below mid along this normal, so that the top face and not the box's middle meets
                // the floor and the gallery edge.
                var n = new Vector3(-MathF.Sin(angle * MathX.Deg2Rad), MathF.Cos(angle * MathX.Deg2Rad), 0);
                Box("Ramp", mid - n * 0.1f, new Vector3(len, 0.2f, 2f), new Vector3(0, 0, angle));
            }
            target = new Vector3(8, 2, 5);
        }

        var path = Path(new Vector3(-8, 0, 0), target);

        Assert.Equal(expected, path.Status);
        Assert.Equal(endY, path.Corners[^1].Y, 0.15f);
        // The ramp that is too steep leaves the path on the ground at y = 0, so there is no
        // arrival on the upper level to check.
        if (expected == NavMeshPathStatus.Partial) return;

        // an agent walks it and ends on the other level
        var agent = Agent("Walker", new Vector3(-8, 0, 0));
        agent.Speed = 4f;
        _host.Step();
        Assert.True(agent.SetDestination(target));
        // At 4 m/s this allows up to 60 m, well over the length of these routes, so an agent that
        // is not there by now is stuck.
        _host.StepSeconds(15);
        Assert.True(Flat(agent.Transform.Position, target) < 0.1f, $"stopped at {agent.Transform.Position}");
        Assert.Equal(endY, agent.Transform.Position.Y, 0.15f);
    }

    [Fact]
    public void Surfaces_above_each_other_are_told_apart()
    {
        Floor("Ground", -10, -10, 10, 10);
        Box("Gallery", new Vector3(0, 2.4f - 0.1f, 0), new Vector3(6, 0.2f, 6));

        // The target lies beneath the gallery, and the path must end on the ground there and not
        // on the surface 2.4 m above it.
        Assert.Equal(0f, Path(new Vector3(-8, 0, 0), new Vector3(0, 0, 0)).Corners[^1].Y, 0.01f);
        // the gallery has no way up: from below it cannot be reached
        var up = Path(new Vector3(-8, 0, 0), new Vector3(0, 2.4f, 0));
        Assert.Equal(NavMeshPathStatus.Partial, up.Status);
        Assert.True(Nav.SamplePosition(new Vector3(1, 2.9f, 1), out var hit, 1f));
        Assert.Equal(2.4f, hit.Y, 0.01f);
        // The ground is 0.4 m below this point and the gallery 2 m above it, so only the ground is
        // within the 1 m search. The query before it is the reverse: 0.5 m to the gallery, 2.9 m
        // to the ground.
        Assert.True(Nav.SamplePosition(new Vector3(1, 0.4f, 1), out hit, 1f));
        Assert.Equal(0f, hit.Y, 0.01f);
        Assert.False(Nav.SamplePosition(new Vector3(30, 0, 0), out _, 2f));
    }

    // ------------------------------------------------------------------ obstacles

    [Fact]
    public void A_closed_grate_sends_the_path_round_and_a_lowered_one_lets_it_through()
    {
        Floor("Floor", -10, -10, 10, 10);
        // a wall across x = 0 with two doorways: a near one (z −1..1) holding a grate, and a far one (z 7..9)
        Box("WallSouth", new Vector3(0, 1.5f, -5.5f), new Vector3(0.3f, 3, 9));
        // Spans z = 1 to 7. With WallSouth from −10 to −1 and WallNorth from 9 to 10, only the two
        // doorways are left open.
        Box("WallMiddle", new Vector3(0, 1.5f, 4), new Vector3(0.3f, 3, 6));
        Box("WallNorth", new Vector3(0, 1.5f, 9.5f), new Vector3(0.3f, 3, 1));
        var grate = Box("Grate", new Vector3(0, 1.5f, 0), new Vector3(0.1f, 3, 2), isStatic: false);
        var obstacle = grate.AddComponent<NavMeshObstacle>();
        var from = new Vector3(-5, 0, 0);
        var to = new Vector3(5, 0, 0);

        var closed = Path(from, to);
        Assert.Equal(NavMeshPathStatus.Complete, closed.Status);
        // The far doorway begins at z = 7, so even touching its jamb costs 2 · √(5² + 7²) ≈ 17.2
        // m, and the agent's radius adds to that; the way through the grate is 10 m.
        Assert.True(closed.Length > 18f, $"length {closed.Length}: went through the grate");
        Assert.True(obstacle.IsCutting);

        // half lowered: still in the way
        grate.Transform.Position = new Vector3(0, 0.5f, 0);
        // No host step comes between the move and the query, so the query itself has to take up
        // the obstacle's new position. The same holds for lowering, raising and switching it off.
        Assert.True(Path(from, to).Length > 18f);

        // sunk below the floor: the straight way is open
        grate.Transform.Position = new Vector3(0, -1.5f, 0);
        // A grate 3 m high centred at y = −1.5 has its top exactly at the floor's height, and that
        // must already count as out of the way.
        var open = Path(from, to);
        Assert.Equal(NavMeshPathStatus.Complete, open.Status);
        Assert.Equal(10f, open.Length, 0.05f);
        Assert.False(obstacle.IsCutting);

        // raised again it closes; switched off or removed it frees the doorway
        grate.Transform.Position = new Vector3(0, 1.5f, 0);
        Assert.True(Path(from, to).Length > 18f);
        grate.SetActive(false);
        Assert.Equal(10f, Path(from, to).Length, 0.05f);
        grate.SetActive(true);
        Assert.True(Path(from, to).Length > 18f);
        Rt.Destroy(grate);
        // Destroy is followed by a step before the doorway is checked, unlike SetActive, whose
        // effect is expected at once.
        _host.Step();
        Assert.Equal(10f, Path(from, to).Length, 0.05f);
    }

    [Fact]
    public void An_agent_walking_into_a_closing_grate_goes_round_it()
    {
        Floor("Floor", -10, -10, 10, 10);
        Box("WallSouth", new Vector3(0, 1.5f, -5.5f), new Vector3(0.3f, 3, 9));
        Box("WallMiddle", new Vector3(0, 1.5f, 4), new Vector3(0.3f, 3, 6));
        Box("WallNorth", new Vector3(0, 1.5f, 9.5f), new Vector3(0.3f, 3, 1));
        var grate = Box("Grate", new Vector3(0, -2f, 0), new Vector3(0.1f, 3, 2), isStatic: false);
        grate.AddComponent<NavMeshObstacle>();
        var agent = Agent("Walker", new Vector3(-5, 0, 0), speed: 3f);
        _host.Step();
        agent.SetDestination(new Vector3(5, 0, 0));
        // At 3 m/s the agent has covered at most 1.5 m and is still about 3.5 m short of the
        // doorway when the grate comes up, so it is already on a path that has just become
        // blocked.
        _host.StepSeconds(0.5f);
        grate.Transform.Position = new Vector3(0, 1.5f, 0);
        // Looks at the position after every step for about 12 s, because a check at the end alone
        // would miss an agent that slipped through the grate and still arrived.
        for (int i = 0; i < 60 * 12; i++)
        {
            _host.Step();
            var p = agent.Transform.Position;
            Assert.False(MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Z) < 1f, $"in the shut doorway at {p}");
        }
        Assert.True(Flat(agent.Transform.Position, new Vector3(5, 0, 0)) < 0.1f, $"stopped at {agent.Transform.Position}");
    }

    // ------------------------------------------------------------------ agents

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_reaches_its_destination_facing_its_way_and_stops_within_the_stopping_distance(float stopping)
    {
        Floor("Floor", -10, -10, 10, 10);
        var agent = Agent("Walker", new Vector3(-6, 0.3f, -6));
        agent.StoppingDistance = stopping;
        var target = new Vector3(6, 0, 2);
        _host.Step();
        Assert.True(agent.IsOnNavMesh);
        Assert.Equal(0f, agent.Transform.Position.Y, 0.01f); // put on the floor

        Assert.True(agent.SetDestination(target));
        // Asserted without a step in between: SetDestination has the path ready when it returns,
        // so nothing is pending.
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        _host.StepSeconds(1f);
        // Measured from y = 0 and not from 0.3, since the first step has put the agent on the
        // floor.
        var dir = Vector3.Normalize(target - new Vector3(-6, 0, -6));
        Assert.True(Vector3.Dot(agent.Transform.Forward, dir) > 0.98f, "faces where it walks");
        Assert.Equal(3.5f, agent.Velocity.Length(), 0.05f);
        _host.StepSeconds(6f);

        float d = Flat(agent.Transform.Position, target);
        // The agent may stop up to 5 cm inside the stopping distance but hardly outside it. Its
        // path is kept after arrival, so HasPath does not tell whether it is still walking.
        Assert.InRange(d, stopping - 0.05f, stopping + 0.01f);
        Assert.InRange(agent.RemainingDistance, 0f, stopping + 0.01f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Halt_teleport_and_a_new_destination()
    {
        Floor("Floor", -10, -10, 10, 10);
        var agent = Agent("Nun", new Vector3(-8, 0, 0));
        _host.Step();
        agent.Destination = new Vector3(8, 0, 0);
        _host.StepSeconds(1f);
        var halted = agent.Transform.Position;
        // One second at 3.5 m/s would reach x = −4.5 at best; the limit leaves a metre for getting
        // up to speed.
        Assert.True(halted.X > -5.5f);

        // halt: stands still and keeps the path
        agent.IsStopped = true;
        _host.StepSeconds(1f);
        Assert.Equal(halted, agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        // the teleport: halt, clear, warp, destination at the new place, object moved there
        var spot = new Vector3(2, 0, 7);
        agent.IsStopped = true;
        // Unlike IsStopped, which keeps the path, this drops it, so the agent has no old route
        // left to follow after the warp.
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.True(agent.Warp(spot));
        agent.Destination = spot;
        agent.Transform.Position = spot;
        _host.StepSeconds(1f);
        Assert.True(Flat(agent.Transform.Position, spot) < 0.01f);

        // the next destination sets it walking again
        var next = new Vector3(-4, 0, -6);
        Assert.True(agent.SetDestination(next));
        // A new destination lifts the halt by itself; the test never sets IsStopped back to false.
        Assert.False(agent.IsStopped);
        _host.StepSeconds(5f);
        Assert.True(Flat(agent.Transform.Position, next) < 0.05f);

        // warping off the mesh fails and leaves the object where it was put
        Assert.False(agent.Warp(new Vector3(40, 0, 0)));
        // The failed warp also takes the agent off the mesh, although it stood on it just before.
        Assert.False(agent.IsOnNavMesh);
    }

    [Fact]
    public void A_disabled_agent_holds_still_and_is_put_back_on_the_mesh_when_enabled()
    {
        Floor("Floor", -10, -10, 10, 10);
        var agent = Agent("Nun", new Vector3(-8, 0, 0));
        _host.Step();
        agent.SetDestination(new Vector3(8, 0, 0));
        _host.StepSeconds(0.5f);
        agent.Enabled = false;
        var held = agent.Transform.Position;
        _host.StepSeconds(1f);
        Assert.Equal(held, agent.Transform.Position);

        // moved by code while off, a little above the floor
        agent.Transform.Position = new Vector3(0, 0.6f, 5);
        _host.Step();
        // Compared exactly: while disabled, the agent is not even pulled down the 0.6 m to the
        // floor.
        Assert.Equal(new Vector3(0, 0.6f, 5), agent.Transform.Position);
        agent.Enabled = true;
        _host.Step();
        Assert.Equal(0f, agent.Transform.Position.Y, 0.01f);
        // The tolerance leaves room for the agent to walk a little in the very step that puts it
        // back, as it still has its destination.
        Assert.True(Flat(agent.Transform.Position, new Vector3(0, 0, 5)) < 0.2f);
        // and walks on to the destination it had
        _host.StepSeconds(5f);
        Assert.True(Flat(agent.Transform.Position, new Vector3(8, 0, 0)) < 0.05f);
    }

    [Theory]
    [InlineData("head on")]
    [InlineData("same goal")]
    public void Two_agents_keep_apart(string how)
    {
        Floor("Floor", -10, -10, 10, 10);
        var a = Agent("A", new Vector3(-6, 0, 0));
        // The 5 cm offset in z keeps the two from meeting on exactly one line.
        var b = Agent("B", new Vector3(6, 0, 0.05f));
        _host.Step();
        if (how == "head on")
        {
            a.SetDestination(new Vector3(6, 0, 0));
            b.SetDestination(new Vector3(-6, 0, 0));
        }
        else
        {
            a.SetDestination(new Vector3(0, 0, 0));
            b.SetDestination(new Vector3(0, 0, 0));
        }
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            _host.Step();
            // Keeps the smallest distance over all steps, since two agents that walked through
            // each other would be far apart again at the end.
            closest = MathF.Min(closest, Flat(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(closest >= a.Radius + b.Radius - 0.02f, $"came within {closest}");
        // both have stopped: at their goals, or side by side at the shared one
        Assert.Equal(Vector3.Zero, a.Velocity);
        Assert.Equal(Vector3.Zero, b.Velocity);
        if (how == "head on")
        {
            Assert.True(Flat(a.Transform.Position, new Vector3(6, 0, 0)) < 0.05f);
            Assert.True(Flat(b.Transform.Position, new Vector3(-6, 0, 0)) < 0.05f);
        }
        else
        {
            // Only one agent can stand on the shared goal, so both are given a metre around it,
            // where the head-on case demands 5 cm.
            Assert.True(Flat(a.Transform.Position, Vector3.Zero) < 1f);
            Assert.True(Flat(b.Transform.Position, Vector3.Zero) < 1f);
        }
    }

    // ------------------------------------------------------------------ mesh upkeep

    [Fact]
    public void The_mesh_follows_changes_of_the_static_geometry_and_reuses_a_geometry_seen_before()
    {
        Floor("Floor", -10, -10, 10, 10);
        var from = new Vector3(-5, 0, 0);
        var to = new Vector3(5, 0, 0);
        Assert.Equal(10f, Path(from, to).Length, 0.05f);

        // Covers z = −10 to 6, so the way round its north end is at least 2 · √(5² + 6²) ≈ 15.6 m,
        // against 10 m without the wall.
        var wall = Box("Wall", new Vector3(0, 1.5f, -2), new Vector3(0.3f, 3, 16));
        _host.Step();
        Assert.True(Path(from, to).Length > 13f);
        Rt.Destroy(wall);
        _host.Step();
        Assert.Equal(10f, Path(from, to).Length, 0.05f);
        // With the wall gone the geometry equals that of the first query, so the mesh must come
        // from the cache and not be built anew.
        Assert.True(Nav.LastBuild!.FromCache);

        // the debug view: quads covering the floor minus the margin along its edges
        float area = 0;
        // Takes A and C as opposite corners, with C the larger in both x and z, so the product is
        // the area of an axis-aligned quad.
        foreach (var q in Nav.DebugQuads) area += (q.C.X - q.A.X) * (q.C.Z - q.A.Z);
        // 19.5 is the 20 m floor less 0.25 m on either side. Quads that overlapped or left holes
        // would push the sum away from 380.25 m².
        Assert.Equal(19.5f * 19.5f, area, 1f);
        var agent = Agent("Walker", from);
        _host.Step();
        agent.SetDestination(to);
        Assert.Equal(from.X, agent.Corners[0].X, 0.01f);
        // The last corner has to equal the destination exactly, while the first may differ
        // slightly from the agent's starting point.
        Assert.Equal(to, agent.Corners[^1]);
    }
}
