using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Small steps the menu, intro and finale screens share.</summary>
public static class FrontEnd
{
    /// <summary>The loading screen shown for long waits (consent, difficulty).</summary>
    public const string Loading = "UI/Loading";

    /// <summary>The loading screen shown for the short waits between menus and into play.</summary>
    public const string PanelLoading = "UI/PanelLoading";

    /// <summary>
    /// Spawns an interface asset and places it under <paramref name="canvas"/> keeping its own local
    /// layout; with no canvas it stays a root object (the loading assets carry a canvas of their own).
    /// </summary>
    public static GameObject SpawnUnder(Runtime engine, string path, GameObject? canvas)
    {
        var spawned = engine.Spawn(path);
        if (canvas != null && !canvas.IsRemoved)
            spawned.Transform.SetParent(canvas.Transform, keepWorld: false);
        return spawned;
    }

    /// <summary>Opens one of the game's web pages; a desktop without a browser just leaves it.</summary>
    public static void Open(Runtime engine, string url)
    {
        if (!engine.App.OpenUrl(url))
            engine.Log.Warning($"could not open {url} in a browser");
    }
}
