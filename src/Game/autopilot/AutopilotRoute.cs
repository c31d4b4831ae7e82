using System.Globalization;
using Morrowveil.Engine;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Game;

/// <summary>
/// The autopilot's route, read from data (assets/Autopilot/Route.yaml): the legs of the game in order,
/// each in one scene with its goals in order, the buttons that are pressed whenever they show (an
/// advertisement's close button, the revive button), and what to do in a scene the route did not expect
/// (the main menu after a death on hard).
/// </summary>
public sealed class AutopilotRoute
{
    public const string AssetPath = "Autopilot/Route";

    public List<Leg> Legs { get; } = new();
    /// <summary>Buttons pressed whenever they are shown and can be pressed.</summary>
    public List<string> Dismiss { get; } = new();
    /// <summary>Goals for a scene the route did not lead to (by scene name).</summary>
    public Dictionary<string, List<Goal>> Recover { get; } = new();
    /// <summary>The button of each difficulty on the difficulty screen ("{difficulty}" in a goal).</summary>
    public Dictionary<string, string> Difficulty { get; } = new();

    /// <summary>One scene's part of the route.</summary>
    public sealed class Leg
    {
        public string Scene { get; init; } = "";
        public List<Goal> Goals { get; } = new();
        /// <summary>Hide in a hiding place when the nun comes close or hunts the player.</summary>
        public bool Hide { get; init; }
        /// <summary>
        /// The difficulties on which the skeletons are kept off (a Concealment Potion drunk, or an Explosion
        /// Potion thrown, when one hunts the player); empty for none.
        /// </summary>
        public List<string> Evade { get; } = new();
    }

    /// <summary>
    /// One goal: its kind and its subject ("take: Wood0", "craft: [Wood, Rope, Stone]"), with the options
    /// some kinds take.
    /// </summary>
    public sealed class Goal
    {
        public GoalKind Kind { get; init; }
        /// <summary>The object, button or item the goal is about.</summary>
        public string Subject { get; init; } = "";
        /// <summary>The items of a recipe.</summary>
        public List<string> Items { get; } = new();
        /// <summary>What a recipe makes (an item name of the backpack: Axe, Pick, Bomb, Speed, Super).</summary>
        public string Makes { get; init; } = "";
        /// <summary>Seconds of a wait.</summary>
        public float Seconds { get; init; }
        /// <summary>A goal that may be out of reach (a spare ingredient): skipped, not a failure.</summary>
        public bool Optional { get; init; }
        /// <summary>How many times (a reward taken).</summary>
        public int Times { get; init; }
        /// <summary>The difficulties the goal is for; empty for all.</summary>
        public List<string> On { get; } = new();
        /// <summary>Where the goal came from, for messages: file:line.</summary>
        public string Where { get; init; } = "";

        public override string ToString() => Kind switch
        {
            GoalKind.Craft => $"craft {string.Join(" + ", Items)} into {Makes}",
            GoalKind.Wait => $"wait {Seconds.ToString("0.#", CultureInfo.InvariantCulture)} s",
            GoalKind.Reward => $"reward {Times}",
            _ => $"{Kind.ToString().ToLowerInvariant()} {Subject}",
        };
    }

    public enum GoalKind
    {
        /// <summary>Press a button of the interface by name or path.</summary>
        Press,
        /// <summary>Walk to an object, look at it and press use until it is gone (a pickup, a boarded door).</summary>
        Take,
        /// <summary>Walk to an object, look at it and press use once (a lever, a podium).</summary>
        Use,
        /// <summary>Walk into a travel point until the next scene loads.</summary>
        Enter,
        /// <summary>Walk up to an object.</summary>
        Walk,
        /// <summary>Step onto a volume of the floor (a stone of a code, a plate) and stand there a moment.</summary>
        Step,
        /// <summary>Open the backpack and craft a recipe.</summary>
        Craft,
        /// <summary>Open the backpack and take an item in hand (or drink a potion).</summary>
        Hold,
        /// <summary>Look at an object from where it can be hit and throw what is in hand.</summary>
        Throw,
        /// <summary>Stand still for some seconds.</summary>
        Wait,
        /// <summary>Read the book at its lectern to the end, keeping the nun off (a potion thrown, a potion drunk, a walk away).</summary>
        Read,
        /// <summary>Ask for the reward offer, watch its advertisement and take the gift, some times over.</summary>
        Reward,
    }

    public static AutopilotRoute Load(AssetDatabase assets)
    {
        var (node, context) = assets.LoadValueNode(AssetPath, "route");
        return Read(node, context.File);
    }

    public static AutopilotRoute Read(YamlNode node, string file)
    {
        DataException Fail(YamlNode at, string what) => new(file, (int)at.Start.Line, what);
        if (node is not YamlMappingNode map) throw Fail(node, "the route is a mapping of legs, dismiss, recover and difficulty");
        var route = new AutopilotRoute();
        foreach (var (k, v) in map.Children)
        {
            switch (Scalar(k))
            {
                case "dismiss":
                    foreach (var b in Sequence(v)) route.Dismiss.Add(Scalar(b));
                    break;
                case "difficulty":
                    foreach (var (dk, dv) in Mapping(v)) route.Difficulty[Scalar(dk)] = Scalar(dv);
                    break;
                case "recover":
                    foreach (var (sk, sv) in Mapping(v)) route.Recover[Scalar(sk)] = Sequence(sv).Select(ReadGoal).ToList();
                    break;
                case "legs":
                    foreach (var leg in Sequence(v)) route.Legs.Add(ReadLeg(leg));
                    break;
                default: throw Fail(k, $"unknown key '{Scalar(k)}' (legs, dismiss, recover, difficulty)");
            }
        }
        if (route.Legs.Count == 0) throw Fail(node, "the route has no legs");
        return route;

        Leg ReadLeg(YamlNode n)
        {
            string scene = "";
            bool hide = false;
            var evade = new List<string>();
            var goals = new List<Goal>();
            foreach (var (k, v) in Mapping(n))
                switch (Scalar(k))
                {
                    case "scene": scene = Scalar(v); break;
                    case "hide": hide = Scalar(v) == "true"; break;
                    case "evade": evade.AddRange(Sequence(v).Select(Scalar)); break;
                    case "goals": goals.AddRange(Sequence(v).Select(ReadGoal)); break;
                    default: throw Fail(k, $"unknown key '{Scalar(k)}' of a leg (scene, hide, evade, goals)");
                }
            if (!AssetDatabase.IsSceneName(scene)) throw Fail(n, $"a leg needs a scene name, not '{scene}'");
            var leg = new Leg { Scene = scene, Hide = hide };
            leg.Goals.AddRange(goals);
            leg.Evade.AddRange(evade);
            return leg;
        }

        Goal ReadGoal(YamlNode n)
        {
            var where = $"{file}:{n.Start.Line}";
            GoalKind? kind = null;
            string subject = "", makes = "";
            float seconds = 0;
            bool optional = false;
            int times = 0;
            var items = new List<string>();
            var on = new List<string>();
            foreach (var (k, v) in Mapping(n))
            {
                var key = Scalar(k);
                if (key == "makes") { makes = Scalar(v); continue; }
                if (key == "optional") { optional = Scalar(v) == "true"; continue; }
                if (key == "on") { on.AddRange(Sequence(v).Select(Scalar)); continue; }
                if (!Enum.TryParse<GoalKind>(key, ignoreCase: true, out var kk) || key != key.ToLowerInvariant())
                    throw Fail(k, $"unknown goal '{key}' (press, take, use, enter, walk, step, craft, hold, throw, wait, read, reward)");
                if (kind != null) throw Fail(k, "a goal has one kind");
                kind = kk;
                if (kk == GoalKind.Craft) items.AddRange(Sequence(v).Select(Scalar));
                else if (kk == GoalKind.Wait)
                {
                    if (!float.TryParse(Scalar(v), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || seconds < 0)
                        throw Fail(v, "wait takes seconds");
                }
                else if (kk == GoalKind.Reward)
                {
                    if (!int.TryParse(Scalar(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out times) || times < 1)
                        throw Fail(v, "reward takes a number of times");
                }
                else subject = Scalar(v);
            }
            if (kind == null) throw Fail(n, "a goal needs a kind");
            if (kind == GoalKind.Craft && (items.Count is < 2 or > 3 || makes == "")) throw Fail(n, "craft takes two or three items and 'makes'");
            var goal = new Goal { Kind = kind.Value, Subject = subject, Makes = makes, Seconds = seconds, Optional = optional, Times = times, Where = where };
            goal.Items.AddRange(items);
            goal.On.AddRange(on);
            return goal;
        }

        string Scalar(YamlNode n) => n is YamlScalarNode { Value: { } s } ? s : throw Fail(n, "expected a plain value");
        IEnumerable<YamlNode> Sequence(YamlNode n) => n is YamlSequenceNode s ? s.Children : throw Fail(n, "expected a list");
        IEnumerable<KeyValuePair<YamlNode, YamlNode>> Mapping(YamlNode n) => n is YamlMappingNode m ? m.Children : throw Fail(n, "expected a mapping");
    }
}
