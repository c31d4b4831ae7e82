using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The help panel: the game's goal; the game stands still while it is open.</summary>
public class PanelHelp : Behaviour
{
    /// <summary>The help text.</summary>
    public Text? _Text;

    protected override void Start()
    {
        Time.TimeScale = 0;
        if (_Text != null) _Text.Content = GlobalText._t39;
    }

    protected override void Update() => GamePanels.FreeCursor(Input);

    /// <summary>Close button.</summary>
    public void _CloseHelp() => GamePanels.Close(this, Engine);
}
