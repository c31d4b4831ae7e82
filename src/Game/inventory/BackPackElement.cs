using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Marks an item picture of the backpack with the item's name.</summary>
public class BackPackElement : Behaviour
{
    /// <summary>The item name: "Wood", "Rope", "B1", "Axe" and so on (set in the panel asset).</summary>
    public string _Name = "";
}
