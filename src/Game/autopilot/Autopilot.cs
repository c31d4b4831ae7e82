using System.Globalization;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Plays the game from its first screen to the finale with the input a player gives: keys held and tapped,
/// the mouse moved and clicked. Before each frame it looks at the game as a player looks at the screen (where
/// he stands and faces, what is in reach, where the nun is) and decides that frame's input; it never moves
/// the player or changes the game's state itself. Its goals come from the route data
/// (<see cref="AutopilotRoute"/>); paths are found on the navigation mesh and walked with W and the mouse.
/// </summary>
public sealed partial class Autopilot
{
    private readonly Runtime _rt;
    private readonly AutopilotRoute _route;
    private readonly Action<string> _print;
    private readonly string _difficultyButton;

    private int _leg = -1;
    private int _goal;
    private string _scene = "";
    private IEnumerator<Act>? _work;
    private IEnumerator<Act>? _reflex;
    private string _reflexName = "";
    private List<AutopilotRoute.Goal>? _recovering;
    private readonly HashSet<AutopilotRoute.Goal> _doneOnce = new();
    /// <summary>Things to take that the autopilot has seen in their scene (one missing from the start is a fault of the scene, not a thing taken).</summary>
    private readonly HashSet<string> _seen = new();
    private bool _wasDead;
    /// <summary>Deaths by scene.</summary>
    private readonly Dictionary<string, int> _deathsIn = new();
    private float _goalClock;
    private float _idleInScene;
    private float _sinceScene;
    /// <summary>No hiding before this game time: she waited at the booth last time, so the autopilot goes about its goals.</summary>
    private double _hideAgainAt;
    /// <summary>Hidings since the goal in hand began: after a few the nun is braved (or a potion drunk) instead, or the goal would never be reached.</summary>
    private int _hidesThisGoal;
    private const int HidesPerGoal = 2;
    /// <summary>The goal in hand was left out (an optional one out of reach).</summary>
    private bool _skipped;
    private AutopilotRoute.Goal? _lastGoal;
    private readonly HashSet<AutopilotRoute.Goal> _abandoned = new();
    private const float SettleSeconds = 0.5f;
    private Act _last = Act.None;

    /// <summary>Game seconds one goal may take before the autopilot gives up.</summary>
    public float GoalTimeout { get; set; } = 300f;

    public Autopilot(Runtime runtime, AutopilotRoute route, string difficulty, Action<string>? print = null)
    {
        _rt = runtime;
        _route = route;
        _print = print ?? (_ => { });
        if (!route.Difficulty.TryGetValue(difficulty, out var button))
            throw new ArgumentException($"the route knows no difficulty '{difficulty}' ({string.Join(", ", route.Difficulty.Keys)})");
        _difficultyButton = button;
        Difficulty = difficulty;
    }

    public string Difficulty { get; }
    /// <summary>The finale was reached.</summary>
    public bool Finished { get; private set; }
    /// <summary>Why the autopilot gave up, or null.</summary>
    public string? Failure { get; private set; }
    public bool Done => Finished || Failure != null || Stopped;
    /// <summary>The autopilot stops, content, when it arrives in this scene (for playing a part of the route).</summary>
    public string? StopAt { get; set; }
    /// <summary>It arrived in <see cref="StopAt"/>.</summary>
    public bool Stopped { get; private set; }
    /// <summary>Game time since the first frame, in seconds of frame time.</summary>
    public double GameTime { get; private set; }
    public int Deaths { get; private set; }
    public int Revivals { get; private set; }
    /// <summary>The lines printed, one per goal reached.</summary>
    public List<string> Lines { get; } = new();

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"autopilot {Difficulty}: {(Finished ? "reached Finish" : "stopped: " + Failure)}; game time {FormatTime(GameTime)} ({GameTime:F1} s), {Deaths} deaths, {Revivals} revivals");

    private static string FormatTime(double s)
    {
        // rounded to the tenth first, so that 59.96 s reads 1:00.0, not 0:60.0
        double tenths = Math.Round(s * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{(int)(tenths / 600)}:{tenths % 600 / 10:00.0}");
    }

    private void Say(string what)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"[{FormatTime(GameTime),8}] {_scene,-9} {what.Replace("{difficulty}", _difficultyButton)}");
        Lines.Add(line);
        _print(line);
    }

    /// <summary>Ends the run from outside (the frames ran out, the window was closed).</summary>
    public void Stop(string why) => Fail(why);

    private void Fail(string why)
    {
        if (Failure != null) return;
        if (Fps != null) why += $" (the player stands at {Show(PlayerPosition)})";
        Failure = $"{_scene}: {why}";
        Say("gave up: " + why);
    }

    /// <summary>The input of the next frame. <paramref name="frameTime"/> is the time the frame before took.</summary>
    public InputFrame NextFrame(float frameTime, Vector2? screen = null)
    {
        GameTime += frameTime;
        _goalClock += frameTime;
        _sinceScene += frameTime;
        var act = Done ? Act.None : Decide(frameTime);
        var frame = act.ToFrame(_last, screen ?? _rt.Input.ScreenSize, _rt.Input.MouseAsTouch);
        // the pointer stays where the hand left it
        _last = act.Pointer == null ? act with { Pointer = _last.Pointer } : act;
        return frame;
    }

    private float Dt => _rt.Time.UnscaledDeltaTime > 0 ? _rt.Time.UnscaledDeltaTime : 1f / 60f;

    private Act Decide(float frameTime)
    {
        var scene = _rt.Scene.Name;
        if (scene != _scene) OnScene(scene);
        if (Done) return Act.None;

        // death and revival: the goal in hand is dropped, the revive button is pressed by the dismiss list
        bool dead = VariblesGlobal._PlayerDead && PlayerObject != null;
        if (dead && !_wasDead)
        {
            Deaths++;
            _deathsIn[_scene] = _deathsIn.GetValueOrDefault(_scene) + 1;
            Say($"died (death {Deaths}){DeathCause()} at {Show(PlayerPosition)}");
            // a spare thing that cost a life is left where it lies
            if (CurrentGoal is { Optional: true } risky && _recovering == null)
            {
                _doneOnce.Add(risky);
                _abandoned.Add(risky);
                Say($"leaves {risky.Subject}: it cost a life");
            }
            _work = null;
            _reflex = null;
        }
        if (!dead && _wasDead && PlayerObject != null)
        {
            Revivals++;
            Say($"revived (revival {Revivals})");
            Resume();
        }
        _wasDead = dead;
        // the traps are watched all the time, as a player keeps an eye on them
        if (!dead) WatchTraps();

        // a button that must be pressed whenever it shows (an advertisement's close button, the revive button)
        if (_reflex == null && _rt.PendingScene == null)
            foreach (var path in _route.Dismiss)
                if (FindButton(path) is { } b && Clickable(b) && !CountingDown(path))
                {
                    _reflex = PressNow(b, path).GetEnumerator();
                    _reflexName = "dismiss";
                    break;
                }
        if (dead && _reflex == null) return Act.None;

        if (_reflex == null && Leg is { Hide: true } && !dead && NunThreat() is { } nun)
        {
            if (GameTime > _hideAgainAt && _hidesThisGoal < HidesPerGoal)
            {
                _hidesThisGoal++;
                _reflex = Hide(nun).GetEnumerator();
                _reflexName = "hide";
                _work = null;
            }
            else if (VariblesGlobal._InventarSuper > 0 && VariblesGlobal._TimerHide < 0 && _rt.Time.TimeScale > 0)
            {
                // hiding has not shaken her off: the concealment potion hides the player where he stands
                Say("drinks a Concealment Potion: the nun hunts it");
                _reflex = HoldGoal("Super").GetEnumerator();
                _reflexName = "drink";
                _work = null;
            }
        }
        // a skeleton hunts the player: a concealment potion hides him where he stands, or an explosion potion stuns it
        // (the potion is thrown from farther off than the concealment is drunk: it flies, and a drink lasts longer the later it starts)
        if (_reflex == null && Leg is { } evading && evading.Evade.Contains(Difficulty) && !dead && _rt.Time.TimeScale > 0
            && SkeletonThreat(VariblesGlobal._InventarBomb > 0 ? 12 : 9) is { } skeleton)
        {
            if (VariblesGlobal._InventarSuper > 0 && (VariblesGlobal._InventarBomb == 0 || Vector3.Distance(skeleton.Transform.Position, PlayerPosition) < 9))
            {
                Say("drinks a Concealment Potion: a skeleton hunts it");
                _reflex = HoldGoal("Super").GetEnumerator();
                _reflexName = "drink";
                _work = null;
            }
            else if (VariblesGlobal._InventarBomb > 0)
            {
                Say("throws an Explosion Potion at a skeleton");
                _reflex = ThrowPotionAt(skeleton).GetEnumerator();
                _reflexName = "stun";
                _work = null;
            }
        }
        if (_reflex != null)
        {
            if (_reflex.MoveNext()) return _reflex.Current;
            _reflex = null;
            if (_reflexName is "hide" or "drink" or "stun") Resume();
        }

        if (_work == null) NextWork();
        if (_work == null) return Act.None;
        // the reading of the book has its own, longer limit: on hard it takes minutes of the battle
        if (_goalClock > GoalTimeout && CurrentGoal is not { Kind: AutopilotRoute.GoalKind.Read })
        {
            Fail($"{CurrentGoal} took longer than {GoalTimeout:F0} s");
            return Act.None;
        }
        if (_work.MoveNext()) return _work.Current;
        _work = null;
        return Act.None;
    }

    /// <summary>
    /// The window of a button to dismiss still counts down (a rewarded advertisement pays only when watched
    /// to its end, though it may be closed sooner): it is watched out first.
    /// </summary>
    private bool CountingDown(string path)
    {
        int slash = path.IndexOf('/');
        return slash > 0 && FindObject(path[..slash] + "/Countdown") != null;
    }

    private AutopilotRoute.Leg? Leg => _leg >= 0 && _leg < _route.Legs.Count ? _route.Legs[_leg] : null;

    private List<AutopilotRoute.Goal> Goals => _recovering ?? Leg?.Goals ?? new();

    private AutopilotRoute.Goal? CurrentGoal => _goal < Goals.Count ? Goals[_goal] : null;

    private void OnScene(string scene)
    {
        // the travel point the autopilot walked into has done its work
        bool expected = _recovering == null && _leg + 1 < _route.Legs.Count && _route.Legs[_leg + 1].Scene == scene;
        if (_work != null && expected && CurrentGoal is { Kind: AutopilotRoute.GoalKind.Enter } entered)
        {
            _doneOnce.Add(entered);
            Say(entered.ToString());
        }
        bool afterRecovery = _recovering != null;
        _scene = scene;
        _sinceScene = 0;
        _work = null;
        _reflex = null;
        _idleInScene = 0;
        _wasDead = false;
        if (scene == "Finish")
        {
            Finished = true;
            Say("reached Finish");
            return;
        }
        if (scene == StopAt)
        {
            Stopped = true;
            Say("arrived; stops here");
            return;
        }
        _recovering = null;
        // started in a scene of its own (--scene): the route is taken up at that scene's first leg
        if (_leg < 0 && _route.Legs.FindIndex(l => l.Scene == scene) is var first and > 0)
        {
            _leg = first;
            _goal = 0;
            Say($"takes the route up at leg {first + 1}");
            return;
        }
        // after the main menu the saved game goes on where it was saved, not where the route had got to
        if (!afterRecovery && _leg + 1 < _route.Legs.Count && _route.Legs[_leg + 1].Scene == scene)
        {
            _leg++;
            _goal = 0;
            // a leg played before and now played again (the cellar after a death on hard): the scene has
            // been loaded anew
            ForgetWhatALoadUndoes(_route.Legs[_leg]);
            Say("arrived");
            return;
        }
        if (_route.Recover.TryGetValue(scene, out var recover))
        {
            _recovering = recover;
            _goal = 0;
            // every visit off the route is recovered from afresh
            foreach (var g in recover) _doneOnce.Remove(g);
            Say("arrived off the route: recovering");
            return;
        }
        // back in a scene of the route (a zone left through a death on hard, a scene loaded again)
        for (int i = Math.Min(_leg, _route.Legs.Count - 1); i >= 0; i--)
            if (_route.Legs[i].Scene == scene)
            {
                _leg = i;
                _goal = 0;
                ForgetWhatALoadUndoes(_route.Legs[i]);
                Say($"back on the route at leg {i + 1}");
                Resume();
                return;
            }
        Fail($"the route does not lead to scene {scene}");
    }

    /// <summary>
    /// The scene was loaded anew: what its levers, plates and stones did is undone (a grate shut again), so
    /// those goals are done again, and so are the rewards and potions of each visit (the ones brewed before
    /// may have been spent); things taken and tools made stay so.
    /// </summary>
    private void ForgetWhatALoadUndoes(AutopilotRoute.Leg leg)
    {
        foreach (var g in leg.Goals)
            if (g.Kind is AutopilotRoute.GoalKind.Use or AutopilotRoute.GoalKind.Step or AutopilotRoute.GoalKind.Throw or AutopilotRoute.GoalKind.Wait
                or AutopilotRoute.GoalKind.Reward or AutopilotRoute.GoalKind.Craft)
                _doneOnce.Remove(g);
    }

    /// <summary>Starts again at the first goal of the leg that is not met any more (a stone put back by a death).</summary>
    private void Resume()
    {
        _work = null;
        for (int i = 0; i < Math.Min(_goal, Goals.Count); i++)
            if (!Met(Goals[i]))
            {
                _goal = i;
                break;
            }
    }

    private void NextWork()
    {
        // a scene just loaded wakes its objects in its first frames (the player, a zone's stone): look only then
        if (_sinceScene < SettleSeconds) return;
        while (_goal < Goals.Count && Met(Goals[_goal]))
        {
            // a thing taken just before a reflex broke the goal off (a potion drunk): the goal was reached
            var met = Goals[_goal];
            if (ReferenceEquals(met, _lastGoal) && met.Kind == AutopilotRoute.GoalKind.Take && !_abandoned.Contains(met) && _doneOnce.Add(met))
                Say(met.ToString());
            _goal++;
        }
        if (_goal >= Goals.Count)
        {
            // the leg is done: its last goal should have left the scene
            _idleInScene += Dt;
            if (_idleInScene > 60) Fail("every goal of the leg is done, but the scene was not left");
            return;
        }
        var g = Goals[_goal];
        if (!ReferenceEquals(g, _lastGoal)) _hidesThisGoal = 0;
        _lastGoal = g;
        _goalClock = 0;
        _work = Run(g).GetEnumerator();
    }

    private IEnumerable<Act> Run(AutopilotRoute.Goal g)
    {
        var steps = g.Kind switch
        {
            AutopilotRoute.GoalKind.Press => PressGoal(g.Subject == "{difficulty}" ? _difficultyButton : g.Subject),
            AutopilotRoute.GoalKind.Take => UseGoal(g.Subject, untilGone: true, g.Optional),
            AutopilotRoute.GoalKind.Use => UseGoal(g.Subject, untilGone: false, g.Optional),
            AutopilotRoute.GoalKind.Enter => EnterGoal(g.Subject),
            AutopilotRoute.GoalKind.Walk => WalkGoal(g.Subject),
            AutopilotRoute.GoalKind.Step => StepGoal(g.Subject),
            AutopilotRoute.GoalKind.Craft => CraftGoal(g),
            AutopilotRoute.GoalKind.Hold => HoldGoal(g.Subject),
            AutopilotRoute.GoalKind.Throw => ThrowGoal(g.Subject),
            // after each death in a scene a wait lasts a little longer: a route walked again exactly as before
            // meets a moving trap at the very same moment it killed the player
            AutopilotRoute.GoalKind.Wait => Idle(g.Seconds + 0.7f * (_deathsIn.GetValueOrDefault(_scene) % 5)),
            AutopilotRoute.GoalKind.Read => ReadGoal(g.Subject),
            AutopilotRoute.GoalKind.Reward => RewardGoal(g.Times),
            _ => throw new InvalidOperationException(g.Kind.ToString()),
        };
        foreach (var a in steps)
        {
            yield return a;
            if (Done) yield break;
        }
        if (Done) yield break;
        _doneOnce.Add(g);
        if (!_skipped) Say(g.ToString());
        _skipped = false;
        _goal++;
    }

    /// <summary>Whether a goal needs no doing: a thing to take that is gone, a tool already made, an item already in hand.</summary>
    private bool Met(AutopilotRoute.Goal g) => (g.On.Count > 0 && !g.On.Contains(Difficulty)) || g.Kind switch
    {
        AutopilotRoute.GoalKind.Take => _abandoned.Contains(g) || ((_doneOnce.Contains(g) || _seen.Contains(g.Subject)) && FindThing(g.Subject) == null),
        AutopilotRoute.GoalKind.Craft => g.Makes is "Axe" or "Pick" ? Count(g.Makes) > 0 : _doneOnce.Contains(g),
        // an item in hand is gone after a saved game was taken up again: take it once more
        // (an item put away for a later one counts as done; one lost with a saved game taken up again does not)
        AutopilotRoute.GoalKind.Hold => _doneOnce.Contains(g) && (VariblesGlobal._SelectWeapon == g.Subject || LaterHoldDone(g)),
        AutopilotRoute.GoalKind.Read => false,
        AutopilotRoute.GoalKind.Enter or AutopilotRoute.GoalKind.Walk or AutopilotRoute.GoalKind.Throw => false,
        AutopilotRoute.GoalKind.Step => _doneOnce.Contains(g),
        _ => _doneOnce.Contains(g),
    };

    private bool LaterHoldDone(AutopilotRoute.Goal g)
    {
        int at = Goals.IndexOf(g);
        return at >= 0 && Goals.Skip(at + 1).Any(x => x.Kind == AutopilotRoute.GoalKind.Hold && _doneOnce.Contains(x) && VariblesGlobal._SelectWeapon == x.Subject);
    }

    /// <summary>How many of a backpack item the player carries.</summary>
    public static int Count(string item) => item switch
    {
        "Wood" => VariblesGlobal._InventarWood,
        "Stone" => VariblesGlobal._InventarStone,
        "Rope" => VariblesGlobal._InventarRope,
        "Bone" => VariblesGlobal._InventarBone,
        "Axe" => VariblesGlobal._InventarAxe,
        "Pick" => VariblesGlobal._InventarPick,
        "B1" => VariblesGlobal._InventarB1,
        "B2" => VariblesGlobal._InventarB2,
        "B3" => VariblesGlobal._InventarB3,
        "Bomb" => VariblesGlobal._InventarBomb,
        "Speed" => VariblesGlobal._InventarSpeed,
        "Super" => VariblesGlobal._InventarSuper,
        "Kamen" => VariblesGlobal._InventarKamen,
        "Key" => VariblesGlobal._InventarKey,
        "Book" => VariblesGlobal._InventarBook,
        "Cherep" => VariblesGlobal._InventarCherep,
        _ => 0,
    };
}
