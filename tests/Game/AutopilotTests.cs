using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The autopilot plays the real scenes in the headless host with nothing but keys, mouse motion and clicks,
/// from the consent screen on. These tests play the parts of the route that the game has.
/// </summary>
[Collection("Game")]
public sealed class AutopilotTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-autopilot-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new() { Console = false };
    private readonly HeadlessHost _host;

    public AutopilotTests()
    {
        _host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly],
            Log = _log,
            App = new HeadlessApp(_folder, "English"),
        });
        GameModule.Configure(_host.Runtime, "desktop");
        GameState.ResetForTests(_log);
        PuzzleStates.ResetAll();
        ObjectsGL._Device = "desktop";
    }

    public void Dispose()
    {
        GameState.ResetForTests();
        PuzzleStates.ResetAll();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private Runtime Rt => _host.Runtime;

    /// <summary>Plays from the first scene until the autopilot is done or the game time runs out.</summary>
    private Autopilot Play(string difficulty, string? stopAt, float seconds)
    {
        var pilot = new Autopilot(Rt, AutopilotRoute.Load(Rt.Assets), difficulty) { StopAt = stopAt };
        Rt.LoadSceneNow(GameModule.FirstScene);
        float dt = _host.FrameTime;
        while (!pilot.Done && pilot.GameTime < seconds)
            Rt.Step(dt, pilot.NextFrame(dt));
        return pilot;
    }

    private static void Reached(Autopilot pilot, params string[] goals)
    {
        var said = string.Join("\n", pilot.Lines);
        foreach (var g in goals) Assert.True(pilot.Lines.Any(l => l.EndsWith(g, StringComparison.Ordinal)), $"never reached '{g}':\n{said}");
    }

    [Theory]
    [InlineData("easy", "OptionEasy", 0)]
    [InlineData("normal", "OptionNorm", 1)]
    [InlineData("hard", "OptionHard", 2)]
    public void From_the_consent_screen_the_autopilot_presses_its_way_through_the_menus_into_the_church(string difficulty, string button, int mode)
    {
        var pilot = Play(difficulty, stopAt: "Game0", seconds: 60);

        Assert.True(pilot.Stopped, string.Join("\n", pilot.Lines));
        Reached(pilot, "Policy    press ButtonYes", "Main      press ButtonPlay", $"GameMode  press {button}", "GameMode  press ButtonNext",
                "Graphicks press OptionLow", "Graphicks press ButtonNext", "Promo     press Safe/ButtonSkip", "Game0     arrived; stops here");
        Assert.Equal(mode, VariblesGlobal._GameMode);
        Assert.Equal(0, VariblesGlobal._QualityGraphics);
        Assert.True(pilot.GameTime < 15, $"{pilot.GameTime:F1} s for the front end");
    }

    [Fact]
    public void In_the_church_the_autopilot_gathers_crafts_both_tools_and_opens_every_gate_walking_all_the_way()
    {
        var pilot = Play("easy", stopAt: "Zona1", seconds: 600);

        Assert.True(pilot.Stopped, string.Join("\n", pilot.Lines));
        Reached(pilot, "take Wood0", "take Rope1", "take Stone0", "take Bone0", "craft Wood + Rope + Stone into Axe", "craft Wood + Rope + Bone into Pick",
                "hold Axe", "take Door", "take Door1", "take WallWood", "take Door2", "take Door3", "use LeverReshetka", "hold Pick", "take WallStone",
                "enter LoadZoneZona1");
        Assert.Equal((1, 1), (VariblesGlobal._InventarAxe, VariblesGlobal._InventarPick));
        Assert.Equal((1, 0, 0, 0), (VariblesGlobal._InventarWood, VariblesGlobal._InventarRope, VariblesGlobal._InventarStone, VariblesGlobal._InventarBone));
        Assert.Equal(0, pilot.Deaths);
    }

    /// <summary>Plays from <paramref name="scene"/> (the route taken up there, as with --scene) until the autopilot is done or the game time runs out.</summary>
    private static Autopilot PlayFrom(HeadlessHost host, string scene, AutopilotRoute route, string difficulty, string? stopAt, float seconds)
    {
        var rt = host.Runtime;
        var pilot = new Autopilot(rt, route, difficulty) { StopAt = stopAt };
        rt.LoadSceneNow(scene);
        float dt = host.FrameTime;
        while (!pilot.Done && pilot.GameTime < seconds)
            rt.Step(dt, pilot.NextFrame(dt));
        return pilot;
    }

    /// <summary>A host like this class's own, with its random numbers seeded.</summary>
    private HeadlessHost Seeded(int seed)
    {
        var host = new HeadlessHost(new RuntimeOptions
        {
            Seed = seed,
            Assemblies = [GameModule.Assembly],
            Log = _log,
            App = new HeadlessApp(_folder, "English"),
        });
        GameModule.Configure(host.Runtime, "desktop");
        return host;
    }

    private static AutopilotRoute RouteOf(string yaml)
    {
        var stream = new YamlDotNet.RepresentationModel.YamlStream();
        stream.Load(new StringReader(yaml));
        var root = (YamlDotNet.RepresentationModel.YamlMappingNode)stream.Documents[0].RootNode;
        return AutopilotRoute.Read(root.Children[new YamlDotNet.RepresentationModel.YamlScalarNode("route")], "Route.yaml");
    }

    /// <summary>
    /// On hard one sight of the guardian is death: the autopilot waits in cover while it would be seen,
    /// and hides under concealment potions when the skeleton hunts it, as a player would.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void On_hard_the_autopilot_takes_the_book_and_the_key_past_the_guardian_of_the_secret_room(int seed)
    {
        var host = Seeded(seed);
        VariblesGlobal._GameMode = 2;
        VariblesGlobal._InventarSuper = 2;
        var pilot = PlayFrom(host, "Room", AutopilotRoute.Load(host.Runtime.Assets), "hard", stopAt: "Game0", seconds: 120);

        Assert.True(pilot.Stopped, string.Join("\n", pilot.Lines));
        Reached(pilot, "Room      take Book", "Room      take KeyMain", "Room      enter LoadZoneGame0");
        Assert.Equal(0, pilot.Deaths);
        Assert.Equal((1, 1), (VariblesGlobal._InventarBook, VariblesGlobal._InventarKey));
    }

    /// <summary>
    /// Plays the hall of axes from its opening with its skeletons taken out, so that only the traps can
    /// kill: <paramref name="before"/> runs on each frame first (to put the player under a blade).
    /// </summary>
    private static Autopilot CrossTheHallOfAxes(HeadlessHost host, string difficulty, Action<Autopilot>? before = null)
    {
        var rt = host.Runtime;
        var pilot = new Autopilot(rt, AutopilotRoute.Load(rt.Assets), difficulty) { StopAt = "Game0" };
        rt.LoadSceneNow("Zona3");
        float dt = host.FrameTime;
        rt.Step(dt, pilot.NextFrame(dt));
        foreach (var s in rt.Scene.FindObjectsOfType<Skelet>()) ItemActions.Remove(s.GameObject);
        while (!pilot.Done && pilot.GameTime < 400)
        {
            before?.Invoke(pilot);
            rt.Step(dt, pilot.NextFrame(dt));
        }
        return pilot;
    }

    /// <summary>
    /// The axes swing across the causeway out of step, each at its own pace: the autopilot waits at the edge
    /// of each blade's sweep until it has just gone by and crosses behind it, never stopping under one,
    /// and it lets the axes start (they hang still for their first seconds) before it goes out on the causeway.
    /// </summary>
    [Theory]
    [InlineData("easy", 1)]
    [InlineData("normal", 2)]
    [InlineData("normal", 7)]
    [InlineData("hard", 6)]
    [InlineData("hard", 8)]
    public void The_autopilot_crosses_the_hall_of_axes_behind_each_blade_without_a_death(string difficulty, int seed)
    {
        var host = Seeded(seed);
        VariblesGlobal._GameMode = difficulty switch { "easy" => 0, "normal" => 1, _ => 2 };
        var pilot = CrossTheHallOfAxes(host, difficulty);

        Assert.True(pilot.Stopped, string.Join("\n", pilot.Lines));
        Reached(pilot, "Zona3     walk TriggerStreli", "Zona3     take Kamen", "Zona3     enter LoadZoneGame0");
        Assert.Equal(0, pilot.Deaths);
    }

    /// <summary>
    /// Revived at the zone's start after a blade killed it, the autopilot does not trust what it saw of the
    /// axes before the death: it watches their swing again and crosses without a second death.
    /// </summary>
    [Fact]
    public void Revived_after_an_axe_killed_it_the_autopilot_watches_the_blades_again_and_crosses()
    {
        var host = Seeded(3);
        VariblesGlobal._GameMode = 1;
        bool pushed = false;
        var pilot = CrossTheHallOfAxes(host, "normal", p =>
        {
            // once it is out on the causeway, the second axe's blade is met at the bottom of its swing
            var rt = host.Runtime;
            var fps = rt.Scene.FindObjectOfType<FPSController>();
            if (pushed || fps == null || fps.Transform.Position.Z < -18 || VariblesGlobal._PlayerDead) return;
            var blade = rt.Scene.Find("Axe2")!.Transform.FindDeep("DeadZone")!;
            if (MathF.Abs(blade.Position.X) > 0.5f) return;
            var controller = fps.GetComponent<CharacterController>()!;
            controller.Enabled = false;
            fps.Transform.Position = new System.Numerics.Vector3(blade.Position.X, fps.Transform.Position.Y, blade.Position.Z);
            controller.Enabled = true;
            pushed = true;
        });

        Assert.True(pilot.Stopped, string.Join("\n", pilot.Lines));
        Assert.Equal(1, pilot.Deaths);
        Assert.Equal(1, pilot.Revivals);
        Assert.Contains(pilot.Lines, l => l.Contains("died (death 1), by the trap", StringComparison.Ordinal));
        Reached(pilot, "Zona3     take Kamen", "Zona3     enter LoadZoneGame0");
    }

    /// <summary>
    /// A skeleton that walked into the third axe fell apart on the causeway, its bones lying across the
    /// blade's crossing as the autopilot comes up to it: it waits at the edge until they are gone (they hold the
    /// player up, and a crossing timed for a free walk would leave him standing under the blade) and
    /// crosses without a death.
    /// </summary>
    [Theory]
    [InlineData("easy", 1)]
    [InlineData("normal", 2)]
    public void Bones_lying_on_a_blades_crossing_are_waited_out_before_the_autopilot_steps_over(string difficulty, int seed)
    {
        var host = Seeded(seed);
        VariblesGlobal._GameMode = difficulty == "easy" ? 0 : 1;
        bool dropped = false;
        var pilot = CrossTheHallOfAxes(host, difficulty, p =>
        {
            var rt = host.Runtime;
            var fps = rt.Scene.FindObjectOfType<FPSController>();
            if (dropped || fps == null || VariblesGlobal._PlayerDead) return;
            var at = fps.Transform.Position;
            // past the second axe, on the way north: the bones have come to rest when he reaches the third
            if (at.Z < -8.2f) return;
            var controller = fps.GetComponent<CharacterController>()!;
            var feet = at + controller.Center - new System.Numerics.Vector3(0, controller.Height / 2, 0);
            // the heap fell just beyond the blade, its bones lying in a row across his line
            var heap = rt.Spawn(DeadZone.SkeletonDeathPath, new System.Numerics.Vector3(feet.X, feet.Y, -3.7f));
            heap.GetComponent<BonesScatter>()!.Enabled = false;
            var bones = heap.GetComponentsInChildren<Rigidbody>();
            for (int i = 0; i < bones.Count; i++)
                bones[i].Transform.Position = new System.Numerics.Vector3(feet.X - 0.6f + 1.2f * i / Math.Max(1, bones.Count - 1), feet.Y + 0.12f, -3.7f);
            dropped = true;
        });

        Assert.True(dropped);
        Assert.True(pilot.Stopped, string.Join("\n", pilot.Lines));
        Assert.Equal(0, pilot.Deaths);
        Reached(pilot, "Zona3     walk TriggerStreli", "Zona3     take Kamen", "Zona3     enter LoadZoneGame0");
    }

    [Fact]
    public void The_autopilot_takes_the_reward_offer_watching_each_advertisement_to_its_end_and_only_on_the_difficulties_a_goal_is_for()
    {
        var route = RouteOf("route:\n  difficulty: {easy: OptionEasy}\n  dismiss: [HouseAdCard/Close]\n  legs:\n    - scene: Game0\n      goals: [{reward: 2}, {reward: 3, on: [hard]}, {wait: 1}]\n");
        VariblesGlobal._GameMode = 0;
        var pilot = PlayFrom(_host, "Game0", route, "easy", stopAt: null, seconds: 120);

        Reached(pilot, "Game0     reward 2", "Game0     wait 1 s");
        Assert.DoesNotContain(pilot.Lines, l => l.Contains("reward 3", StringComparison.Ordinal) || l.Contains("no advertisement", StringComparison.Ordinal));
        Assert.Equal((2, 2, 2), (VariblesGlobal._InventarB1, VariblesGlobal._InventarB2, VariblesGlobal._InventarB3));
    }

    [Theory]
    [InlineData("route:\n  legs:\n    - scene: Game0\n      goals: [{fly: Wood0}]\n", "Route.yaml:4: unknown goal 'fly'")]
    [InlineData("route:\n  legs:\n    - scene: Game0\n      goals: [{craft: [Wood]}]\n", "Route.yaml:4: craft takes two or three items and 'makes'")]
    [InlineData("route:\n  legs:\n    - scene: ../x\n", "Route.yaml:3: a leg needs a scene name")]
    [InlineData("route:\n  dismiss: [A]\n", "Route.yaml:2: the route has no legs")]
    [InlineData("route:\n  legs:\n    - scene: Game0\n      goals: [{reward: some}]\n", "Route.yaml:4: reward takes a number of times")]
    [InlineData("route:\n  legs:\n    - scene: Room\n      evade: true\n", "Route.yaml:4: expected a list")]
    public void A_faulty_route_is_refused_with_its_file_and_line(string yaml, string message)
    {
        var stream = new YamlDotNet.RepresentationModel.YamlStream();
        stream.Load(new StringReader(yaml));
        var root = (YamlDotNet.RepresentationModel.YamlMappingNode)stream.Documents[0].RootNode;
        var ex = Assert.Throws<DataException>(() => AutopilotRoute.Read(root.Children[new YamlDotNet.RepresentationModel.YamlScalarNode("route")], "Route.yaml"));
        Assert.Contains(message, ex.Message);
    }
}
