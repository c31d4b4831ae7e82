using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Floor stone V: the fourth right step after I, III and IV, a wrong one otherwise. It sinks out of reach
/// and takes stones VI and VII with it.
/// </summary>
public class SS_5Trigger : Behaviour
{
    /// <summary>Floor stones VI and VII, moved out of reach with this one (scene settings).</summary>
    public GameObject? _Trigger6;
    public GameObject? _Trigger7;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CellarLock.IsPlayer(other)) return;
        Engine.Spawn(CellarLock.StepSound);
        SS_MainTrigger._CODE = SS_MainTrigger._CODE == 3 ? 4 : -1;
        CellarLock.SetHeight(GameObject, CellarLock.Away);
        CellarLock.SetHeight(_Trigger6, CellarLock.Away);
        CellarLock.SetHeight(_Trigger7, CellarLock.Away);
    }
}
