using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A travel point: a trigger volume that, when the player walks in, records a Stone of Power carried out
/// of a challenge zone, covers the screen with the teleport panel and loads the target scene 0.3 s later.
/// </summary>
public partial class LoadZone : Behaviour
{
    /// <summary>Name of the scene to load.</summary>
    public string _NameSceneLoad = "";
    /// <summary>Spawn point for the arrival in "Game0"; empty for "SpawnPlayer".</summary>
    public string _NameSpawn = "";
    /// <summary>Name of the active scene.</summary>
    public string _NameScene = "";

    /// <summary>Seconds of game time between entering and the scene change.</summary>
    public const float TravelDelay = 0.3f;

    protected override void Start() => _NameScene = Scene.Name;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag("Player"))
            return;

        if (VariblesGlobal._KamenGive)
        {
            switch (_NameScene)
            {
                case "Zona1": VariblesGlobal._Zona1KamenState = 1; break;
                case "Zona2": VariblesGlobal._Zona2KamenState = 1; break;
                case "Zona3": VariblesGlobal._Zona3KamenState = 1; break;
                case "Zona4": VariblesGlobal._Zona4KamenState = 1; break;
            }
        }

        var panel = Engine.Spawn("UI/PanelTeleport");
        if (VariblesGlobal._Canvas != null)
            panel.Transform.SetParent(VariblesGlobal._Canvas.Transform, keepWorld: false);
        StartCoroutine(LoadScene());
    }

    private IEnumerator LoadScene()
    {
        VariblesGlobal._NameSpawnNewScene = _NameSpawn ?? "";
        yield return new WaitForSeconds(TravelDelay);
        Engine.LoadScene(_NameSceneLoad);
    }
}
