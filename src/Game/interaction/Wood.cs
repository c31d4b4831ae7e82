namespace Morrowveil.Game;

/// <summary>A board lying about: one more for crafting.</summary>
public class Wood : IndexedPickup
{
    protected override bool[] Flags => VariblesGlobal.__Wood;
    protected override string Title => GlobalText._t2;
    protected override void AddToInventory() => VariblesGlobal._InventarWood += 1;
}
