using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Engine.Ads;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The cellar played in the headless host with the real player: he walks (W held, the body turned towards
/// the next point of his way), looks at things and presses E, as a player at the keyboard does. The code
/// lock's shared state and the lectern's are cleared before and after each test.
/// </summary>
public abstract class CellarPlay : ItemsTestBase
{
    protected CellarPlay()
    {
        SS_MainTrigger._CODE = 0;
    }

    public override void Dispose()
    {
        SS_MainTrigger._CODE = 0;
        base.Dispose();
    }

    /// <summary>Goes down into the cellar on a difficulty and lets the level start.</summary>
    protected void Enter(int gameMode)
    {
        VariblesGlobal._GameMode = gameMode;
        Game.Load("Sklep", 10);
    }

    protected FPSController Controller => Game.Player;

    protected Vector3 At => Controller.Transform.Position;

    /// <summary>An object of the scene by name, shown or hidden.</summary>
    protected GameObject Any(string name) =>
        Rt.Scene.AllObjects().FirstOrDefault(o => o.Name == name && !o.IsRemoved)
        ?? throw new Xunit.Sdk.XunitException($"no object {name} in {Rt.Scene.Name}");

    protected float Height(string name) => Find(name).Transform.Position.Y;

    /// <summary>
    /// Walks straight to a point of the floor, W held and the body turned to it every frame; a travel point
    /// on the way ends the walk with the scene.
    /// </summary>
    protected void WalkTo(float x, float z, float within = 0.3f, float seconds = 25)
    {
        var body = Controller;
        var scene = Rt.Scene;
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (Rt.Scene != scene || body.GameObject.IsRemoved)
            {
                Host.Release(Key.W);
                return;
            }
            var p = body.Transform.Position;
            var d = new Vector2(x - p.X, z - p.Z);
            if (d.Length() <= within)
            {
                Host.Release(Key.W);
                return;
            }
            float yaw = MathF.Atan2(d.X, d.Y) * MathX.Rad2Deg;
            body.bodyRotationX = yaw;
            body.Transform.Rotation = MathX.Euler(0, yaw, 0);
            Host.Hold(Key.W);
            Host.Step();
        }
        Host.Release(Key.W);
        throw new Xunit.Sdk.XunitException($"the player got stuck at {At} on his way to ({x}, {z})");
    }

    protected void Walk(params (float X, float Z)[] way)
    {
        foreach (var (x, z) in way) WalkTo(x, z);
    }

    /// <summary>Runs frames until the condition holds; fails after the given seconds.</summary>
    protected void WaitFor(Func<bool> condition, float seconds, string what) => Game.WaitFor(condition, seconds, what);

    protected bool Down(string grate) => Height(grate) < -3.6f;

    protected bool Live(GameObject? o) => o != null && !o.IsRemoved && o.ActiveInHierarchy;

    protected int Skeletons() => Rt.Scene.FindObjectsOfType<Skelet>().Count(s => Live(s.GameObject));

    /// <summary>Over the threshold stone and through the double grate into the first bay.</summary>
    protected void ThroughTheThreshold()
    {
        Walk((0, 6.5f), (0, 11.4f));
        WaitFor(() => Down("ReshetkaMainL") && Down("ReshetkaMainR"), 10, "the double grate going down");
        WalkTo(0, 14);
    }

    /// <summary>The floor stones of the code, one bay after the other, with an optional wrong stone first.</summary>
    /// <param name="wrong">0, or the wrong stone stepped on before the right one of its bay: 2, 6 or 7.</param>
    protected void WalkTheCode(int wrong = 0)
    {
        if (wrong == 2) WalkTo(-3, 15.75f);
        Walk((3, 15.75f), (0, 17.8f));
        WaitFor(() => Down("Reshetka1"), 6, "grate I going down");
        WalkTo(0, 20.2f);
        if (wrong == 6) WalkTo(-3, 22);
        Walk((3, 22), (0, 23.8f));
        WaitFor(() => Down("Reshetka3"), 6, "grate III going down");
        WalkTo(0, 26.2f);
        if (wrong == 7) WalkTo(3, 28);
        Walk((-3, 28), (0, 29.8f));
        WaitFor(() => Down("Reshetka4"), 6, "grate IV going down");
        Walk((0, 32.4f), (0, 34.5f), (-2.6f, 38.3f));
    }

    /// <summary>Through the opened final grate into the corridor, up to the lock of the battle hall.</summary>
    protected void UpTheCorridor()
    {
        WaitFor(() => Down("ReshetkaFinal"), 6, "the final grate going down");
        Walk((0, 42.5f), (0, 50), (0, 56.6f));
    }

    /// <summary>Turns the eyes onto the middle of a thing's collider and presses E.</summary>
    protected void LookAndUse(string name) => Game.Press(name);

    /// <summary>
    /// After a death: waits for the death panel and its revive button, shuts the advertisement it asked
    /// for with the card's close button, and presses the revive button, as the player does.
    /// </summary>
    protected void Revive()
    {
        WaitFor(() => Count("PanelDead") == 1, 10, "the death panel");
        Host.StepSeconds(3.2f); // the revive button shows after 3 s
        if (Rt.Ads() is HouseAdNetwork ads)
        {
            WaitFor(() => ads.CardPicture == null || ads.CloseButton != null, 15, "the advertisement's close button");
            if (ads.CloseButton is { } close) Click(close);
        }
        Click("Reborn");
        Host.Step(3);
    }

    /// <summary>The open reading panels.</summary>
    protected List<SS_BookRead> Panels() =>
        Rt.Scene.FindObjectsOfType<SS_BookRead>().Where(p => Live(p.GameObject)).ToList();
}
