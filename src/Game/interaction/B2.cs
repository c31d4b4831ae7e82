namespace Morrowveil.Game;

/// <summary>A bottle of Scream Potion, a potion ingredient.</summary>
public class B2 : IndexedPickup
{
    protected override bool[] Flags => VariblesGlobal.__B2;
    protected override string Title => GlobalText._t7;
    protected override void AddToInventory() => VariblesGlobal._InventarB2 += 1;
}
