using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The crafting book: what the five craftable items do. It opens over the backpack and leaves it open.</summary>
public class PanelBookcCraftRead : Behaviour
{
    public Text? _TextAxe;
    public Text? _TextPick;
    public Text? _TextBomb;
    public Text? _TextSpeed;
    public Text? _TextSuper;

    protected override void Start()
    {
        if (_TextAxe != null) _TextAxe.Content = GlobalText._t40;
        if (_TextPick != null) _TextPick.Content = GlobalText._t41;
        if (_TextBomb != null) _TextBomb.Content = GlobalText._t42;
        if (_TextSpeed != null) _TextSpeed.Content = GlobalText._t43;
        if (_TextSuper != null) _TextSuper.Content = GlobalText._t44;
    }

    /// <summary>Bound to the book's close button.</summary>
    public void _Clode() => ItemActions.Remove(GameObject);
}
