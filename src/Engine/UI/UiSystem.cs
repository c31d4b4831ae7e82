using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The canvases of the running scene. <see cref="Layout"/> gives every interface object its screen
/// rectangle (it runs before input is handled and again before drawing, and may be called at any time);
/// input handling hit-tests the mouse (when the cursor is free) and every finger on its own against the
/// raycast targets, top-most canvas and top-most element first, and routes presses, drags and releases
/// to the buttons and sticks they land on.
/// </summary>
public sealed class UiSystem
{
    /// <summary>The pointer id of the mouse; fingers use their own ids.</summary>
    public const int MousePointerId = -1;

    private readonly Runtime _runtime;
    private readonly LiveList<Canvas> _canvases = new();
    private readonly LiveList<Button> _buttons = new();
    private readonly List<Canvas> _ordered = new();
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _drop = new();
    private readonly Action<Button> _clearButton, _tintButton;
    private bool _orderDirty = true;
    private float _tintDelta;
    private IReadOnlyCollection<int> _extraCodepoints = Array.Empty<int>();

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.StructureChanged += MarkOrderDirty;
        runtime.SceneLoaded += _ => ForgetPointers();
        _clearButton = b => { b.PressedOver = false; b.Hovered = false; };
        _tintButton = b => b.UpdateTransition(_tintDelta);
    }

    /// <summary>Measures characters for text layout; the desktop host sets one that reads the font files.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The font of labels that name none.</summary>
    public FontAsset? DefaultFont { get; set; }

    /// <summary>
    /// Characters the renderer should have ready besides those of the labels it has seen (for example
    /// every character of the game's texts), so that new texts do not have to wait for glyphs.
    /// </summary>
    public IReadOnlyCollection<int> ExtraCodepoints
    {
        get => _extraCodepoints;
        set
        {
            _extraCodepoints = value ?? Array.Empty<int>();
            ExtraCodepointsVersion++;
        }
    }

    /// <summary>Raised by one each time <see cref="ExtraCodepoints"/> is set.</summary>
    public int ExtraCodepointsVersion { get; private set; }

    /// <summary>The window size of the last layout, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    /// <summary>A safe area to use instead of the whole window (a host on a phone, or a test, sets it).</summary>
    public Rect? SafeAreaOverride { get; set; }

    /// <summary>The part of the window that nothing hides, in pixels (y up): the whole window on desktop.</summary>
    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, ScreenSize.X, ScreenSize.Y);

    /// <summary>The top-level canvases in drawing order (back to front) after the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _ordered;

    /// <summary>
    /// The top-level canvases in drawing order (back to front) as they stand now: a canvas made, removed,
    /// moved or given another <see cref="Canvas.SortingOrder"/> since the last layout takes its place at once.
    /// </summary>
    public IReadOnlyList<Canvas> CanvasesInDrawingOrder()
    {
        if (_orderDirty) RebuildOrder();
        return _ordered;
    }

    /// <summary>
    /// True while the pointer (a finger id, or <see cref="MousePointerId"/>) is over an interface element
    /// or went down on one and has not been lifted; also in the frame in which such a finger lifts.
    /// </summary>
    public bool PointerOverUi(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var st) && (st.PressedOnUi || st.OverUi);

    /// <summary>The top-most interface object that a pointer at this position would hit, or null.</summary>
    public GameObject? RaycastAt(Vector2 screenPosition) => Raycast(screenPosition).Hit?.GameObject;

    internal void Register(Canvas c)
    {
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _ordered.Remove(c);
        _orderDirty = true;
    }

    internal void Register(Button b) => _buttons.Add(b);
    internal void Unregister(Button b) => _buttons.Remove(b);

    internal void MarkOrderDirty() => _orderDirty = true;

    // ---------------------------------------------------------------- layout

    /// <summary>Computes the screen rectangle of every object under every live canvas.</summary>
    public void Layout()
    {
        var screen = _runtime.Input.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        ScreenSize = screen;
        if (_orderDirty) RebuildOrder();
        for (int i = 0; i < _ordered.Count; i++) LayoutCanvas(_ordered[i], screen);
    }

    private void RebuildOrder()
    {
        _orderDirty = false;
        _ordered.Clear();
        foreach (var c in _canvases.Items)
            if (IsTopLevel(c)) _ordered.Add(c);
        _ordered.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : CompareHierarchy(a.GameObject, b.GameObject));
    }

    private static bool IsTopLevel(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            foreach (var comp in t.GameObject.ComponentList)
                if (comp is Canvas outer && outer.Live) return false;
        return true;
    }

    private static int CompareHierarchy(GameObject a, GameObject b)
    {
        if (a == b) return 0;
        var pa = Path(a);
        var pb = Path(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    // sibling indices from the scene root down to the object
    private static List<int> Path(GameObject o)
    {
        var path = new List<int>();
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            int i = t.Parent != null ? t.Parent.ChildList.IndexOf(t) : o.Scene?.RootList.IndexOf(t.GameObject) ?? 0;
            path.Add(i);
        }
        path.Reverse();
        return path;
    }

    private void LayoutCanvas(Canvas canvas, Vector2 screen)
    {
        float scale = canvas.ComputeScale(screen);
        canvas.ScaleFactor = scale;
        var full = new Rect(0, 0, screen.X, screen.Y);
        canvas.ScreenRect = full;
        canvas.Elements.Clear();
        var own = canvas.GameObject.GetComponent<RectTransform>();
        if (own != null) Assign(own, full, full, scale);
        Visit(canvas, canvas.GameObject, full, scale);
    }

    private void Visit(Canvas canvas, GameObject o, Rect rect, float scale)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiComponent u || !u.Enabled) continue;
            u.ScreenRect = rect;
            u.Canvas = canvas;
            u.Scale = scale;
            u.OnLayout(this);
            if (u is Graphic || u.IsRaycastTarget) canvas.Elements.Add(u);
        }
        var kids = o.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            if (!child.ActiveSelf || child.IsRemoved) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested != null && !nested.Enabled) continue;
            Visit(canvas, child, ChildRect(canvas, child, rect, scale), scale);
        }
    }

    private Rect ChildRect(Canvas canvas, GameObject child, Rect parent, float scale)
    {
        var rt = child.GetComponent<RectTransform>();
        Rect? forced = null;
        if (child.GetComponent<SafeArea>() is { Enabled: true }) forced = SafeArea;
        else if (child.GetComponent<FullScreenCatcher>() is { Enabled: true }) forced = canvas.ScreenRect;
        if (forced is { } f)
        {
            if (rt != null) Assign(rt, f, parent, scale);
            return f;
        }
        return rt != null ? rt.Compute(parent, scale) : parent;
    }

    private static void Assign(RectTransform rt, Rect rect, Rect parent, float scale)
    {
        rt.ScreenRect = rect;
        rt.ParentScreenRect = parent;
        rt.Scale = scale;
    }

    // ---------------------------------------------------------------- input

    private sealed class PointerState
    {
        public int Id;
        public bool Known;          // Position holds a real previous position
        public bool Seen;           // reported this frame
        public bool Finished;       // lifted last frame: dropped at the next input
        public bool OverUi;
        public bool PressedOnUi;
        public IPointerHandler? Pressed;
        public IPointerHandler? Hover;
        public Vector2 Position;
        public readonly PointerEventData Event = new();
    }

    /// <summary>Hit-tests and routes this frame's pointers; the runtime calls it right after reading input.</summary>
    internal void ProcessInput()
    {
        Layout();
        var input = _runtime.Input;
        _drop.Clear();
        foreach (var (id, st) in _pointers)
        {
            if (st.Finished) _drop.Add(id);
            st.Seen = false;
        }
        foreach (var id in _drop) _pointers.Remove(id);

        if (!input.MouseAsTouch && !input.CursorLocked)
        {
            var st = State(MousePointerId);
            st.Seen = true;
            var pos = input.MousePosition;
            var delta = st.Known ? pos - st.Position : Vector2.Zero;
            bool held = input.GetMouseButton(0);
            Route(st, pos, delta, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), false, held && delta != Vector2.Zero);
            st.Finished = false; // the mouse stays, only its press ends
        }
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var st = State(t.FingerId);
            st.Seen = true;
            Route(st, t.Position, t.DeltaPosition, t.Phase == TouchPhase.Began, t.Phase == TouchPhase.Ended,
                t.Phase == TouchPhase.Canceled, t.Phase == TouchPhase.Moved);
        }

        _drop.Clear();
        foreach (var (id, st) in _pointers)
            if (!st.Seen) _drop.Add(id);
        foreach (var id in _drop)
        {
            if (!_pointers.Remove(id, out var gone)) continue;
            if (gone.Pressed != null) Up(gone, gone.Pressed, false);
        }

        UpdateButtons(_runtime.Time.UnscaledDeltaTime);
    }

    private PointerState State(int id)
    {
        if (!_pointers.TryGetValue(id, out var st))
        {
            st = new PointerState { Id = id };
            st.Event.PointerId = id;
            _pointers[id] = st;
        }
        return st;
    }

    private void Route(PointerState st, Vector2 pos, Vector2 delta, bool began, bool ended, bool canceled, bool moved)
    {
        var (hit, handler) = Raycast(pos);
        st.Position = pos;
        st.Known = true;
        st.OverUi = hit != null;
        st.Hover = handler;
        var e = st.Event;
        e.Position = pos;
        e.Delta = delta;
        if (began)
        {
            if (st.Pressed != null) Up(st, st.Pressed, false);
            st.Finished = false;
            st.PressedOnUi = hit != null;
            e.PressPosition = pos;
            if (handler != null && handler.Accepts(st.Id))
            {
                st.Pressed = handler;
                Call(handler, PointerCall.Down, e, false);
            }
        }
        else if (moved && st.Pressed != null)
        {
            var p = st.Pressed;
            if (IsLive(p)) Call(p, PointerCall.Drag, e, false);
        }
        if (ended || canceled)
        {
            if (st.Pressed != null) Up(st, st.Pressed, ended && ReferenceEquals(handler, st.Pressed));
            st.Finished = true;
        }
    }

    private void Up(PointerState st, IPointerHandler handler, bool released)
    {
        st.Pressed = null;
        if (IsLive(handler)) Call(handler, PointerCall.Up, st.Event, released);
        // the finger keeps counting as over the interface until it is dropped
    }

    private static bool IsLive(IPointerHandler h) => h is Component c && c.Live;

    private enum PointerCall { Down, Drag, Up }

    private void Call(IPointerHandler handler, PointerCall call, PointerEventData e, bool released)
    {
        try
        {
            switch (call)
            {
                case PointerCall.Down: handler.HandlePointerDown(e); break;
                case PointerCall.Drag: handler.HandleDrag(e); break;
                default: handler.HandlePointerUp(e, released); break;
            }
        }
        catch (Exception ex)
        {
            _runtime.Log.Exception(ex, handler.ToString() ?? "interface element");
        }
    }

    private (UiComponent? Hit, IPointerHandler? Handler) Raycast(Vector2 pos)
    {
        for (int ci = _ordered.Count - 1; ci >= 0; ci--)
        {
            var canvas = _ordered[ci];
            if (!canvas.Live || !canvas.RaycastEnabled) continue;
            var els = canvas.Elements;
            for (int ei = els.Count - 1; ei >= 0; ei--)
            {
                var el = els[ei];
                if (!el.Live || !el.IsRaycastTarget || !el.ScreenRect.Contains(pos)) continue;
                return (el, HandlerOf(el, canvas));
            }
        }
        return (null, null);
    }

    // the first element that takes presses, from the hit object up to its canvas
    private static IPointerHandler? HandlerOf(UiComponent hit, Canvas canvas)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.GameObject.ComponentList)
                if (c is IPointerHandler h && c.Live) return h;
            if (t == canvas.Transform) break;
        }
        return null;
    }

    private void UpdateButtons(float unscaledDelta)
    {
        _buttons.ForEach(_clearButton);
        foreach (var st in _pointers.Values)
        {
            if (st.Pressed is Button pressed && ReferenceEquals(st.Hover, pressed)) pressed.PressedOver = true;
            if (st.Id == MousePointerId && st.Hover is Button hovered && (st.Pressed == null || ReferenceEquals(st.Pressed, hovered)))
                hovered.Hovered = true;
        }
        _tintDelta = unscaledDelta;
        _buttons.ForEach(_tintButton);
    }

    private void ForgetPointers()
    {
        _pointers.Clear();
        _orderDirty = true;
    }
}
