using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A zone's Stone of Power. The level start places it only while the zone's stone is still there, so it
/// does nothing when it starts; taking it marks the player as carrying it out of the zone.
/// </summary>
public class Kamen : Behaviour
{
    public void _ActionClick()
    {
        Engine.Spawn(ItemActions.SoundInventory);
        ItemActions.Toast(Engine, GlobalText._t11);
        VariblesGlobal._KamenGive = true;
        VariblesGlobal._InventarKamen += 1;
        ItemActions.Remove(GameObject);
    }
}
