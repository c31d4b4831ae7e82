/*
 * Checks in a headless host, stepped by hand, which objects the platform markers switch off on a
 * device, what NoRender takes away and what it leaves, and how the canvas and its keys differ
 * between devices. The device is the static ObjectsGL._Device, so a test that depends on it sets
 * it before making its scene and objects. Components act while the host steps, which is why a step
 * stands between a setup and its checks. The device, VariblesGlobal and Pricel.instance are static
 * and outlive a test, so the game state is reset on both sides of each one.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>The platform markers, and what the in-game canvas shows on each device.</summary>
[Collection("Game")]
public sealed class MarkerTests : IDisposable
{
    private readonly HeadlessHost _host = new(GameModule.Assembly);

    /// <summary>
    /// xUnit makes a new instance for each test case, every InlineData row included, so each starts
    /// with its own host and a reset state.
    /// </summary>
    public MarkerTests() => GameState.ResetForTests();

    public void Dispose() => GameState.ResetForTests();

    /// <summary>
    /// Makes an active object with one marker and a child under it. The marker comes as a Type
    /// because attribute arguments must be constants, and it needs a parameterless constructor for
    /// Activator.
    /// </summary>
    private GameObject Marked(Type marker)
    {
        var o = _host.Runtime.Create(marker.Name);
        o.AddComponent((Component)Activator.CreateInstance(marker)!);
        _host.Runtime.Create("Child", o.Transform);
        return o;
    }

    [Theory]
    [InlineData(typeof(HideMobile), "mobile", false)]
    [InlineData(typeof(HideMobile), "desktop", true)]
    [InlineData(typeof(HidePC), "mobile", true)]
    [InlineData(typeof(HidePC), "desktop", false)]
    [InlineData(typeof(HidePC), "tablet", false)] // anything but "mobile" is a desktop
    [InlineData(typeof(HideWebGL), "mobile", true)]
    [InlineData(typeof(HideWebGL), "desktop", true)]
    [InlineData(typeof(HideNotWebGL), "mobile", false)]
    [InlineData(typeof(HideNotWebGL), "desktop", false)]
    public void A_marker_hides_its_object_when_it_starts_and_only_then(Type marker, string device, bool shown)
    {
        ObjectsGL._Device = device;
        _host.Runtime.NewScene();
        var o = Marked(marker);
        Assert.True(o.ActiveSelf); // nothing happens before the start
        _host.Step();
        Assert.Equal(shown, o.ActiveSelf);
        // ActiveInHierarchy takes the parents into account, so the child shows whether hiding the
        // marked object hides what hangs below it.
        Assert.Equal(shown, o.Transform.Find("Child")!.GameObject.ActiveInHierarchy);

        // The device is switched to the other kind: "tablet" becomes "mobile", for example. A
        // HidePC that looked at the device each frame would then show its object again.
        ObjectsGL._Device = device == "mobile" ? "desktop" : "mobile";
        _host.Step(3);
        Assert.Equal(shown, o.ActiveSelf);
        if (!shown)
        {
            o.SetActive(true); // shown again by hand: the marker does not act a second time
            _host.Step(3);
            Assert.True(o.ActiveSelf);
        }
    }

    [Fact]
    public void NoRender_stops_the_drawing_and_leaves_the_object_blocking_rays_and_catching_triggers()
    {
        _host.Runtime.NewScene();
        var wall = _host.Runtime.Create("InvisibleWall");
        wall.Transform.Position = new Vector3(0, 1, 5);
        var renderer = wall.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.2f);
        wall.AddComponent<NoRender>()._MeshRenderer = renderer;
        var trigger = _host.Runtime.Create("Sensor");
        trigger.Transform.Position = new Vector3(0, 1, -5);
        var sensorRenderer = trigger.AddComponent<MeshRenderer>();
        sensorRenderer.Mesh = Mesh.Box;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        trigger.AddComponent<NoRender>()._MeshRenderer = sensorRenderer;
        Assert.True(renderer.Enabled);

        _host.Step();

        Assert.False(renderer.Enabled);
        Assert.False(sensorRenderer.Enabled);
        Assert.True(wall.ActiveSelf);
        Assert.DoesNotContain(renderer, _host.Runtime.Rendering.Renderers);
        // The ray starts at z = 0 and the wall stands at z = 5, well within the reach of 10, so it
        // must be hit though nothing draws it.
        Assert.True(_host.Runtime.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(wall, hit.GameObject);

        var walker = _host.Runtime.Create("Walker");
        walker.Transform.Position = new Vector3(0, 1, -9);
        var mover = walker.AddComponent<CharacterController>();
        var seen = walker.AddComponent<TriggerCounter>();
        // Sixty moves of 0.25 are 15 units, from z = -9 to z = 6 if nothing stood in the way:
        // through the sensor at -5 and past the wall at 5.
        for (int i = 0; i < 60; i++)
        {
            mover.Move(new Vector3(0, 0, 0.25f));
            _host.Step();
        }
        Assert.True(seen.Entered > 0, "the hidden trigger still reports");
        Assert.True(walker.Transform.Position.Z < 5 - 0.2f, "the hidden wall still blocks");
    }

    /// <summary>
    /// Sits on the walker, so it counts the triggers that the walker enters.
    /// </summary>
    private sealed class TriggerCounter : Behaviour
    {
        public int Entered;

        protected internal override void OnTriggerEnter(Collider other) => Entered++;
    }

    [Theory]
    [InlineData("mobile")]
    [InlineData("desktop")]
    public void The_canvas_shows_the_touch_controls_on_phones_and_the_key_hints_on_desktops(string device)
    {
        ObjectsGL._Device = device;
        _host.Runtime.NewScene();
        var canvas = _host.Runtime.Spawn("UI/Canvas");
        _host.Step(2);
        bool phone = device == "mobile";
        // A path that does not exist gives null and throws here, so a renamed canvas object fails
        // the test.
        GameObject Obj(string path) => canvas.Transform.Find("Safe/" + path)!.GameObject;

        Assert.Equal(phone, Obj("LookStick").ActiveSelf);
        Assert.Equal(phone, Obj("MoveStick").ActiveSelf);
        Assert.Equal(!phone, Obj("KeyHints").ActiveSelf);
        Assert.Equal(!phone, Obj("IcoHand/Key").ActiveSelf);
        // On a desktop only the picture below these icons is switched off. The icon itself has to
        // stay active, because an inactive one would no longer hear its key.
        foreach (var icon in new[] { "IcoBackPack", "IcoHelp", "IcoSetup", "Rewad" })
        {
            Assert.True(Obj(icon).ActiveSelf, $"{icon} listens to its key on every device");
            Assert.NotNull(Obj(icon).GetComponent<Button>());
            Assert.Equal(phone, Obj(icon + "/Icon").ActiveSelf);
        }
        Assert.True(Obj("IcoHand").ActiveSelf);
        Assert.True(Obj("Pricel").ActiveSelf);
        Assert.True(Obj("FPS").ActiveSelf);
        Assert.False(Obj("Pricel/Help").ActiveSelf);
        Assert.Same(canvas.GetComponentInChildren<Pricel>(), Pricel.instance);
    }

    [Theory]
    [InlineData(Key.P, typeof(PanelHelp))]
    [InlineData(Key.H, typeof(PanelSetup))]
    public void On_a_desktop_the_keys_of_the_icons_whose_pictures_are_hidden_still_open_their_panels(Key key, Type panel)
    {
        ObjectsGL._Device = "desktop";
        _host.Runtime.NewScene();
        // The opened panel is parented to this canvas, so it has to be set before the key is
        // tapped.
        VariblesGlobal._Canvas = _host.Runtime.Spawn("UI/Canvas");
        _host.Step(2);
        _host.Tap(key);
        var open = _host.Runtime.Scene.AllObjects().Where(o => o.GetComponent(panel) != null).ToList();
        Assert.Single(open);
        Assert.Same(VariblesGlobal._Canvas.Transform, open[0].Transform.Parent);
    }

    [Fact]
    public void The_crosshair_shows_and_hides_its_help_and_forgets_itself_when_it_goes()
    {
        _host.Runtime.NewScene();
        var canvas = _host.Runtime.Spawn("UI/Canvas");
        _host.Step();
        var pricel = Pricel.instance!;
        var help = pricel._ShowHelpCharacter!;
        pricel._ShowHelp();
        Assert.True(help.ActiveSelf);
        pricel._HideHelp();
        Assert.False(help.ActiveSelf);

        _host.Runtime.Destroy(canvas);
        _host.Step();
        // The static reference has to be dropped with the canvas, or code in a later scene would
        // reach a destroyed crosshair.
        Assert.Null(Pricel.instance);
    }
}
