using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Takes a carried Stone of Power back after a death: it lies again at "SpawnKamen".</summary>
internal static class StoneOfPower
{
    public static void Return(Runtime engine, Scene scene)
    {
        if (!VariblesGlobal._KamenGive) return;
        VariblesGlobal._KamenGive = false;
        VariblesGlobal._InventarKamen--;
        var place = scene.Find("SpawnKamen");
        if (place != null) EnemyTools.TrySpawn(engine, "Objects/Kamen", place.Transform.Position);
        else engine.Log.Warning($"{scene.Name}: no object \"SpawnKamen\" to put the Stone of Power back");
    }
}
