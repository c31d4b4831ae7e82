using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>How a canvas turns its units into pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The canvas is designed for <see cref="Canvas.ReferenceResolution"/> and scales with the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// A screen overlay that holds user-interface objects: its children (ordinary objects parented under it)
/// are laid out by their <see cref="RectTransform"/>s and drawn over the scene. Canvases are drawn in
/// <see cref="SortingOrder"/> (higher on top), and at equal order in hierarchy order. Inside a canvas a
/// child is drawn over its parent and a later sibling over an earlier one; pointers hit the top-most.
/// A canvas placed under another canvas is laid out and drawn as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortingOrder;

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            GameObject?.Runtime?.Ui.MarkOrderDirty();
        }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The window size the canvas is designed for (used by <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 follows the window's width, 1 its height, values between blend the two (in log space).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Whether pointers hit the graphics of this canvas at all.</summary>
    public bool RaycastEnabled { get; set; } = true;

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's area at the last layout: the whole window.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The canvas size in its own units at the last layout.</summary>
    public Vector2 Size => ScaleFactor > 0 ? ScreenRect.Size / ScaleFactor : ScreenRect.Size;

    /// <summary>Interface elements of this canvas in drawing order (back to front), from the last layout.</summary>
    internal List<UiComponent> Elements = new();

    /// <summary>Pixels per canvas unit for a window of <paramref name="screen"/> pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ConstantScale > 0 ? ConstantScale : 1f;
        if (screen.X <= 0 || screen.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screen.X / ReferenceResolution.X);
        float logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>Turns a screen position (pixels, y up) into canvas units from the lower-left corner.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => ScaleFactor > 0 ? (screen - ScreenRect.Min) / ScaleFactor : screen;

    internal override void Attach(Runtime runtime) => runtime.Ui.Register(this);
    internal override void Detach(Runtime runtime) => runtime.Ui.Unregister(this);

    protected internal override void OnCloned()
    {
        Elements = new();
        ScaleFactor = 1f;
        ScreenRect = default;
    }
}
