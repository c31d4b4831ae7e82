using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// A stick that appears under the finger: pressing anywhere in its rectangle (the area) moves the
/// background there and shows it, the direction then points from that spot to the finger, and a finger
/// that goes further than <see cref="MoveThreshold"/> radii drags the background along. Lifting the finger
/// hides the background (with <see cref="HideWhenIdle"/>). Without a <see cref="Joystick.Background"/> a
/// child named "Background" is used, without a <see cref="Joystick.Handle"/> one named "Handle".
/// </summary>
public class DynamicJoystick : Joystick
{
    public float MoveThreshold { get; set; } = 1f;
    public bool HideWhenIdle { get; set; } = true;

    internal override void OnLayout(UiSystem ui)
    {
        Background ??= Transform.FindDeep("Background")?.GameObject.GetComponent<RectTransform>();
        Handle ??= Transform.FindDeep("Handle")?.GameObject.GetComponent<RectTransform>();
        var bg = Background;
        if (HideWhenIdle && !IsHeld && bg != null && bg.GameObject != GameObject && bg.GameObject.ActiveSelf)
            bg.GameObject.SetActive(false);
    }

    protected override void Begin(Vector2 position)
    {
        Center = position;
        Place();
        var bg = Background;
        if (bg != null && bg.GameObject != GameObject && !bg.GameObject.ActiveSelf) bg.GameObject.SetActive(true);
    }

    protected override void UpdateInput(Vector2 position)
    {
        var input = RawInput(position);
        float len = input.Length();
        if (len > MoveThreshold && MoveThreshold > 0f)
        {
            Center += input / len * (len - MoveThreshold) * Radius();
            Place();
            input = RawInput(position);
        }
        Apply(input);
    }

    private void Place()
    {
        var bg = Background;
        if (bg == null || bg.GameObject == GameObject) return;
        var parent = bg.Transform.Parent == Transform ? ScreenRect : bg.ParentScreenRect;
        bg.PlaceCenterAt(Center, parent, Scale);
    }

    protected override void End()
    {
        var bg = Background;
        if (HideWhenIdle && bg != null && bg.GameObject != GameObject) bg.GameObject.SetActive(false);
    }
}
