using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The backpack icon of the game canvas (and the key T on keyboard-and-mouse builds): opens the backpack.</summary>
public class IcoBackPack : Behaviour
{
    public const string PanelPath = "UI/PanelBackPack";

    /// <summary>The panel this icon opened last; null before the first opening and once it is gone.</summary>
    public GameObject? _Tmp;

    /// <summary>Bound to the icon. Opens the backpack unless one is open already or the player is dead.</summary>
    public void _ShowBackPack()
    {
        if (_Tmp is { IsRemoved: false } || !GamePanels.PlayerControlsAct) return;
        _Tmp = null;
        // a panel rebuilt after a craft attempt is not this icon's, but it is open all the same
        if (Scene.FindObjectOfType<PanelBackPack>() is { GameObject.IsRemoved: false }) return;
        _Tmp = ItemActions.SpawnOnCanvas(Engine, PanelPath);
    }

    protected override void Update()
    {
        if (_Tmp is { IsRemoved: true }) _Tmp = null;
        if (ObjectsGL._Device != "mobile" && Input.GetKeyDown(Key.T))
        {
            // with the option on, T closes the backpack it opened
            if (GameSettings.Current.KeysClosePanels && Scene.FindObjectOfType<PanelBackPack>() is { GameObject.IsRemoved: false } open) open._Close();
            else _ShowBackPack();
        }
    }
}
