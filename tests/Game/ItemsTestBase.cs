using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The game in the headless host on a keyboard-and-mouse device with English texts, a fresh game state
/// and a save store of its own, and the moves of the item tests: clicking interface buttons with the
/// mouse, finding toasts and counting spawned objects.
/// </summary>
public abstract class ItemsTestBase() : SceneTests(new SceneHarness())
{
    /// <summary>An empty scene with the game canvas, as a level start leaves it.</summary>
    protected GameObject CanvasScene()
    {
        Rt.NewScene();
        var canvas = Game.Canvas();
        Host.Step();
        return canvas;
    }

    /// <summary>Presses and releases the left mouse button over the centre of an interface object.</summary>
    protected void Click(GameObject element) => Game.Click(element);

    protected void Click(string name) => Click(Find(name));

    /// <summary>The texts of the toasts on screen.</summary>
    protected List<string> Toasts() => Game.Toasts();

    /// <summary>Live objects of this name (spawned sounds, thrown stones, panels).</summary>
    protected int Count(string name) => Rt.Scene.AllObjects().Count(o => o.Name == name && o.ActiveInHierarchy);

    // ---------------------------------------------------------------- the test course

    /// <summary>Loads the items' test course and runs its first frames (the level starts, the player lands).</summary>
    protected void Course()
    {
        Game.Load("ItemCourse", 3);
    }

    protected GameObject Player => Find("FPSController");

    /// <summary>The object of the course nearest to the spawn point with this name (several share one).</summary>
    protected GameObject Nearest(string name) =>
        Rt.Scene.AllObjects().Where(o => o.Name == name && o.ActiveInHierarchy && !o.IsRemoved)
            .OrderBy(o => o.Transform.Position.LengthSquared()).FirstOrDefault()
        ?? throw new Xunit.Sdk.XunitException($"no object {name} in the scene");

    /// <summary>
    /// Stands the player <paramref name="distance"/> from a point (on its <paramref name="side"/>, by default
    /// the side of the spawn point; his feet on the course's floor) and turns his eyes onto it.
    /// </summary>
    protected void AimAt(Vector3 point, float distance = 1.4f, Vector3? side = null)
    {
        var player = Player;
        var controller = player.GetComponent<FPSController>()!;
        var flat = point with { Y = 0 };
        var from = side ?? (flat.LengthSquared() > 1e-4f ? Vector3.Normalize(-flat) : -Vector3.UnitZ);
        var stand = flat + from * distance;
        Game.Place(stand with { Y = 0 }); // the capsule's middle, 0.9 above the floor at -0.9
        var eye = player.Transform.Position + new Vector3(0, 0.7f, 0);
        var look = point - eye;
        float yaw = MathF.Atan2(look.X, look.Z) * 180 / MathF.PI;
        float pitch = MathF.Atan2(look.Y, new Vector2(look.X, look.Z).Length()) * 180 / MathF.PI;
        controller.bodyRotationX = yaw;
        controller.camRotationY = pitch;
        player.Transform.Rotation = MathX.Euler(0, yaw, 0);
        controller.cameraR!.LocalRotation = MathX.Euler(-pitch, 0, 0);
        Host.Step();
    }

    /// <summary>Aims at the middle of an object's collider.</summary>
    protected void AimAt(GameObject target, float distance = 1.4f, Vector3? side = null) =>
        AimAt(target.GetComponent<Collider>()!.WorldBounds.Center, distance, side);

    /// <summary>Presses E, as the player does at what he aims at.</summary>
    protected void Use() => Host.Tap(Key.E);

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        SceneHarness.AssertNear(expected, actual, tolerance);
}
