namespace Morrowveil.Game;

/// <summary>A loose stone: one more for crafting.</summary>
public class Stone : IndexedPickup
{
    protected override bool[] Flags => VariblesGlobal.__Stone;
    protected override string Title => GlobalText._t3;
    protected override void AddToInventory() => VariblesGlobal._InventarStone += 1;
}
