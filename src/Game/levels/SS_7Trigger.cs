using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Floor stone VII: a false stone. Every step on it spoils the code; it stays where it is.</summary>
public class SS_7Trigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!CellarLock.IsPlayer(other)) return;
        Engine.Spawn(CellarLock.StepSound);
        SS_MainTrigger._CODE = -1;
    }
}
