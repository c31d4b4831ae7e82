namespace Morrowveil.Game;

/// <summary>A bone: one more for crafting.</summary>
public class Bone : IndexedPickup
{
    protected override bool[] Flags => VariblesGlobal.__Bone;
    protected override string Title => GlobalText._t5;
    protected override void AddToInventory() => VariblesGlobal._InventarBone += 1;
}
