using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The Book of Spells: taken once for the whole game, then laid on its lectern in the cellar.</summary>
public class Book : Behaviour
{
    protected override void Start()
    {
        if (VariblesGlobal._BookState == 1) ItemActions.Remove(GameObject);
    }

    public void _ActionClick()
    {
        Engine.Spawn(ItemActions.SoundInventory);
        ItemActions.Toast(Engine, GlobalText._t9);
        VariblesGlobal._BookState = 1;
        VariblesGlobal._InventarBook += 1;
        ItemActions.Remove(GameObject);
    }
}
