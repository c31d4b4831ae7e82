namespace Morrowveil.Game;

/// <summary>A bottle of Potion of Souls, a potion ingredient.</summary>
public class B3 : IndexedPickup
{
    protected override bool[] Flags => VariblesGlobal.__B3;
    protected override string Title => GlobalText._t8;
    protected override void AddToInventory() => VariblesGlobal._InventarB3 += 1;
}
