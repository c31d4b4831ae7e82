namespace Morrowveil.Engine;

/// <summary>
/// A picture on a canvas: its <see cref="Sprite"/> stretched over the rectangle (a plain rectangle when
/// there is none), drawn in <see cref="Graphic.Color"/>. By default it is a raycast target, so a pointer
/// over it is over the interface and reaches the buttons above it.
/// </summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keep the picture's width-to-height ratio, fitted and centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}
