using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Floor stone III: the second right step when it follows the ones before it, a wrong one otherwise. It opens
/// its grate either way and sinks out of reach.
/// </summary>
public class SS_3Trigger : Behaviour
{
    /// <summary>The grate this stone opens (scene setting).</summary>
    public GameObject? _Reshetka1;
    /// <summary>How far that grate goes down (scene setting).</summary>
    public float _HeightDown;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CellarLock.IsPlayer(other)) return;
        Engine.Spawn(CellarLock.StepSound);
        SS_MainTrigger._CODE = SS_MainTrigger._CODE == 1 ? 2 : -1;
        StartCoroutine(_OpenDoor());
        CellarLock.SetHeight(GameObject, CellarLock.Away);
    }

    public IEnumerator _OpenDoor()
    {
        if (_Reshetka1 == null) yield break;
        yield return GrateOpening._OpenReshetka(_Reshetka1, _HeightDown, CellarLock.GrateSpeed);
    }
}
