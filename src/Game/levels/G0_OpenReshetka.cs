using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A lever beside an iron grate. The real one is thrown down and lowers its grate once; a fake one
/// springs back up and only says so, a second later. Every use clicks.
/// </summary>
public class G0_OpenReshetka : Behaviour
{
    /// <summary>The grate this lever lowers (scene setting).</summary>
    public GameObject? _Reshetka;
    /// <summary>How far the grate goes down, in metres (scene setting).</summary>
    public float _HeightDown;
    /// <summary>The lever is a fake that only shows a message (scene setting).</summary>
    public bool _FakeButton;
    /// <summary>0 until the lever is first used, then 1.</summary>
    public int _State;

    /// <summary>Speed of the grate, in metres per second.</summary>
    public const float GrateSpeed = 0.5f;

    public void _ActionClick()
    {
        Engine.Spawn("Sounds/SoundButton");
        // the arm is thrown at every pull: the working lever stays down, the loose one springs back
        if (GetComponent<LeverArm>() is { } arm && (_State == 0 || _FakeButton)) arm.Pull(springBack: _FakeButton);
        if (_State != 0) return;
        _State = 1;
        StartCoroutine(_FakeButton ? _FakeButtonVoid() : _OpenDoor());
    }

    public IEnumerator _OpenDoor()
    {
        if (_Reshetka == null) yield break;
        yield return GrateOpening._OpenReshetka(_Reshetka, _HeightDown, GrateSpeed);
    }

    public IEnumerator _FakeButtonVoid()
    {
        yield return new WaitForSeconds(1);
        G0_Toast.Show(Engine, GlobalText._t18);
    }
}
