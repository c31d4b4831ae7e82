using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The settings icon of the game canvas: opens one settings panel at a time; on desktop the key H does too.</summary>
public class IcoSetup : Behaviour
{
    /// <summary>The settings panel template copied when the panel opens.</summary>
    public GameObject? _PanelSetup;
    /// <summary>The open copy, or none.</summary>
    public GameObject? _Tmp;

    protected override void Update()
    {
        if (ObjectsGL._Device != "mobile" && Input.GetKeyDown(Key.H))
        {
            // with the option on, the key that opened the panel closes it again
            if (GameSettings.Current.KeysClosePanels && _Tmp is { IsRemoved: false } open) open.SendMessage("_CloseSetup");
            else _Setup();
        }
    }

    /// <summary>Settings button.</summary>
    public void _Setup() => _Tmp = GamePanels.OpenOnce(Engine, _PanelSetup, _Tmp);
}
