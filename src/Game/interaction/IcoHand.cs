using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The hand button: registers a click while the player aims at an interactable (E on desktop).</summary>
public sealed class IcoHand : Behaviour
{
    /// <summary>Bound to the hand button.</summary>
    public void _ClickAction()
    {
        if (VariblesGlobal._AccessClick && GamePanels.PlayerControlsAct) VariblesGlobal._ActionClick = true;
    }

    protected override void Update()
    {
        if (ObjectsGL._Device != "mobile" && Input.GetKeyDown(Key.E)) _ClickAction();
    }
}
