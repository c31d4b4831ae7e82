using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>Which axes a stick reports.</summary>
public enum AxisOptions { Both, Horizontal, Vertical }

/// <summary>
/// An on-screen stick driven by one finger (or the mouse) at a time: <see cref="Direction"/> is the
/// finger's offset from the stick's centre divided by the stick's radius (half the background's size),
/// each axis within -1..1 and the length at most 1; below <see cref="DeadZone"/> it is zero. The handle
/// follows the finger. The stick's own rectangle catches pointers. A second finger pressing a held stick
/// is ignored. <see cref="OnPointerDown"/>, <see cref="OnDrag"/> (only on frames in which the finger moved)
/// and <see cref="OnPointerUp"/> can be overridden, or heard through the matching events.
/// </summary>
public abstract class Joystick : UiComponent, IPointerHandler
{
    public const int NoPointer = int.MinValue;

    /// <summary>The stick's ring; its size sets the radius.</summary>
    public RectTransform? Background { get; set; }
    /// <summary>The knob; it is moved by its anchored position, so anchor it at the background's centre.</summary>
    public RectTransform? Handle { get; set; }
    /// <summary>How far the handle travels, as a fraction of the radius.</summary>
    public float HandleRange { get; set; } = 1f;
    public float DeadZone { get; set; }
    public AxisOptions Axis { get; set; } = AxisOptions.Both;

    public Vector2 Direction { get; private set; }
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    /// <summary>The pointer holding the stick, or <see cref="NoPointer"/>.</summary>
    public int PointerId { get; private set; } = NoPointer;
    public bool IsHeld => PointerId != NoPointer;

    public event Action<PointerEventData>? PointerDown;
    public event Action<PointerEventData>? Dragged;
    public event Action<PointerEventData>? PointerUp;

    /// <summary>The stick's centre on the screen while held (pixels, y up).</summary>
    protected Vector2 Center { get; set; }

    internal override bool IsRaycastTarget => true;

    public virtual void OnPointerDown(PointerEventData e) => PointerDown?.Invoke(e);
    public virtual void OnDrag(PointerEventData e) => Dragged?.Invoke(e);
    public virtual void OnPointerUp(PointerEventData e) => PointerUp?.Invoke(e);

    /// <summary>
    /// Centres the handle and zeroes the direction. The finger (if any) keeps the stick: its next motion
    /// moves it again.
    /// </summary>
    public void Release()
    {
        Direction = Vector2.Zero;
        if (Handle != null) Handle.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets up the stick when a pointer goes down on it (the dynamic stick moves there).</summary>
    protected abstract void Begin(Vector2 position);

    /// <summary>Called when the finger lifts, after the direction is zeroed.</summary>
    protected virtual void End() { }

    /// <summary>The radius on each axis in pixels: half the background's size.</summary>
    protected Vector2 Radius()
    {
        var bg = Background;
        Vector2 size;
        if (bg == null) size = ScreenRect.Size;
        else if (bg.AnchorMin == bg.AnchorMax) size = bg.SizeDelta * Scale * new Vector2(bg.Transform.LocalScale.X, bg.Transform.LocalScale.Y);
        else size = bg.ScreenRect.Size;
        return new Vector2(MathF.Max(size.X * 0.5f, 1f), MathF.Max(size.Y * 0.5f, 1f));
    }

    /// <summary>The stick's offset for a pointer position: radius-scaled, axis-filtered, before clamping.</summary>
    protected Vector2 RawInput(Vector2 position)
    {
        var v = (position - Center) / Radius();
        if (Axis == AxisOptions.Horizontal) v.Y = 0;
        else if (Axis == AxisOptions.Vertical) v.X = 0;
        return v;
    }

    /// <summary>Sets the direction and the handle from a pointer position.</summary>
    protected virtual void UpdateInput(Vector2 position) => Apply(RawInput(position));

    protected void Apply(Vector2 input)
    {
        float len = input.Length();
        if (len > 1f) input /= len;
        if (len < DeadZone || len < 1e-6f) input = Vector2.Zero;
        Direction = input;
        if (Handle != null)
        {
            float s = Scale > 0 ? Scale : 1f;
            Handle.AnchoredPosition = input * Radius() * HandleRange / s;
        }
    }

    bool IPointerHandler.Accepts(int pointerId) => !IsHeld && IsActiveAndEnabled;

    void IPointerHandler.HandlePointerDown(PointerEventData e)
    {
        PointerId = e.PointerId;
        Begin(e.Position);
        UpdateInput(e.Position);
        OnPointerDown(e);
    }

    void IPointerHandler.HandleDrag(PointerEventData e)
    {
        if (e.PointerId != PointerId) return;
        UpdateInput(e.Position);
        OnDrag(e);
    }

    void IPointerHandler.HandlePointerUp(PointerEventData e, bool released)
    {
        if (e.PointerId != PointerId) return;
        PointerId = NoPointer;
        Release();
        End();
        OnPointerUp(e);
    }

    internal override void Detach(Runtime runtime)
    {
        PointerId = NoPointer;
        Release();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        PointerId = NoPointer;
        Direction = Vector2.Zero;
        Center = Vector2.Zero;
        PointerDown = null;
        Dragged = null;
        PointerUp = null;
    }
}
