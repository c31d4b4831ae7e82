namespace Morrowveil.Engine;

/// <summary>
/// A part of the user interface that lives under a <see cref="Canvas"/>: the layout gives it its screen
/// rectangle every frame.
/// </summary>
public abstract class UiComponent : Component
{
    /// <summary>Where the element lies on the screen after the last layout (pixels, y up).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The top-level canvas the element was laid out under, or null when it is under none.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Canvas units to pixels of <see cref="Canvas"/> at the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>True when a pointer over <see cref="ScreenRect"/> hits this element.</summary>
    internal virtual bool IsRaycastTarget => false;

    /// <summary>Called by the layout once the element's rectangle is known, before its children are laid out.</summary>
    internal virtual void OnLayout(UiSystem ui) { }

    protected internal override void OnCloned()
    {
        ScreenRect = default;
        Canvas = null;
        Scale = 1f;
    }
}
