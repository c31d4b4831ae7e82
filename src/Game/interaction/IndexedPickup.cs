using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A pickup that is one of several of its kind, each with its own entry <see cref="_Index"/> in the kind's
/// flag array: taken once, it stays gone whenever a scene starts again.
/// </summary>
public abstract class IndexedPickup : Behaviour
{
    /// <summary>This object's entry in its kind's flag array (scene setting).</summary>
    public int _Index;

    /// <summary>The flag array of this kind: true while the object lies in the world.</summary>
    protected abstract bool[] Flags { get; }

    /// <summary>The toast shown when it is taken.</summary>
    protected abstract string Title { get; }

    /// <summary>Raises the kind's count by one.</summary>
    protected abstract void AddToInventory();

    protected override void Start()
    {
        if (ItemActions.Taken(Flags, _Index)) ItemActions.Remove(GameObject);
    }

    /// <summary>The click: into the backpack, with the sound and the item's name.</summary>
    public void _ActionClick()
    {
        Engine.Spawn(ItemActions.SoundInventory);
        ItemActions.Toast(Engine, Title);
        AddToInventory();
        ItemActions.MarkTaken(Flags, _Index);
        ItemActions.Remove(GameObject);
    }
}
