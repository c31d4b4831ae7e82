using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Floor stone II: never part of the code. It opens its grate all the same and sinks out of reach.</summary>
public class SS_2Trigger : Behaviour
{
    /// <summary>The grate this stone opens (scene setting).</summary>
    public GameObject? _Reshetka1;
    /// <summary>How far that grate goes down (scene setting).</summary>
    public float _HeightDown;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CellarLock.IsPlayer(other)) return;
        Engine.Spawn(CellarLock.StepSound);
        SS_MainTrigger._CODE = -1;
        StartCoroutine(_OpenDoor());
        CellarLock.SetHeight(GameObject, CellarLock.Away);
    }

    public IEnumerator _OpenDoor()
    {
        if (_Reshetka1 == null) yield break;
        yield return GrateOpening._OpenReshetka(_Reshetka1, _HeightDown, CellarLock.GrateSpeed);
    }
}
