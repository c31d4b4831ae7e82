using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>One pointer (a finger, or the mouse) as an interface element sees it.</summary>
public sealed class PointerEventData
{
    /// <summary>The finger's id, or <see cref="UiSystem.MousePointerId"/> for the mouse.</summary>
    public int PointerId { get; internal set; }
    /// <summary>Position in window pixels, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Motion since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    public bool IsMouse => PointerId == UiSystem.MousePointerId;
}

/// <summary>An element that takes presses: the layout routes a pointer that goes down on it to it until it goes up.</summary>
internal interface IPointerHandler
{
    /// <summary>False when the element cannot take another press now (a stick held by another finger).</summary>
    bool Accepts(int pointerId);
    void HandlePointerDown(PointerEventData e);
    void HandleDrag(PointerEventData e);
    /// <summary>The pointer went up (or was cancelled); <paramref name="released"/> is true when it went up over this element.</summary>
    void HandlePointerUp(PointerEventData e, bool released);
}
