namespace Morrowveil.Engine;

/// <summary>
/// An image that covers the whole window whatever its rectangle says and catches every pointer, so
/// nothing under it (on its canvas or on canvases below) can be pressed. It is transparent unless given a
/// colour; its children are laid out in the whole window.
/// </summary>
public sealed class FullScreenCatcher : Image
{
    public FullScreenCatcher() => Color = Color.Clear;

    internal override bool IsRaycastTarget => true;
}
