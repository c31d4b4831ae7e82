namespace Morrowveil.Game;

/// <summary>A bottle of Teardrop Potion, a potion ingredient.</summary>
public class B1 : IndexedPickup
{
    protected override bool[] Flags => VariblesGlobal.__B1;
    protected override string Title => GlobalText._t6;
    protected override void AddToInventory() => VariblesGlobal._InventarB1 += 1;
}
