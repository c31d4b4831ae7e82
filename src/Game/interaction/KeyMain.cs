/*
 * A click records the key as taken and adds it to the inventory count; Start checks that record
 * and removes the object.
 */
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The Ossuary Key: taken once for the whole game.</summary>
public class KeyMain : Behaviour
{
    protected override void Start()
    {
        if (VariblesGlobal._KeyMainState == 1) ItemActions.Remove(GameObject);
    }

    public void _ActionClick()
    {
        Engine.Spawn(ItemActions.SoundInventory);
        ItemActions.Toast(Engine, GlobalText._t10);
        // Without this mark, the next Start would leave the key in place to be counted twice.
        VariblesGlobal._KeyMainState = 1;
        VariblesGlobal._InventarKey += 1;
        ItemActions.Remove(GameObject);
    }
}
