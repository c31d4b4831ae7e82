/*
 * Drives the interface system end to end: a headless host gets an empty scene, canvases, rects,
 * buttons and sticks are built in code, and faked touches or mouse state are stepped through it.
 * The helpers at the top do the building and the input; a test writes input, calls Step so the
 * host sees it, then reads rects, tints, directions or the counters of a UiProbe. Input stays in
 * the host between steps, so a press and its release need a step each. Positions are in window
 * pixels with y pointing up, while rect sizes and anchored positions are in canvas units, which
 * differ by the canvas scale.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Engine;

/// <summary>A behaviour for buttons to call.</summary>
public sealed class UiProbe : Behaviour
{
    /// <summary>
    /// Goes up by one per call and is not reset, so a test with several taps compares running
    /// totals.
    /// </summary>
    public int Yes;
    /// <summary>
    /// Records calls in the order they arrive, so a test can check both the arguments and the order
    /// of a button's targets.
    /// </summary>
    public List<string> Calls = new();

    /// <summary>
    /// Buttons reach these methods by name, through nameof in AddButton and as plain text in the
    /// yaml of the spawned asset test; a rename has to change that yaml too.
    /// </summary>
    public void _Yes() => Yes++;
    /// <summary>
    /// Takes a component where the yaml names an object: "object: Item" must arrive here as the
    /// Image on Item.
    /// </summary>
    public void _Take(Image picture) => Calls.Add("take " + picture.Name);
    public void _Say(string text) => Calls.Add("say " + text);
    /// <summary>
    /// Takes an int where the yaml holds the text "7", so the argument has to be converted before
    /// the call.
    /// </summary>
    public void _Count(int n) => Calls.Add("count " + n);
}

public class UiTests
{
    /// <summary>
    /// At this size a canvas has scale 1, so canvas units equal pixels and an element at (0, 0)
    /// with centred anchors sits at (640, 360).
    /// </summary>
    private static readonly Vector2 Screen720 = new(1280, 720);

    /// <summary>
    /// Gives a host with an empty scene and a known window size; a null screen means 1280 x 720.
    /// </summary>
    private static HeadlessHost NewHost(Vector2? screen = null)
    {
        var host = new HeadlessHost();
        host.Input.ScreenSize = screen ?? Screen720;
        host.Runtime.NewScene();
        return host;
    }

    /// <summary>
    /// A higher order puts the canvas in front for drawing and presses. The match value picks the
    /// scale between the window's width ratio (0) and height ratio (1).
    /// </summary>
    private static Canvas AddCanvas(Runtime rt, string name = "Canvas", int order = 0, float match = 0.5f)
    {
        var o = rt.Create(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        c.MatchWidthOrHeight = match;
        return c;
    }

    /// <summary>
    /// Anchors and pivot left null become 0.5, so the position is then the offset of the rect's
    /// centre from its parent's centre. When the anchors are apart, size is added to the span
    /// between them: anchors (0, 0) to (1, 1) with size zero fill the parent.
    /// </summary>
    private static GameObject AddRect(Runtime rt, Transform parent, string name, Vector2 position, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var o = rt.Create(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = anchorMin ?? new Vector2(0.5f);
        r.AnchorMax = anchorMax ?? new Vector2(0.5f);
        r.Pivot = pivot ?? new Vector2(0.5f);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    /// <summary>A button with an image at a canvas position, calling <see cref="UiProbe._Yes"/> of a new probe.</summary>
    private static (Button Button, UiProbe Probe) AddButton(Runtime rt, Transform parent, string name, Vector2 position, Vector2 size)
    {
        // The probe sits on the button's own object, so the probe's Transform can also serve as
        // the parent of a nested button.
        var o = AddRect(rt, parent, name, position, size);
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        var probe = o.AddComponent<UiProbe>();
        b.OnClick.Add(new ButtonTarget(probe, nameof(UiProbe._Yes)));
        return (b, probe);
    }

    /// <summary>
    /// Keeps one entry per finger: a known finger is overwritten in place, a new one is appended.
    /// Nothing reacts until the next Step.
    /// </summary>
    private static void SetTouch(HeadlessHost h, int finger, TouchPhase phase, Vector2 pos)
    {
        var touches = h.Input.Touches;
        int i = touches.FindIndex(t => t.FingerId == finger);
        // The delta runs from the finger's last stored position, so it must be worked out before
        // the entry is replaced; a finger without an entry gets zero.
        var delta = i >= 0 ? pos - touches[i].Position : Vector2.Zero;
        var touch = new Touch(finger, phase, pos, delta);
        if (i >= 0) touches[i] = touch;
        else touches.Add(touch);
    }

    /// <summary>
    /// Needs two steps because a finger's entry holds a single phase: writing Ended before the
    /// first Step would overwrite Began, and the press would go unseen.
    /// </summary>
    private static void Tap(HeadlessHost h, Vector2 pos, int finger = 0)
    {
        SetTouch(h, finger, TouchPhase.Began, pos);
        h.Step();
        SetTouch(h, finger, TouchPhase.Ended, pos);
        h.Step();
    }

    /// <summary>
    /// Same two-step press and release with the left button. The mouse stays at the position
    /// afterwards, so the button there remains hovered.
    /// </summary>
    private static void Click(HeadlessHost h, Vector2 pos)
    {
        h.Input.MousePosition = pos;
        h.Input.MouseHeld[0] = true;
        h.Step();
        h.Input.MouseHeld[0] = false;
        h.Step();
    }

    // ---------------------------------------------------------------- layout

    public static TheoryData<float, float, float, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> LayoutCases => new()
    {
        // window w, h, match, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect
        { 1280, 720, 0.5f, new(0.5f), new(0.5f), new(0.5f), new(100, 50), new(200, 100), new Rect(640, 360, 200, 100) },
        { 2560, 1440, 0.5f, new(0.5f), new(0.5f), new(0.5f), new(100, 50), new(200, 100), new Rect(1280, 720, 400, 200) },
        { 1280, 720, 0.5f, new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(100, 50), new Rect(1160, 650, 100, 50) },
        { 2560, 1440, 0.5f, new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(100, 50), new Rect(2320, 1300, 200, 100) },
        { 1280, 720, 0.5f, new(0, 0), new(1, 0.5f), new(0, 0), new(10, 5), new(-20, -10), new Rect(10, 5, 1260, 350) },
        // a wider window scaled by its width (scale 1.5) or its height (scale 1)
        { 1920, 720, 0f, new(0, 0), new(1, 0.5f), new(0, 0), new(10, 5), new(-20, -10), new Rect(15, 7.5f, 1890, 345) },
        { 1920, 720, 1f, new(0, 0), new(1, 0.5f), new(0, 0), new(10, 5), new(-20, -10), new Rect(10, 5, 1900, 350) },
        // halfway in log space between 2 (width) and 1 (height): the square root of 2
        { 2560, 720, 0.5f, new(0, 0), new(0, 0), new(0, 0), new(0, 0), new(100, 100), new Rect(0, 0, 141.4214f, 141.4214f) },
    };

    /// <summary>
    /// Worked example for the third case: anchors at (1, 1) put the anchor point at (1280, 720),
    /// the position moves the pivot to (1260, 700), and a pivot of (1, 1) makes that the upper
    /// right corner, so the 100 x 50 rect starts at (1160, 650). In the 1920 x 720 case with match
    /// 0 the scale is 1.5 and the canvas 1280 x 480; the anchors span 1280 x 240, the size delta
    /// leaves 1260 x 230, and scaling gives 1890 x 345.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Rect_follows_anchors_pivot_and_size_scaled_to_the_window(float w, float h, float match, Vector2 aMin, Vector2 aMax,
        Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var host = NewHost(new Vector2(w, h));
        var rt = host.Runtime;
        var canvas = AddCanvas(rt, match: match);
        var o = AddRect(rt, canvas.Transform, "Element", pos, size, aMin, aMax, pivot);
        var image = o.AddComponent<Image>();
        host.Step();

        var r = o.GetComponent<RectTransform>()!.ScreenRect;
        AssertRect(expected, r);
        AssertRect(expected, image.ScreenRect);
        // Size is in canvas units and ScreenRect in pixels, so dividing by the scale must bring
        // them together: 400 pixels at scale 2 is a size of 200.
        Assert.Equal(expected.Width / canvas.ScaleFactor, o.GetComponent<RectTransform>()!.Size.X, 3);
    }

    /// <summary>
    /// The panel is centred, so its lower left corner is (640 - 200, 360 - 100) = (440, 260), and
    /// the corner element sits 10 further in both ways. At 2560 x 1440 the scale is 2: the panel
    /// starts at (880, 520) and the same offset becomes 20 pixels, giving (900, 540).
    /// </summary>
    [Fact]
    public void Children_lay_out_in_their_parent_and_follow_a_resize()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var canvas = AddCanvas(rt);
        var panel = AddRect(rt, canvas.Transform, "Panel", new(0, 0), new(400, 200));
        var corner = AddRect(rt, panel.Transform, "Corner", new(10, 10), new(50, 20), new(0, 0), new(0, 0), new(0, 0));
        var plain = rt.Create("Plain", panel.Transform); // no rect of its own: fills the panel
        var fill = plain.AddComponent<Image>();
        var safe = rt.Create("Safe", canvas.Transform);
        safe.AddComponent<SafeArea>();
        var safeChild = AddRect(rt, safe.Transform, "Inside", new(0, 0), new(0, 0), new(0, 0), new(1, 1));
        rt.Ui.SafeAreaOverride = new Rect(40, 0, 1200, 700);
        // Layout can run without a step; the resize below goes through Step instead, so both ways
        // are covered.
        rt.Ui.Layout();

        AssertRect(new Rect(440, 260, 400, 200), panel.GetComponent<RectTransform>()!.ScreenRect);
        AssertRect(new Rect(450, 270, 50, 20), corner.GetComponent<RectTransform>()!.ScreenRect);
        AssertRect(new Rect(440, 260, 400, 200), fill.ScreenRect);
        AssertRect(new Rect(40, 0, 1200, 700), safeChild.GetComponent<RectTransform>()!.ScreenRect);

        host.Input.ScreenSize = new Vector2(2560, 1440);
        // Without an override the safe area is the whole window, so the child that fills it must
        // grow to 2560 x 1440.
        rt.Ui.SafeAreaOverride = null;
        host.Step();
        AssertRect(new Rect(900, 540, 100, 40), corner.GetComponent<RectTransform>()!.ScreenRect);
        AssertRect(new Rect(0, 0, 2560, 1440), safeChild.GetComponent<RectTransform>()!.ScreenRect);
    }

    /// <summary>
    /// Compares to two decimals, since scales such as the square root of 2 do not give exact
    /// floats. The edges are checked one by one so that a failure shows which is off.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }

    // ---------------------------------------------------------------- buttons

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_and_release_over_a_button_calls_its_method_once(bool mouse)
    {
        var host = NewHost();
        var rt = host.Runtime;
        var canvas = AddCanvas(rt);
        var (button, probe) = AddButton(rt, canvas.Transform, "Yes", new(0, 0), new(200, 80));
        int listened = 0;
        // A click has two outlets, the OnClick targets and the Clicked event, and a single press
        // must raise both exactly once.
        button.Clicked += () => listened++;
        var centre = new Vector2(640, 360);

        if (mouse) Click(host, centre);
        else Tap(host, centre);
        // Idle steps after the release would reveal a click that repeats while nothing is pressed.
        host.Step(3);

        Assert.Equal(1, probe.Yes);
        Assert.Equal(1, listened);
    }

    /// <summary>
    /// Each path is a list of x, y pairs: the first is where the finger lands, the rest are moves,
    /// and it lifts at the last. The button covers x 540 to 740 and y 320 to 400, so x = 900 is
    /// outside it and (650, 370) inside.
    /// </summary>
    [Theory]
    [InlineData(new[] { 640f, 360f, 640f, 360f }, 1)]   // down and up on it
    [InlineData(new[] { 640f, 360f, 900f, 360f }, 0)]   // down on it, slid off, up outside
    [InlineData(new[] { 900f, 360f, 640f, 360f }, 0)]   // down outside, slid onto it, up on it
    [InlineData(new[] { 640f, 360f, 900f, 360f, 650f, 370f }, 1)] // slid off and back before lifting
    public void Only_a_release_over_the_pressed_button_clicks(float[] path, int clicks)
    {
        var host = NewHost();
        var rt = host.Runtime;
        var canvas = AddCanvas(rt);
        var (_, probe) = AddButton(rt, canvas.Transform, "Yes", new(0, 0), new(200, 80));

        SetTouch(host, 3, TouchPhase.Began, new(path[0], path[1]));
        host.Step();
        // Starts at the second pair, since the first was used for the landing, and steps after
        // each move so that sliding off and sliding back are seen separately.
        for (int i = 2; i < path.Length; i += 2)
        {
            SetTouch(host, 3, TouchPhase.Moved, new(path[i], path[i + 1]));
            host.Step();
        }
        SetTouch(host, 3, TouchPhase.Ended, new(path[^2], path[^1]));
        host.Step();

        Assert.Equal(clicks, probe.Yes);
    }

    /// <summary>
    /// The buttons share one centre and differ in size, so a tap at the centre can reach any of
    /// them and only the stacking order decides. The counters keep running: an unchanged value
    /// shows that a button was passed over by the latest tap.
    /// </summary>
    [Fact]
    public void The_top_most_canvas_and_the_later_sibling_take_the_press()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var low = AddCanvas(rt, "Low", order: 0);
        var high = AddCanvas(rt, "High", order: 5);
        var (_, under) = AddButton(rt, low.Transform, "Under", new(0, 0), new(200, 200));
        var (_, over) = AddButton(rt, high.Transform, "Over", new(0, 0), new(100, 100));
        var centre = new Vector2(640, 360);

        Tap(host, centre);
        Assert.Equal((0, 1), (under.Yes, over.Yes));

        high.SortingOrder = -1; // now below the other canvas
        Tap(host, centre);
        Assert.Equal((1, 1), (under.Yes, over.Yes));

        // inside one canvas: a later sibling is on top, and so is a child over its parent
        var (_, later) = AddButton(rt, low.Transform, "Later", new(0, 0), new(50, 50));
        Tap(host, centre);
        Assert.Equal((1, 1), (under.Yes, later.Yes));
        // Parenting to the probe's Transform puts the new button beneath "Later" in the tree,
        // which makes it a child and not another sibling.
        var (_, child) = AddButton(rt, later.Transform, "Child", new(0, 0), new(20, 20));
        Tap(host, centre);
        Assert.Equal((1, 1, 1), (under.Yes, later.Yes, child.Yes));
        // outside the smaller ones the big button is still hit
        Tap(host, centre + new Vector2(80, 0));
        // The tap at (720, 360) is within "Under", which reaches x = 740, but beyond "Over" and
        // "Later", which end at 690 and 665.
        Assert.Equal(2, under.Yes);
    }

    /// <summary>
    /// The overlay's order of 99 puts the cover above the game canvas, so the button must not hear
    /// a tap until the cover is switched off.
    /// </summary>
    [Fact]
    public void A_full_screen_catcher_blocks_everything_below_it()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var game = AddCanvas(rt, "Game", order: 0);
        var (_, probe) = AddButton(rt, game.Transform, "Yes", new(0, 0), new(200, 80));
        var overlay = AddCanvas(rt, "Overlay", order: 99);
        var cover = rt.Create("Cover", overlay.Transform);
        cover.AddComponent<FullScreenCatcher>().Color = Color.Black;
        // a catcher with a small rect still covers the window
        var r = cover.AddComponent<RectTransform>();
        r.SizeDelta = new Vector2(10, 10);

        Tap(host, new Vector2(640, 360));
        Assert.Equal(0, probe.Yes);
        // The point (5, 5) is far from the 10 x 10 rect at the window's centre, so a hit there can
        // only come from the catcher covering the whole window.
        SetTouch(host, 0, TouchPhase.Began, new Vector2(5, 5));
        host.Step();
        Assert.True(rt.Ui.PointerOverUi(0));
        // The finger is lifted before the cover is hidden, so the next tap begins as a fresh press
        // and not as one the cover already holds.
        SetTouch(host, 0, TouchPhase.Ended, new Vector2(5, 5));
        host.Step(2);

        cover.SetActive(false);
        Tap(host, new Vector2(640, 360));
        Assert.Equal(1, probe.Yes);
        // Same point as before, now with the cover inactive: nothing else lies there, so the
        // finger is no longer over the interface.
        SetTouch(host, 0, TouchPhase.Began, new Vector2(5, 5));
        host.Step();
        Assert.False(rt.Ui.PointerOverUi(0));
    }

    /// <summary>
    /// "Under" is larger and lies behind "Yes" at the same centre, so it would receive the click if
    /// a disabled button let presses through.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_blocks_but_does_not_click_and_tints_by_state()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var canvas = AddCanvas(rt);
        var (under, underProbe) = AddButton(rt, canvas.Transform, "Under", new(0, 0), new(300, 300));
        var (button, probe) = AddButton(rt, canvas.Transform, "Yes", new(0, 0), new(200, 80));
        // With no fade the tint reaches its target within the step; otherwise the comparisons
        // below would meet a blend of two colours.
        button.FadeDuration = 0;
        var image = button.GetComponent<Image>()!;
        var centre = new Vector2(640, 360);

        host.Input.MousePosition = centre;
        host.Step();
        Assert.Equal(button.HighlightedColor, image.Tint);
        host.Input.MouseHeld[0] = true;
        host.Step();
        Assert.Equal(button.PressedColor, image.Tint);
        // The point (10, 10) is off both buttons, so the release that follows must not count as a
        // click either; the zero totals at the end cover that too.
        host.Input.MousePosition = new Vector2(10, 10);
        host.Step();
        Assert.Equal(button.NormalColor, image.Tint); // still held, but no longer over it
        host.Input.MouseHeld[0] = false;
        host.Step();

        button.Interactable = false;
        Click(host, centre);
        Assert.Equal(button.DisabledColor, image.Tint);
        Assert.Equal((0, 0), (probe.Yes, underProbe.Yes));
        // The mouse still rests over both buttons here, so a normal tint shows that the disabled
        // one also keeps hovering from reaching the one behind.
        Assert.Equal(under.NormalColor, under.GetComponent<Image>()!.Tint);
    }

    /// <summary>
    /// Both copies hold objects with the same names, so a target such as "Panel" must be resolved
    /// inside the copy that owns the button. Looking it up across the whole scene could call the
    /// probe of the other copy.
    /// </summary>
    [Fact]
    public void Buttons_of_a_spawned_asset_call_into_their_own_copy_with_arguments()
    {
        // A fresh Guid in the name keeps parallel or repeated runs from sharing the directory,
        // which is deleted again in the finally block.
        var root = Path.Combine(Path.GetTempPath(), "morrowveil-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        try
        {
            // Item and Yes lie 200 units left and right of the centre. The three targets of Item
            // cover an object, a text and a number, and must run in the order they are written.
            File.WriteAllText(Path.Combine(root, "UI", "Panel.yaml"), """
                name: Panel
                components:
                  - type: Canvas
                  - type: UiProbe
                children:
                  - name: Item
                    components:
                      - {type: RectTransform, anchoredPosition: [-200, 0], sizeDelta: [100, 100]}
                      - {type: Image, color: "#806040"}
                      - type: Button
                        onClick:
                          - {target: Panel, method: _Take, object: Item}
                          - {target: Panel, method: _Say, argument: "hello"}
                          - {target: Panel, method: _Count, argument: "7"}
                  - name: Yes
                    components:
                      - {type: RectTransform, anchoredPosition: [200, 0], sizeDelta: [100, 100]}
                      - type: Image
                      - type: Button
                        onClick: [{target: Panel, component: UiProbe, method: _Yes}]
                """);
            // The asset names UiProbe as a component type, so the assembly that holds it is handed
            // to the runtime along with the temporary root.
            var host = new HeadlessHost(new RuntimeOptions
            {
                AssetRoot = root,
                Assemblies = new[] { typeof(UiProbe).Assembly },
                Log = new Log { Console = false },
            });
            var rt = host.Runtime;
            rt.NewScene();
            var first = rt.Spawn("UI/Panel");
            var second = rt.Spawn("UI/Panel");
            second.GetComponent<Canvas>()!.SortingOrder = 1; // the second copy is on top

            // These are the centres of the two buttons at scale 1: 640 + 200 for Yes and 640 - 200
            // for Item. Both copies have buttons there, and the second is in front.
            Tap(host, new Vector2(840, 360));
            Tap(host, new Vector2(440, 360));

            var a = first.GetComponent<UiProbe>()!;
            var b = second.GetComponent<UiProbe>()!;
            Assert.Equal(0, a.Yes);
            Assert.Empty(a.Calls);
            Assert.Equal(1, b.Yes);
            Assert.Equal(new[] { "take Item", "say hello", "count 7" }, b.Calls);
            Assert.Equal(0, rt.Log.ErrorCount);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_demo_button_counts_its_presses()
    {
        var host = new HeadlessHost(GameModule.Assembly);
        var scene = host.LoadScene("Demo");
        // One step runs before the button's rect is read, so that the centre used for the taps
        // comes from a finished layout.
        host.Step();
        var button = scene.Find("DemoCanvas/Safe/Button")!;
        var status = scene.Find("DemoCanvas/Safe/Status")!.GetComponent<Text>()!;
        var centre = button.GetComponent<RectTransform>()!.ScreenRect.Center;

        Tap(host, centre);
        Tap(host, centre);

        Assert.Equal(2, button.GetComponent<DemoButton>()!._Clicks);
        Assert.StartsWith("Pressed 2 ×", status.Content);
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }

    // ---------------------------------------------------------------- sticks

    private static FixedJoystick AddFixedStick(Runtime rt, Transform parent, Vector2 position, float size)
    {
        // The stick is a square whose radius is half its size, in canvas units; the handle is half
        // as wide and starts at the centre.
        var o = AddRect(rt, parent, "Move", position, new(size, size));
        o.AddComponent<Image>().Sprite = Sprite.Circle;
        var stick = o.AddComponent<FixedJoystick>();
        var handle = AddRect(rt, o.Transform, "Handle", Vector2.Zero, new(size / 2, size / 2));
        handle.AddComponent<Image>().Sprite = Sprite.Circle;
        return stick;
    }

    public static TheoryData<Vector2, Vector2> DragCases => new()
    {
        // finger offset from the centre (pixels; the stick's radius is 100) -> direction
        { new(50, 0), new(0.5f, 0) },
        { new(0, -25), new(0, -0.25f) },
        { new(300, 400), new(0.6f, 0.8f) }, // beyond the rim: unit length
        { new(0, 0), new(0, 0) },
    };

    /// <summary>
    /// The direction is the finger's offset from the centre divided by the radius, cut to length 1.
    /// An offset of (50, 0) gives 50 / 100 = 0.5, while (300, 400) has length 500, beyond the rim,
    /// and gives (0.6, 0.8).
    /// </summary>
    [Theory]
    [MemberData(nameof(DragCases))]
    public void A_fixed_stick_points_from_its_centre_to_the_finger(Vector2 offset, Vector2 expected)
    {
        var host = NewHost(new Vector2(2560, 1440)); // canvas scale 2
        var rt = host.Runtime;
        var canvas = AddCanvas(rt);
        var stick = AddFixedStick(rt, canvas.Transform, new(-400, -200), 100); // 200 px across on screen
        // The stick's centre in pixels: the window's centre plus the anchored position times the
        // scale of 2, which is (480, 320).
        var centre = new Vector2(1280 - 800, 720 - 400);
        var handle = stick.Transform.Find("Handle")!.GetComponent<RectTransform>()!;

        // Landing 10 pixels off the centre must already give 0.1, without waiting for a move.
        SetTouch(host, 4, TouchPhase.Began, centre + new Vector2(10, 0));
        host.Step();
        Assert.Equal(0.1f, stick.Direction.X, 3);
        SetTouch(host, 4, TouchPhase.Moved, centre + offset);
        host.Step();

        Assert.Equal(expected.X, stick.Direction.X, 3);
        Assert.Equal(expected.Y, stick.Direction.Y, 3);
        // The handle moves in canvas units, not pixels: a direction of 0.5 puts it 25 units out,
        // which is 50 pixels on screen.
        Assert.Equal(expected.X * 50, handle.AnchoredPosition.X, 2); // radius 50 canvas units
        Assert.Equal(expected.Y * 50, handle.AnchoredPosition.Y, 2);
        Assert.True(rt.Ui.PointerOverUi(4));

        SetTouch(host, 4, TouchPhase.Ended, centre + offset);
        host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
        Assert.False(stick.IsHeld);
    }

    /// <summary>
    /// The fixed stick is on the left and the dynamic stick's area covers the right half of the
    /// window, so a finger belongs to one or the other by where it lands.
    /// </summary>
    [Fact]
    public void Two_fingers_drive_two_sticks_each_on_its_own()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var canvas = AddCanvas(rt);
        var move = AddFixedStick(rt, canvas.Transform, new(-440, -160), 200); // centre (200, 200), radius 100
        var area = AddRect(rt, canvas.Transform, "LookArea", Vector2.Zero, Vector2.Zero, new(0.5f, 0), new(1, 1));
        var look = area.AddComponent<DynamicJoystick>();
        var background = AddRect(rt, area.Transform, "Background", Vector2.Zero, new(160, 160));
        background.AddComponent<Image>().Sprite = Sprite.Ring;
        AddRect(rt, background.Transform, "Handle", Vector2.Zero, new(60, 60)).AddComponent<Image>();
        var events = new List<string>();
        // Only the look stick is listened to, so an id other than 1 in this list would mean that
        // it took a finger meant for the move stick.
        look.PointerDown += e => events.Add("down " + e.PointerId);
        look.Dragged += e => events.Add("drag " + e.PointerId);
        look.PointerUp += e => events.Add("up " + e.PointerId);
        host.Step();
        Assert.False(background.ActiveSelf); // the dynamic stick shows only while held

        SetTouch(host, 0, TouchPhase.Began, new(200, 200));
        SetTouch(host, 1, TouchPhase.Began, new(1000, 300));
        host.Step();
        Assert.True(background.ActiveSelf);
        // The dynamic stick centres itself where the finger lands, which is why its direction is
        // still zero here.
        Assert.Equal(new Vector2(1000, 300), background.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal(Vector2.Zero, look.Direction);

        // Each stick divides by its own radius: the move stick gets 50 / 100 and the look stick,
        // whose background is 160 across, gets 40 / 80, so both read 0.5.
        SetTouch(host, 0, TouchPhase.Moved, new(250, 200));
        SetTouch(host, 1, TouchPhase.Moved, new(1000, 340));
        host.Step();
        Assert.Equal(new Vector2(0.5f, 0), move.Direction);
        Assert.Equal(0, look.Direction.X, 3);
        Assert.Equal(0.5f, look.Direction.Y, 3);

        // a held finger that does not move reports no drag; a third finger on the held move stick is ignored
        SetTouch(host, 2, TouchPhase.Began, new(150, 200));
        // Finger 2 lands 50 pixels left of the move stick's centre and would turn it to -0.5 if it
        // took over; it still counts as over the interface, because the stick lies beneath it.
        host.Step();
        Assert.Equal(new Vector2(0.5f, 0), move.Direction);
        Assert.Equal(0, move.PointerId);
        Assert.True(rt.Ui.PointerOverUi(2));

        SetTouch(host, 0, TouchPhase.Ended, new(250, 200));
        SetTouch(host, 2, TouchPhase.Ended, new(150, 200));
        // Lifting the two fingers on the left must leave the look stick's direction as it was,
        // since finger 1 is still down.
        host.Step();
        Assert.Equal(Vector2.Zero, move.Direction);
        Assert.Equal(0.5f, look.Direction.Y, 3);

        SetTouch(host, 1, TouchPhase.Ended, new(1000, 340));
        host.Step(2);
        Assert.Equal(Vector2.Zero, look.Direction);
        Assert.False(background.ActiveSelf);
        Assert.Equal(new[] { "down 1", "drag 1", "up 1" }, events);
        Assert.False(rt.Ui.PointerOverUi(1));

        // a finger outside every stick and button is not over the interface
        SetTouch(host, 5, TouchPhase.Began, new(300, 600));
        host.Step();
        // The point (300, 600) is above the move stick, which ends at y = 300, and left of the
        // look area, which starts at x = 640.
        Assert.False(rt.Ui.PointerOverUi(5));
    }

    /// <summary>
    /// Release zeroes the direction but does not let go of the finger, so the stick stays held and
    /// the next real move drives it again.
    /// </summary>
    [Fact]
    public void A_released_stick_stays_with_its_finger_and_moves_again_on_the_next_drag()
    {
        var host = NewHost();
        var rt = host.Runtime;
        var canvas = AddCanvas(rt);
        var area = AddRect(rt, canvas.Transform, "LookArea", Vector2.Zero, Vector2.Zero, new(0, 0), new(1, 1));
        var look = area.AddComponent<DynamicJoystick>();
        AddRect(rt, area.Transform, "Background", Vector2.Zero, new(200, 200));
        int drags = 0;
        look.Dragged += _ => drags++;

        SetTouch(host, 0, TouchPhase.Began, new(600, 300));
        host.Step();
        SetTouch(host, 0, TouchPhase.Moved, new(650, 300));
        host.Step();
        Assert.Equal(0.5f, look.Direction.X, 3);
        look.Release();
        Assert.Equal(Vector2.Zero, look.Direction);
        host.Step(); // held still: no drag
        Assert.Equal(Vector2.Zero, look.Direction);
        SetTouch(host, 0, TouchPhase.Moved, new(700, 300));
        host.Step();
        // The centre is still where the finger first landed: (700 - 600) / 100 = 1. Had Release
        // moved the centre to the finger at 650, this would be 0.5.
        Assert.Equal(1f, look.Direction.X, 3);
        Assert.Equal(2, drags);
        Assert.True(look.IsHeld);
    }
}
