using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The game in the headless host, keyboard and mouse, English texts and a fresh game state, with a
/// player who walks: every route is found on the scene's navigation mesh and followed by turning the
/// body and holding W, frame by frame, so the character controller does the walking (stairs, walls,
/// floors that hold or give way). Going up to a thing, looking at it and pressing E is built on that.
/// </summary>
internal sealed class Zone12Walker : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-zones-" + Guid.NewGuid().ToString("N"));

    public Zone12Walker(int gameMode = 0)
    {
        Log = new Log { Console = false };
        Host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly],
            Log = Log,
            App = new HeadlessApp(_folder, "English"),
        });
        GameState.ResetForTests(Log);
        PuzzleStates.ResetAll();
        ObjectsGL._Device = "desktop";
        new GlobalText().Fill("", "English");
        VariblesGlobal._GameMode = gameMode;
        Host.Runtime.Time.TimeScale = 1;
    }

    public HeadlessHost Host { get; }
    public Log Log { get; }
    public Runtime Rt => Host.Runtime;
    public string SceneName => Rt.Scene.Name;

    public void Load(string scene)
    {
        Host.LoadScene(scene);
        Host.Step(10); // the level starts, the player lands
    }

    public GameObject Find(string name) =>
        Rt.Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object {name} in {Rt.Scene.Name}");

    public FPSController Player => Rt.Scene.FindObjectOfType<FPSController>() ?? throw new Xunit.Sdk.XunitException("no player");

    /// <summary>The player's feet.</summary>
    public Vector3 Feet => Player.Transform.Position - new Vector3(0, 0.9f, 0);

    public Vector3 Eye => Player.cameraR!.Position;

    public List<string> Toasts() =>
        Rt.Scene.FindObjectsOfType<UIMessage>().Where(t => !t.GameObject.IsRemoved).Select(t => t._String).ToList();

    public int Count(string name) => Rt.Scene.AllObjects().Count(o => o.Name == name && o.ActiveInHierarchy && !o.IsRemoved);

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

    /// <summary>
    /// Walks to <paramref name="to"/> along the navigation mesh: W held, the body turned to the next corner
    /// of the route each frame. Stops within <paramref name="within"/> metres (flat distance), when the
    /// scene changes or the player dies; fails when there is no route or he gets stuck.
    /// </summary>
    public void WalkTo(Vector3 to, float within = 0.5f, float seconds = 90, bool stopOnDeath = true)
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
                if (stopOnDeath && VariblesGlobal._PlayerDead) return;
                var feet = Feet;
                if (Flat(feet - to).Length() <= within) return;
                while (next < corners.Count - 1 && Flat(feet - corners[next]).Length() < 0.3f) next++;
                var aim = Flat(corners[next] - feet);
                if (aim.LengthSquared() > 1e-6f)
                    Player.bodyRotationX = MathF.Atan2(aim.X, aim.Z) * MathX.Rad2Deg;
                Player.camRotationY = 0;
                Host.Step();
                if (SceneName != scene || Rt.Scene.FindObjectOfType<FPSController>() == null) return;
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
        var options = new List<(float Length, Vector3 Spot)>();
        for (float r = 1.0f; r <= 2.01f; r += 0.5f)
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI / 8;
                var probe = new Vector3(centre.X + MathF.Sin(a) * r, MathF.Min(b.Min.Y, Feet.Y + 0.5f), centre.Z + MathF.Cos(a) * r);
                if (!Rt.Navigation.SamplePosition(probe, out var spot, 1.6f)) continue;
                if (Flat(spot - probe).Length() > 0.15f) continue;
                if (Route(spot) is { } path) options.Add((PathLength(path), spot));
            }
        if (options.Count == 0) throw new Xunit.Sdk.XunitException($"{SceneName}: nowhere to stand by {thing.Name}");
        return options.MinBy(o => o.Length).Spot;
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

    /// <summary>Walks up to the thing, looks at it and presses E.</summary>
    public void Use(GameObject thing)
    {
        WalkTo(SpotBeside(thing), 0.3f);
        var b = thing.GetComponent<Collider>()!.WorldBounds;
        LookAt((b.Min + b.Max) / 2);
        Assert.True(VariblesGlobal._AccessClick, $"the hand does not light up at {thing.Name}");
        Host.Tap(Key.E);
        Host.Step();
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

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    public void Dispose()
    {
        GameState.ResetForTests();
        PuzzleStates.ResetAll();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}
