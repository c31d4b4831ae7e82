using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Lets a game pad work a panel: the d-pad (or the left stick) moves a gold frame from button to button,
/// A presses the framed button, B goes back as Esc does. The frame shows only while the pad is in use.
/// </summary>
public class PadNavigator : Behaviour
{
    private int _index;
    private GameObject? _frame;
    private float _repeat;

    protected override void Update()
    {
        var buttons = Buttons();
        if (!Input.GamepadConnected || buttons.Count == 0 || !IsTop())
        {
            _frame?.SetActive(false);
            return;
        }
        _index = Math.Clamp(_index, 0, buttons.Count - 1);
        float stickY = Input.GetPadAxis(GamepadAxis.LeftY);
        _repeat -= Time.UnscaledDeltaTime;
        int move = 0;
        if (Input.GetPadButtonDown(GamepadButton.DpadDown) || Input.GetPadButtonDown(GamepadButton.DpadRight)) move = 1;
        else if (Input.GetPadButtonDown(GamepadButton.DpadUp) || Input.GetPadButtonDown(GamepadButton.DpadLeft)) move = -1;
        else if (MathF.Abs(stickY) > 0.6f && _repeat <= 0)
        {
            move = stickY < 0 ? 1 : -1;
            _repeat = 0.22f;
        }
        else if (MathF.Abs(stickY) < 0.3f) _repeat = 0;
        if (move != 0) _index = (_index + move + buttons.Count) % buttons.Count;
        ShowFrame(buttons[_index]);
        if (Input.GetPadButtonDown(GamepadButton.South)) buttons[_index].Click();
        else if (Input.GetPadButtonDown(GamepadButton.East)) GameModals.Back(Engine);
    }

    private bool IsTop() => GameModals.Top(Engine) is not { } top || top.Panel.GameObject == GameObject;

    // the panel's buttons from the top of the screen down, left to right in a row
    private List<Button> Buttons()
    {
        var list = GameObject.GetComponentsInChildren<Button>().Where(b => b.Interactable && b.GameObject.ActiveInHierarchy).ToList();
        list.Sort((a, b) =>
        {
            var ra = a.GameObject.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
            var rb = b.GameObject.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;
            if (MathF.Abs(ra.Y - rb.Y) > 4) return rb.Y.CompareTo(ra.Y);
            return ra.X.CompareTo(rb.X);
        });
        return list;
    }

    private void ShowFrame(Button target)
    {
        if (_frame == null || _frame.IsRemoved)
        {
            _frame = Engine.Create("PadFocus", target.Transform);
            var r = _frame.AddComponent<RectTransform>();
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.SizeDelta = new Vector2(10, 10);
            var img = _frame.AddComponent<Image>();
            img.Sprite = Sprite.FromShape(SpriteShape.RoundedRectangle, 0.3f);
            img.Color = new Color(1f, 0.85f, 0.4f, 0.3f);
            img.RaycastTarget = false;
        }
        if (_frame.Transform.Parent != target.Transform) _frame.Transform.SetParent(target.Transform, keepWorld: false);
        _frame.SetActive(Input.UsingGamepad);
    }
}
