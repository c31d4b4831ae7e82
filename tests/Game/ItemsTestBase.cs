using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The game in the headless host on a keyboard-and-mouse device with English texts, a fresh game state
/// and a save store of its own, and the moves of the item tests: clicking interface buttons with the
/// mouse, finding toasts and counting spawned objects.
/// </summary>
public abstract class ItemsTestBase : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-items-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;
    protected readonly Log Log = new() { Console = false };

    protected ItemsTestBase()
    {
        Host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly],
            Log = Log,
            App = new HeadlessApp(_folder),
        });
        GameState.ResetForTests(Log);
        ObjectsGL._Device = "desktop";
        new GlobalText().Fill("", "English");
        vorlaneAD.instance = null;
        Host.Runtime.Time.TimeScale = 1;
    }

    public virtual void Dispose()
    {
        GameState.ResetForTests();
        vorlaneAD.instance = null;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected Runtime Rt => Host.Runtime;

    /// <summary>An empty scene with the game canvas, as a level start leaves it.</summary>
    protected GameObject CanvasScene()
    {
        Rt.NewScene();
        var canvas = Rt.Spawn("UI/Canvas");
        VariblesGlobal._Canvas = canvas;
        Host.Step();
        return canvas;
    }

    protected GameObject Find(string name) =>
        Rt.Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object {name} in the scene");

    /// <summary>Presses and releases the left mouse button over the centre of an interface object.</summary>
    protected void Click(GameObject element)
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

    protected void Click(string name) => Click(Find(name));

    /// <summary>The texts of the toasts on screen.</summary>
    protected List<string> Toasts() =>
        Rt.Scene.FindObjectsOfType<UIMessage>().Where(t => !t.GameObject.IsRemoved).Select(t => t._String).ToList();

    /// <summary>Live objects of this name (spawned sounds, thrown stones, panels).</summary>
    protected int Count(string name) => Rt.Scene.AllObjects().Count(o => o.Name == name && o.ActiveInHierarchy);

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
