using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Floor stone I, the first of the code: from a cleared code it makes the first right step. It opens its
/// grate and sinks out of reach, taking stone II with it.
/// </summary>
public class SS_1Trigger : Behaviour
{
    /// <summary>The grate this stone opens (scene setting).</summary>
    public GameObject? _Reshetka1;
    /// <summary>How far that grate goes down (scene setting).</summary>
    public float _HeightDown;
    /// <summary>Floor stone II, moved out of reach with this one (scene setting).</summary>
    public GameObject? _Trigger2;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CellarLock.IsPlayer(other)) return;
        Engine.Spawn(CellarLock.StepSound);
        if (SS_MainTrigger._CODE == 0) SS_MainTrigger._CODE = 1;
        StartCoroutine(_OpenDoor());
        CellarLock.SetHeight(GameObject, CellarLock.Away);
        CellarLock.SetHeight(_Trigger2, CellarLock.Away);
    }

    public IEnumerator _OpenDoor()
    {
        if (_Reshetka1 == null) yield break;
        yield return GrateOpening._OpenReshetka(_Reshetka1, _HeightDown, CellarLock.GrateSpeed);
    }
}
