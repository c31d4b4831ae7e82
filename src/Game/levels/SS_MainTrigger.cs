using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The reset volume across the way into the code chamber. Every entry clears the code, arms the eight
/// floor stones, shuts the grates of stones I to IV and the final grate, sends back the skeletons a wrong
/// code raised, lowers its own pair of grates a further step and takes the fence away.
/// </summary>
public class SS_MainTrigger : Behaviour
{
    /// <summary>The pair of grates of the way in; they go down together on every entry (scene setting).</summary>
    public GameObject? _Reshetka1;
    public GameObject? _Reshetka2;
    /// <summary>How far the pair goes down per entry (scene setting).</summary>
    public float _HeightDown;
    /// <summary>The eight floor stones, each carrying the class of its number (scene settings).</summary>
    public GameObject? _Trigger1;
    public GameObject? _Trigger2;
    public GameObject? _Trigger3;
    public GameObject? _Trigger4;
    public GameObject? _Trigger5;
    public GameObject? _Trigger6;
    public GameObject? _Trigger7;
    public GameObject? _Trigger8;
    /// <summary>
    /// Progress of the code, shared by the whole lock: -1 a wrong step, 0 reset, 1 to 4 the right steps
    /// made. Kept across scene loads for as long as the game runs; starts at 0.
    /// </summary>
    public static int _CODE = 0;
    /// <summary>The iron fence that every entry takes away (scene setting).</summary>
    public GameObject? _SM_Prop_Metal_Fence_01_NUN;

    /// <summary>Speed of the pair of grates, units per second.</summary>
    public const float GrateSpeed = 0.5f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CellarLock.IsPlayer(other)) return;

        _CODE = 0;
        foreach (var volume in Volumes()) CellarLock.SetHeight(volume, CellarLock.Armed);

        if (CellarLock.On<SS_1Trigger>(_Trigger1) is { } t1) ___SetPosition(t1._Reshetka1);
        if (CellarLock.On<SS_2Trigger>(_Trigger2) is { } t2) ___SetPosition(t2._Reshetka1);
        if (CellarLock.On<SS_3Trigger>(_Trigger3) is { } t3) ___SetPosition(t3._Reshetka1);
        if (CellarLock.On<SS_4Trigger>(_Trigger4) is { } t4) ___SetPosition(t4._Reshetka1);
        var last = CellarLock.On<SS_8Trigger>(_Trigger8);
        if (last != null) ___SetPosition(last._Reshetka1);

        last?._DestroySkelets();
        StartCoroutine(_OpenDoor());
        _SM_Prop_Metal_Fence_01_NUN?.SetActive(false);
    }

    private IEnumerable<GameObject?> Volumes() =>
        [_Trigger1, _Trigger2, _Trigger3, _Trigger4, _Trigger5, _Trigger6, _Trigger7, _Trigger8];

    /// <summary>The pair of grates goes down by <see cref="_HeightDown"/>, measured on the first.</summary>
    public IEnumerator _OpenDoor()
    {
        if (_Reshetka1 == null) yield break;
        yield return GrateOpening._OpenReshetka(_Reshetka1, _HeightDown, GrateSpeed, _Reshetka2);
    }

    /// <summary>Shuts one grate (height 0).</summary>
    public void ___SetPosition(GameObject? grate) => CellarLock.ShutGrate(grate);
}
