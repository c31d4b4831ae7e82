using System.Collections;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The keyhole beside the grate of the battle hall's doorway: with the Ossuary Key the grate goes down,
/// without it the player is told what he needs. Every use clicks. The key stays in the backpack.
/// </summary>
public class SS_KeyProem : Behaviour
{
    /// <summary>The doorway's grate (scene setting).</summary>
    public GameObject? _Reshetka;
    /// <summary>How far the grate goes down (scene setting).</summary>
    public float _HeightDown;
    /// <summary>0 until the doorway opened, then 1; every start of the scene begins at 0.</summary>
    public int _State;

    /// <summary>Speed of the grate, units per second.</summary>
    public const float GrateSpeed = 0.5f;

    public void _ActionClick()
    {
        Engine.Spawn("Sounds/SoundButton");
        if (_State != 0) return;
        if (VariblesGlobal._InventarKey == 1)
        {
            _State = 1;
            StartCoroutine(_OpenDoor());
        }
        else
        {
            ItemActions.Toast(Engine, GlobalText._t24);
        }
    }

    public IEnumerator _OpenDoor()
    {
        if (_Reshetka == null) yield break;
        yield return GrateOpening._OpenReshetka(_Reshetka, _HeightDown, GrateSpeed);
    }
}
