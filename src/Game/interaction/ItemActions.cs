using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The small steps the pickups, breakables, backpack and death screens share.</summary>
public static class ItemActions
{
    /// <summary>The one-shot sound of an item going into the backpack.</summary>
    public const string SoundInventory = "Sounds/SoundInvetory";

    /// <summary>Shows a toast with <paramref name="text"/>; <paramref name="lifetime"/> replaces its default 5 s.</summary>
    public static UIMessage? Toast(Runtime engine, string text, float? lifetime = null)
    {
        var toast = engine.Spawn("UI/Message").GetComponent<UIMessage>();
        if (toast == null) return null;
        toast._String = text;
        if (lifetime is { } seconds) toast._TimerDestroy = seconds;
        return toast;
    }

    /// <summary>Spawns an asset and places it under the game canvas, keeping its own layout values.</summary>
    public static GameObject SpawnOnCanvas(Runtime engine, string path)
    {
        var o = engine.Spawn(path);
        if (VariblesGlobal._Canvas is { IsRemoved: false } canvas)
            o.Transform.SetParent(canvas.Transform, keepWorld: false);
        return o;
    }

    /// <summary>Ends an object: deactivates it, then removes it from the scene at the end of the frame.</summary>
    public static void Remove(GameObject? o)
    {
        if (o == null || o.IsRemoved) return;
        o.SetActive(false);
        o.Runtime?.Destroy(o);
    }

    /// <summary>True when <paramref name="index"/> is a valid entry of <paramref name="flags"/> whose object was taken.</summary>
    public static bool Taken(bool[] flags, int index) => index >= 0 && index < flags.Length && !flags[index];

    /// <summary>Clears the entry <paramref name="index"/> of <paramref name="flags"/> when it exists.</summary>
    public static void MarkTaken(bool[] flags, int index)
    {
        if (index >= 0 && index < flags.Length) flags[index] = false;
    }
}
