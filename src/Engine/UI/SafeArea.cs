namespace Morrowveil.Engine;

/// <summary>
/// Fits its object's rectangle to the part of the screen that no notch or rounded corner hides
/// (<see cref="UiSystem.SafeArea"/>; the whole window on desktop), whatever its own anchors say. Put the
/// controls of a canvas under it.
/// </summary>
public sealed class SafeArea : UiComponent
{
}
