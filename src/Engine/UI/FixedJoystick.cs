using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// A stick that stays where it is placed: pressing anywhere in its rectangle takes it, and the direction
/// points from the background's centre to the finger. Without a <see cref="Joystick.Background"/> the
/// stick's own rectangle is the background; without a <see cref="Joystick.Handle"/> a child named
/// "Handle" is used.
/// </summary>
public class FixedJoystick : Joystick
{
    internal override void OnLayout(UiSystem ui)
    {
        Background ??= GameObject.GetComponent<RectTransform>();
        Handle ??= Transform.FindDeep("Handle")?.GameObject.GetComponent<RectTransform>();
    }

    protected override void Begin(Vector2 position)
    {
        var bg = Background;
        Center = bg != null && bg.GameObject.ActiveInHierarchy ? bg.ScreenRect.Center : ScreenRect.Center;
    }
}
