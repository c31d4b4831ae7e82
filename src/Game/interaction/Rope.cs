namespace Morrowveil.Game;

/// <summary>A coil of rope: one more for crafting.</summary>
public class Rope : IndexedPickup
{
    protected override bool[] Flags => VariblesGlobal.__Rope;
    protected override string Title => GlobalText._t4;
    protected override void AddToInventory() => VariblesGlobal._InventarRope += 1;
}
