using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>A pile of stones that never runs out: a click puts a stone to throw into the hand.</summary>
public class StoneDrop : Behaviour
{
    /// <summary>What the hand holds after a click on the pile.</summary>
    public const string Weapon = "StoneDrop";

    public void _ActionClick()
    {
        VariblesGlobal._SelectWeapon = Weapon;
        ItemActions.Toast(Engine, GlobalText._t20);
    }
}
