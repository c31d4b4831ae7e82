using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The demo scene's button: counts its presses on a label.</summary>
public class DemoButton : Behaviour
{
    /// <summary>The label that shows the count (scene setting).</summary>
    public Text? _Label;
    public int _Clicks;

    protected override void Start() => Show();

    /// <summary>Bound to the button.</summary>
    public void _Click()
    {
        _Clicks++;
        Show();
    }

    private void Show()
    {
        if (_Label != null) _Label.Content = _Clicks == 0 ? "Not pressed yet" : $"Pressed {_Clicks} × · Нажато {_Clicks} · {_Clicks} 回 · {_Clicks} 번";
    }
}
