using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Engine.Save;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The game in the headless host with a fresh game state, English texts and a data folder of its own,
/// and a player who plays it: scenes are loaded with the real player, who is placed, turned, looks at
/// things and presses E; every route is found on the scene's navigation mesh and followed by turning the
/// body and holding W, frame by frame, so the character controller does the walking (stairs, walls,
/// floors that hold or give way). Going up to a thing, looking at it and pressing E is built on that.
/// </summary>
public sealed class SceneHarness : IDisposable
{
    /// <summary>The play scenes of the route, for tests that check each one.</summary>
    public static TheoryData<string> PlayScenes => new() { "Game0", "Sklep", "Room", "Zona1", "Zona2", "Zona3", "Zona4" };

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-scene-" + Guid.NewGuid().ToString("N"));

    /// <param name="gameMode">The difficulty (0 easy, 1 normal, 2 hard); null leaves the fresh state's "none chosen".</param>
    /// <param name="language">The system language the host reports (null: the one of the environment).</param>
    /// <param name="device">"desktop" (keyboard and mouse) or "mobile".</param>
    /// <param name="seed">The seed of the runtime's random numbers.</param>
    public SceneHarness(int? gameMode = null, string? language = "English", string device = "desktop", int seed = 1)
    {
        Log = new Log { Console = false };
        Host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly],
            Log = Log,
            App = new HeadlessApp(_folder, language),
            Seed = seed,
        });
        GameState.ResetForTests(Log); // the inventory, the flags and the puzzles' shared states
        ObjectsGL._Device = device;
        new GlobalText().Fill("", "English");
        vorlaneAD.instance = null;
        if (gameMode is { } mode) VariblesGlobal._GameMode = mode;
        Host.Runtime.Time.TimeScale = 1;
    }

    public HeadlessHost Host { get; }
    public Log Log { get; }
    public Runtime Rt => Host.Runtime;
    public string SceneName => Rt.Scene.Name;

    /// <summary>Loads a scene and runs its first frames: in the first the level starts, in the next the player lands.</summary>
    public void Load(string scene, int frames = 1)
    {
        Host.LoadScene(scene);
        Host.Step(frames);
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Runs frames until the condition holds; fails after the given seconds of game time.</summary>
    public void WaitFor(Func<bool> condition, float seconds, string what)
    {
        for (int i = 0; i < seconds / Host.FrameTime; i++)
        {
            if (condition()) return;
            Host.Step();
        }
        Assert.True(condition(), $"{SceneName}: {what} did not happen within {seconds} s");
    }

    public GameObject Find(string name) =>
        Rt.Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object {name} in {Rt.Scene.Name}");

    public T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{name} has no {typeof(T).Name}");

    public Vector3 PositionOf(string name) => Find(name).Transform.Position;

    public FPSController Player => Rt.Scene.FindObjectOfType<FPSController>() ?? throw new Xunit.Sdk.XunitException("no player");

    /// <summary>The player's body, the object the controller moves.</summary>
    public GameObject Body => Player.GameObject;

    /// <summary>The player's feet.</summary>
    public Vector3 Feet => Player.Transform.Position - new Vector3(0, 0.9f, 0);

    public Vector3 Eye => Player.cameraR!.Position;

    public List<string> Toasts() =>
        Rt.Scene.FindObjectsOfType<UIMessage>().Where(t => !t.GameObject.IsRemoved).Select(t => t._String).ToList();

    public int Count(string name) => Rt.Scene.AllObjects().Count(o => o.Name == name && o.ActiveInHierarchy && !o.IsRemoved);

    /// <summary>Puts the middle of the player's body at a point at once, the character controller off meanwhile.</summary>
    public void Place(Vector3 body)
    {
        var mover = Body.GetComponent<CharacterController>()!;
        mover.Enabled = false;
        Body.Transform.Position = body;
        mover.Enabled = true;
    }

    /// <summary>Puts the player inside a volume (a travel point, a trigger) and lets the physics notice it.</summary>
    public void StepInto(string volume)
    {
        Place(PositionOf(volume));
        Host.Step(2);
    }

    /// <summary>Turns the body to a heading at once (degrees about +y, 0 = north).</summary>
    public void Face(float yaw)
    {
        Player.bodyRotationX = yaw;
        Body.Transform.Rotation = MathX.Euler(0, yaw, 0);
    }

    public static float YawTo(Vector3 from, Vector3 to) => MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathX.Rad2Deg;

    /// <summary>The route the navigation mesh gives from the player's feet to <paramref name="to"/>, or null.</summary>
    public NavMeshPath? Route(Vector3 to, bool complete = true)
    {
        var path = new NavMeshPath();
        if (!Rt.Navigation.CalculatePath(Feet, to, path)) return null;
        if (complete && path.Status != NavMeshPathStatus.Complete) return null;
        return path;
    }

    public bool Reachable(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        Rt.Navigation.CalculatePath(from, to, path);
        return path.Status == NavMeshPathStatus.Complete;
    }

    /// <summary>What a walk does when the player dies on the way.</summary>
    public enum OnDeath { Stop, Fail }

    /// <summary>
    /// Walks to <paramref name="to"/> along the navigation mesh: W held, the body turned to the next corner
    /// of the route each frame. Stops within <paramref name="within"/> metres (flat distance), as soon as
    /// <paramref name="until"/> holds, when the scene changes or the player dies (or fails then, with
    /// <see cref="OnDeath.Fail"/>); fails when there is no route or he gets stuck.
    /// </summary>
    public void WalkTo(Vector3 to, float within = 0.5f, float seconds = 90, Func<bool>? until = null, OnDeath death = OnDeath.Stop)
    {
        var path = Route(to) ?? throw new Xunit.Sdk.XunitException($"{SceneName}: no route from {Feet} to {to}");
        var corners = path.Corners.ToList();
        string scene = SceneName;
        int next = 0, frames = (int)(seconds / Host.FrameTime), sinceProgress = 0;
        float best = float.MaxValue;
        Host.Hold(Key.W);
        try
        {
            for (int f = 0; f < frames; f++)
            {
                if (SceneName != scene || Rt.Scene.FindObjectOfType<FPSController>() == null) return;
                if (death == OnDeath.Stop && VariblesGlobal._PlayerDead) return;
                var feet = Feet;
                if (Flat(feet - to).Length() <= within || (until?.Invoke() ?? false)) return;
                while (next < corners.Count - 1 && Flat(feet - corners[next]).Length() < 0.3f) next++;
                var aim = Flat(corners[next] - feet);
                if (aim.LengthSquared() > 1e-6f)
                    Player.bodyRotationX = MathF.Atan2(aim.X, aim.Z) * MathX.Rad2Deg;
                Player.camRotationY = 0;
                Host.Step();
                if (SceneName != scene || Rt.Scene.FindObjectOfType<FPSController>() == null) return;
                if (death == OnDeath.Fail)
                    Assert.False(VariblesGlobal._PlayerDead, $"{SceneName}: the player died at {Feet} on his way to {to}");
                float d = Flat(Feet - to).Length();
                if (d < best - 0.05f) { best = d; sinceProgress = 0; }
                else if (++sinceProgress > 4 / Host.FrameTime)
                    throw new Xunit.Sdk.XunitException($"{SceneName}: stuck at {Feet} on the way to {to}");
            }
            throw new Xunit.Sdk.XunitException($"{SceneName}: did not reach {to} in {seconds} s (at {Feet})");
        }
        finally
        {
            Host.Release(Key.W);
            Host.Step();
        }
    }

    /// <summary>A spot on the mesh 1 to 2 m from the thing that the player can walk to now.</summary>
    public Vector3 SpotBeside(GameObject thing)
    {
        var b = thing.GetComponent<Collider>()!.WorldBounds;
        var centre = (b.Min + b.Max) / 2;
        var feet = Feet;
        var spots = new List<Vector3>();
        for (float r = 1.0f; r <= 2.01f; r += 0.5f)
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8;
                var probe = new Vector3(centre.X + MathF.Sin(a) * r, MathF.Min(b.Min.Y, feet.Y + 0.5f), centre.Z + MathF.Cos(a) * r);
                if (!Rt.Navigation.SamplePosition(probe, out var spot, 1.6f)) continue;
                if (Flat(spot - probe).Length() <= 0.15f) spots.Add(spot);
            }
        // the shortest walk: no route is shorter than the straight line to its end, so the spots are tried
        // nearest first and the search ends where the line alone is longer than the best route found
        (float Length, Vector3 Spot)? best = null;
        foreach (var spot in spots.OrderBy(s => Vector3.Distance(feet, s)))
        {
            if (best is { } found && Vector3.Distance(feet, spot) >= found.Length) break;
            if (Route(spot) is { } path && PathLength(path) is var length && (best == null || length < best.Value.Length))
                best = (length, spot);
        }
        return best?.Spot ?? throw new Xunit.Sdk.XunitException($"{SceneName}: nowhere to stand by {thing.Name}");
    }

    private float PathLength(NavMeshPath path)
    {
        var c = path.Corners;
        float sum = Vector3.Distance(Feet, c.Count > 0 ? c[0] : Feet);
        for (int i = 1; i < c.Count; i++) sum += Vector3.Distance(c[i - 1], c[i]);
        return sum;
    }

    /// <summary>Turns the eyes onto a point, as the mouse does, and lets the view settle.</summary>
    public void LookAt(Vector3 point)
    {
        var look = point - Eye;
        Player.bodyRotationX = MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg;
        Player.camRotationY = MathF.Asin(look.Y / look.Length()) * MathX.Rad2Deg;
        Host.Step(30);
    }

    /// <summary>Looks at the middle of a thing within reach, sees the hand light up, and presses E.</summary>
    public void Press(GameObject thing)
    {
        var collider = thing.GetComponent<Collider>() ?? throw new Xunit.Sdk.XunitException(
            $"{thing.Name} has no collider: {string.Join(", ", thing.Components.Select(c => c.GetType().Name))} under {thing.Transform.Parent?.Name}");
        var b = collider.WorldBounds;
        LookAt((b.Min + b.Max) / 2);
        Assert.True(VariblesGlobal._AccessClick, $"the hand does not light up at {thing.Name} from {Feet}");
        Host.Tap(Key.E);
        Host.Step();
    }

    public void Press(string name) => Press(Find(name));

    /// <summary>Walks up to the thing, looks at it and presses E.</summary>
    public void Use(GameObject thing)
    {
        WalkTo(SpotBeside(thing), 0.3f);
        Press(thing);
    }

    public void Use(string name) => Use(Find(name));

    /// <summary>Breaks boards with the axe in hand: walks up and hits until they are gone.</summary>
    public void Break(string name)
    {
        var o = Find(name);
        VariblesGlobal._SelectWeapon = "Axe";
        Use(o);
        for (int hit = 0; hit < 6 && !o.IsRemoved; hit++)
        {
            Host.StepSeconds(0.3f);
            Host.Tap(Key.E);
            Host.Step();
        }
        Host.Step(2);
        Assert.True(o.IsRemoved, $"{name} still stands");
    }

    /// <summary>
    /// Throws what is in hand (key R) so that it comes down on <paramref name="target"/>: the body turned
    /// towards it and the eyes raised by the drop over the distance (the throw's speed is known).
    /// </summary>
    public void ThrowAt(Vector3 target)
    {
        var to = target - Eye;
        float d = Flat(to).Length();
        float speed = ThrownObject.ThrowForce * Rt.Time.FixedDeltaTime; // a 1 kg stone pushed for one step
        float g = MathF.Abs(Rt.Physics.Gravity.Y);
        float pitch = MathF.Atan2(to.Y, d);
        for (int i = 0; i < 20; i++)
        {
            float t = d / (speed * MathF.Cos(pitch));
            float y = speed * MathF.Sin(pitch) * t - g * t * t / 2;
            pitch += (to.Y - y) / d * 0.8f;
        }
        Player.bodyRotationX = MathF.Atan2(to.X, to.Z) * MathX.Rad2Deg;
        Player.camRotationY = pitch * MathX.Rad2Deg;
        Host.Step(30);
        Host.Tap(Key.R);
        Host.Step();
    }

    /// <summary>
    /// Presses and releases the left mouse button over the centre of an interface object, which must be
    /// shown and the first thing under the pointer there.
    /// </summary>
    public void Click(GameObject element)
    {
        var ui = element.GetComponent<UiComponent>() ?? throw new Xunit.Sdk.XunitException($"{element.Name} is not on a canvas");
        Assert.True(element.ActiveInHierarchy, $"{element.Name} is hidden");
        var at = ui.ScreenRect.Center;
        var hit = Rt.Ui.RaycastAt(at);
        Assert.True(hit != null && hit.Transform.IsChildOf(element.Transform), $"{hit?.Name ?? "nothing"} lies over {element.Name}");
        Host.Input.MousePosition = at;
        Host.Input.MouseHeld[0] = true;
        Host.Step();
        Host.Input.MouseHeld[0] = false;
        Host.Step();
    }

    // ---------------------------------------------------------------- scenes built in code

    /// <summary>A still box collider with its top at 0, centred under the origin: the floor of a scene built in code.</summary>
    public GameObject Ground(string name, Vector3 size)
    {
        var o = Rt.Create(name);
        o.IsStatic = true;
        o.Transform.Position = new Vector3(0, -size.Y / 2, 0);
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>The game canvas, spawned as a level start spawns it: toasts, panels and death screens go under it.</summary>
    public GameObject Canvas()
    {
        var canvas = Rt.Spawn("UI/Canvas");
        VariblesGlobal._Canvas = canvas;
        return canvas;
    }

    /// <summary>
    /// A volume as the game's travel points, hiding places and death zones are: a trigger box on the layer
    /// that rays pass through.
    /// </summary>
    public GameObject Volume(string name, Vector3 center, Vector3 size)
    {
        var o = Rt.Create(name);
        o.Layer = Layers.IgnoreRaycast;
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return o;
    }

    /// <summary>A whole number as the save store holds it now, or -99 when it holds none.</summary>
    public static int SavedInt(string key) => new SaveStore(SaveController.FilePath!, new SaveSettings()).Load(key, -99);

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public void Dispose()
    {
        GameState.ResetForTests();
        vorlaneAD.instance = null;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
