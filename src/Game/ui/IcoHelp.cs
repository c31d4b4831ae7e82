using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The help icon of the game canvas: opens one help panel at a time; on desktop the key P does too.</summary>
public class IcoHelp : Behaviour
{
    /// <summary>The help panel template copied when the panel opens.</summary>
    public GameObject? _PanelHelp;
    /// <summary>The open copy, or none.</summary>
    public GameObject? _Tmp;

    protected override void Update()
    {
        if (ObjectsGL._Device != "mobile" && Input.GetKeyDown(Key.P))
        {
            // with the option on, the key that opened the panel closes it again
            if (GameSettings.Current.KeysClosePanels && _Tmp is { IsRemoved: false } open) open.SendMessage("_CloseHelp");
            else _Help();
        }
    }

    /// <summary>Help button.</summary>
    public void _Help() => _Tmp = GamePanels.OpenOnce(Engine, _PanelHelp, _Tmp);
}
