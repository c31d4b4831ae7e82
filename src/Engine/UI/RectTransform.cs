using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The rectangle of a user-interface object relative to its parent's rectangle, as in the usual anchor
/// model: the anchors pick two points of the parent's rectangle (0..1 on each axis, (0, 0) lower left);
/// <see cref="SizeDelta"/> is added to the distance between them; <see cref="AnchoredPosition"/> moves the
/// <see cref="Pivot"/> away from the anchor point. Offsets are in canvas units. An object under a canvas
/// without a RectTransform fills its parent's rectangle. The transform's local scale (x, y) scales the
/// rectangle about its pivot; the local position is not used.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle on the screen (pixels, y up) after the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The parent's rectangle on the screen at the last layout.</summary>
    public Rect ParentScreenRect { get; internal set; }

    /// <summary>Canvas units to pixels at the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Width and height in canvas units after the last layout.</summary>
    public Vector2 Size => Scale > 0 ? ScreenRect.Size / Scale : ScreenRect.Size;

    /// <summary>Lower-left corner relative to the lower-left anchor, in canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta -= delta;
            AnchoredPosition += delta * (Vector2.One - Pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor, in canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta += delta;
            AnchoredPosition += delta * Pivot;
        }
    }

    /// <summary>Makes the rectangle fill its parent's.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// Moves the rectangle (by <see cref="AnchoredPosition"/>) so that its centre lies on a screen point,
    /// using the parent's rectangle of the last layout.
    /// </summary>
    public void PlaceCenterAt(Vector2 screenPoint) => PlaceCenterAt(screenPoint, ParentScreenRect, Scale);

    /// <summary>Moves the rectangle so that its centre lies on a screen point inside the given parent rectangle.</summary>
    public void PlaceCenterAt(Vector2 screenPoint, Rect parent, float scale)
    {
        float s = scale > 0 ? scale : 1f;
        var p = parent;
        var anchorRef = AnchorPoint(p);
        var size = SizeOn(p, s);
        var pivotPos = screenPoint - size * (new Vector2(0.5f) - Pivot);
        AnchoredPosition = (pivotPos - anchorRef) / s;
    }

    private Vector2 AnchorPoint(Rect parent)
    {
        var a = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return parent.Min + parent.Size * a;
    }

    private Vector2 SizeOn(Rect parent, float scale)
    {
        var size = parent.Size * (AnchorMax - AnchorMin) + SizeDelta * scale;
        var ls = Transform.LocalScale;
        return size * new Vector2(ls.X, ls.Y);
    }

    /// <summary>Computes (and stores) the screen rectangle inside a parent rectangle.</summary>
    internal Rect Compute(Rect parent, float scale)
    {
        var size = SizeOn(parent, scale);
        var pivotPos = AnchorPoint(parent) + AnchoredPosition * scale;
        var min = pivotPos - size * Pivot;
        var r = new Rect(min.X, min.Y, MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
        ParentScreenRect = parent;
        Scale = scale;
        ScreenRect = r;
        return r;
    }

    protected internal override void OnCloned()
    {
        ScreenRect = default;
        ParentScreenRect = default;
        Scale = 1f;
    }
}
