namespace Morrowveil.Engine;

/// <summary>Something the interface draws: an image or a text label, with a colour and a raycast switch.</summary>
public abstract class Graphic : UiComponent
{
    /// <summary>The colour the graphic is drawn with; its alpha is the opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic (and so the buttons and sticks above it in the hierarchy).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The multiplier a button's colour transition applies on top of <see cref="Color"/>.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary><see cref="Color"/> multiplied by <see cref="Tint"/>: what is actually drawn.</summary>
    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    internal override bool IsRaycastTarget => RaycastTarget;

    protected internal override void OnCloned()
    {
        base.OnCloned();
        Tint = Color.White;
    }
}
