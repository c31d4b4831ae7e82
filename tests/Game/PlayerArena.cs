using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// A small play area built in code for the player tests: a wide floor, the spawn point "SpawnPlayer",
/// the in-game canvas and the player spawned from their real assets (as a level start does), the
/// player standing on the floor at the origin and looking along +z.
/// </summary>
internal sealed class PlayerArena : IDisposable
{
    private readonly SceneHarness _game;

    public PlayerArena(string device = "desktop", string groundName = "Floor", Vector3? spawn = null)
    {
        _game = new SceneHarness(device: device);
        Rt.NewScene("PlayerArena");

        Ground = _game.Ground(groundName, new Vector3(400, 0.2f, 400));
        Rt.Create("SpawnPlayer").Transform.Position = spawn ?? new Vector3(3, 0, -4);

        Canvas = _game.Canvas();
        Player = Rt.Spawn("UI/FPSController");
        Rt.Input.CursorLocked = device != "mobile"; // as a level start leaves it: the mouse looks
        Teleport(new Vector3(0, 0.95f, 0));
        Host.Step(10); // behaviours start, the player settles on the floor
    }

    public HeadlessHost Host => _game.Host;
    public Runtime Rt => Host.Runtime;
    public Log Log => _game.Log;
    public GameObject Ground { get; }
    public GameObject Canvas { get; }
    public GameObject Player { get; }
    public FPSController Controller => Player.GetComponent<FPSController>()!;
    public Player Actions => Player.GetComponent<Player>()!;
    public CharacterController Mover => Player.GetComponent<CharacterController>()!;
    public Transform Camera => Player.Transform.Find("CameraR")!;
    public Image HandIcon => Canvas.Transform.FindDeep("IcoHand")!.GameObject.GetComponent<Image>()!;
    public IcoHand Hand => Canvas.Transform.FindDeep("IcoHand")!.GameObject.GetComponent<IcoHand>()!;
    public GameObject ThrowButton => Canvas.Transform.FindDeep("IcoButilka")!.GameObject;
    public GameObject Model(string name) => Player.Transform.Find("CameraR/Hands/" + name)!.GameObject;

    public Vector3 Flat(Vector3 v) => SceneHarness.Flat(v);

    public void Teleport(Vector3 position) => _game.Place(position);

    /// <summary>Turns the body to a heading at once (target and current rotation).</summary>
    public void Face(float yawDegrees) => _game.Face(yawDegrees);

    /// <summary>A box on layer "Life" carrying the click router and a handler that counts its clicks.</summary>
    public ClickCounter Interactable(string name, Vector3 center, Vector3 size)
    {
        var o = Rt.Create(name);
        o.Layer = Layers.NameToLayer("Life");
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        o.AddComponent<ObjectA>()._Type = nameof(Wood);
        var counter = o.AddComponent<Wood>();
        return counter;
    }

    // ---------------------------------------------------------------- touches (y up from the bottom)

    public void TouchBegin(int finger, Vector2 at) => SetTouch(new Touch(finger, TouchPhase.Began, at, Vector2.Zero));

    public void TouchMove(int finger, Vector2 to)
    {
        var old = Host.Input.Touches.Single(t => t.FingerId == finger);
        SetTouch(new Touch(finger, TouchPhase.Moved, to, to - old.Position));
    }

    public void TouchEnd(int finger)
    {
        var old = Host.Input.Touches.Single(t => t.FingerId == finger);
        SetTouch(old with { Phase = TouchPhase.Ended, DeltaPosition = Vector2.Zero });
    }

    private void SetTouch(Touch touch)
    {
        var list = Host.Input.Touches;
        int i = list.FindIndex(t => t.FingerId == touch.FingerId);
        if (i >= 0) list[i] = touch;
        else list.Add(touch);
    }

    public Vector2 ScreenCenterOf(string canvasChild) =>
        Canvas.Transform.FindDeep(canvasChild)!.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;

    public void Dispose() => _game.Dispose();
}

/// <summary>A click handler named like one of the router's table entries; counts its clicks.</summary>
internal abstract class ClickCounter : Behaviour
{
    public int Clicks;

    public void _ActionClick() => Clicks++;
}

/// <summary>Stands in for the board pickup, whose handler name the router knows.</summary>
internal sealed class Wood : ClickCounter;
