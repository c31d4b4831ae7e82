using System.Collections;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Floor stone VIII, the last: it shuts the four grates behind the player and sinks out of reach. After
/// the right code (or on easy) the final grate opens; after a wrong one four skeletons rise instead.
/// </summary>
public class SS_8Trigger : Behaviour
{
    /// <summary>The final grate (scene setting).</summary>
    public GameObject? _Reshetka1;
    /// <summary>The four grates this stone shuts (scene settings).</summary>
    public GameObject? _Reshetka2;
    public GameObject? _Reshetka3;
    public GameObject? _Reshetka4;
    public GameObject? _Reshetka5;
    /// <summary>How far the final grate goes down (scene setting).</summary>
    public float _HeightDown;
    /// <summary>Where the four skeletons rise (scene settings).</summary>
    public GameObject? _SpawnBot1;
    public GameObject? _SpawnBot2;
    public GameObject? _SpawnBot3;
    public GameObject? _SpawnBot4;
    /// <summary>The skeleton that is copied (scene setting).</summary>
    public GameObject? _PrefabSkelet;
    /// <summary>The skeletons this stone raised; empty until then.</summary>
    public GameObject? _Skelet1;
    public GameObject? _Skelet2;
    public GameObject? _Skelet3;
    public GameObject? _Skelet4;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CellarLock.IsPlayer(other)) return;
        Engine.Spawn(CellarLock.StepSound);
        ___SetPositionReshetka(_Reshetka2);
        ___SetPositionReshetka(_Reshetka3);
        ___SetPositionReshetka(_Reshetka4);
        ___SetPositionReshetka(_Reshetka5);
        CellarLock.SetHeight(GameObject, CellarLock.Away);

        if (SS_MainTrigger._CODE == 4 || VariblesGlobal._GameMode == 0)
        {
            StartCoroutine(_OpenDoor());
            return;
        }

        Log.Info("Create Skelets");
        _Skelet1 = Raise(_SpawnBot1);
        _Skelet2 = Raise(_SpawnBot2);
        _Skelet3 = Raise(_SpawnBot3);
        _Skelet4 = Raise(_SpawnBot4);
    }

    private GameObject? Raise(GameObject? at)
    {
        if (_PrefabSkelet == null || at == null) return null;
        return Engine.Instantiate(_PrefabSkelet, at.Transform.Position, Quaternion.Identity);
    }

    /// <summary>The final grate goes down by <see cref="_HeightDown"/>.</summary>
    public IEnumerator _OpenDoor()
    {
        if (_Reshetka1 == null) yield break;
        yield return GrateOpening._OpenReshetka(_Reshetka1, _HeightDown, CellarLock.GrateSpeed);
    }

    /// <summary>Sends back the skeletons this stone raised; those already gone are skipped.</summary>
    public void _DestroySkelets()
    {
        ItemActions.Remove(_Skelet1);
        ItemActions.Remove(_Skelet2);
        ItemActions.Remove(_Skelet3);
        ItemActions.Remove(_Skelet4);
    }

    /// <summary>Shuts one grate (height 0).</summary>
    public void ___SetPositionReshetka(GameObject? grate) => CellarLock.ShutGrate(grate);
}
