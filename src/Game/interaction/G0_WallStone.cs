using System.Collections;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The stone wall of the church: the pickaxe breaks it. Every hit is a swing of the pickaxe that sinks
/// it 0.1 lower for good, knocks, throws chips and leaves a crack that grows with the hits; after the
/// fifth it crumbles into dust.
/// </summary>
public class G0_WallStone : Behaviour
{
    public const string Tool = "Pick";
    public const string KickSound = "Sounds/KickStone";

    /// <summary>The normal look (scene setting).</summary>
    public Material? _MaterialMain;
    /// <summary>The look during a hit (scene setting).</summary>
    public Material? _MaterialDop;
    /// <summary>Hits left.</summary>
    public float _Life = 5;
    /// <summary>The object's renderer.</summary>
    public MeshRenderer? _Renderer;
    /// <summary>1 once the stone wall has been broken (not saved).</summary>
    public static int _State;

    private int _hits;

    protected override void Start()
    {
        _Renderer = GetComponent<MeshRenderer>();
        if (_State == 1) ItemActions.Remove(GameObject);
    }

    public void _ActionClick()
    {
        if (VariblesGlobal._SelectWeapon == Tool) _KickWall();
        else ItemActions.Toast(Engine, GlobalText._t12);
    }

    /// <summary>One hit.</summary>
    public void _KickWall()
    {
        HitMarks.Hit(Engine, GameObject, _Renderer, ++_hits, HitMarks.StoneMark, HitMarks.StoneChips);
        if (_Renderer != null) _Renderer.Material = _MaterialDop;
        StartCoroutine(_Otkat());
    }

    /// <summary>The hit: the wall sinks and loses a life at once, 0.1 s later it knocks and looks itself again.</summary>
    public IEnumerator _Otkat()
    {
        Transform.Position -= new Vector3(0, BoardedDoor.HitDrop, 0);
        _Life -= 1;
        yield return new WaitForSeconds(BoardedDoor.HitSeconds);
        Engine.Spawn(KickSound);
        if (_Renderer != null) _Renderer.Material = _MaterialMain;
        if (_Life <= 0 && !GameObject.IsRemoved)
        {
            Engine.Spawn(BoardedDoor.BreakSound);
            Engine.Spawn(BoardedDoor.DustPath, BoardedDoor.DustPoint(_Renderer, Transform));
            _State = 1;
            ItemActions.Remove(GameObject);
        }
    }
}
