using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>A volume that takes a door away when the player walks in; it stands again when the scene starts anew.</summary>
public class SS_TriggerOpenDoor : Behaviour
{
    /// <summary>The door that disappears (scene setting).</summary>
    public GameObject? _Door;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CellarLock.IsPlayer(other)) return;
        _Door?.SetActive(false);
    }
}
