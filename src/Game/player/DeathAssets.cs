using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// What a death spawns — the death cameras, the blood and the death panel, the screams — read when a
/// play scene starts, so that the first kill does not stop the game to read and make them.
/// </summary>
public static class DeathAssets
{
    public static readonly string[] Paths =
    [
        "Objects/CameraDead", "Objects/CameraDead2", "UI/PanelBlood", "UI/PanelDead",
        "Sounds/Krik", "Sounds/NunScream1", "Sounds/NunScream2", "Sounds/SoundFemale", "Sounds/SoundTeleport",
        "Objects/SkeletDeath", "Objects/Skelet",
    ];

    /// <summary>Reads each asset once; one that is missing is only noted.</summary>
    public static void Prepare(Runtime engine)
    {
        foreach (var path in Paths)
        {
            if (!engine.Assets.Exists(path)) continue;
            try
            {
                engine.Assets.LoadTemplate(path);
            }
            catch (DataException ex)
            {
                engine.Log.Warning($"cannot prepare {path}: {ex.Message}");
            }
        }
    }
}
