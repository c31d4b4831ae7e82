using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Releasing skeletons from "Objects/Skelet" at random patrol points, for the skeleton spawners.</summary>
internal static class SkeletRelease
{
    public const string Asset = "Objects/Skelet";

    /// <summary>One skeleton at a uniformly chosen point of <paramref name="spawn"/>, with no rotation; null without points.</summary>
    public static GameObject? One(Runtime engine, GameObject[] spawn)
    {
        var point = EnemyTools.RandomPoint(engine, spawn);
        if (point == null)
        {
            engine.Log.Warning($"{engine.Scene.Name}: no \"Bots\" point to release a skeleton at");
            return null;
        }
        return engine.Spawn(Asset, point.Transform.Position);
    }
}
