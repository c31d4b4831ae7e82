using System.Collections;
using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A boarded door or wall that the axe breaks: every click with the axe in hand is a swing and a hit
/// that flashes it, knocks it down a little, knocks, throws splinters and leaves a gash that grows with
/// the hits; the fifth hit bursts it into dust and it is gone for good. Without the axe a click says
/// what is needed.
/// </summary>
public abstract class BoardedDoor : Behaviour
{
    /// <summary>How far a hit knocks the boards down.</summary>
    public const float HitDrop = 0.1f;
    /// <summary>Seconds a hit lasts.</summary>
    public const float HitSeconds = 0.1f;
    public const string Tool = "Axe";
    public const string KickSound = "Sounds/KickWood";
    public const string BreakSound = "Sounds/SoundBreakWood";
    public const string DustPath = "FX/FX_Dirt_Dust";

    /// <summary>The normal look (scene setting).</summary>
    public Material? _MaterialMain;
    /// <summary>The look during a hit (scene setting).</summary>
    public Material? _MaterialDop;
    /// <summary>Hits left.</summary>
    public float _Life = 5;
    /// <summary>The object's renderer.</summary>
    public MeshRenderer? _Renderer;
    /// <summary>Where it rests.</summary>
    public Vector3 _DefaultPos;
    /// <summary>Where a hit knocks it: the resting place, 0.1 lower.</summary>
    public Vector3 _BreakPos;

    private int _hits;

    /// <summary>True once this door (or wall) has been broken.</summary>
    protected abstract bool Broken { get; set; }

    protected override void Start()
    {
        _Renderer = GetComponent<MeshRenderer>();
        if (Broken)
        {
            ItemActions.Remove(GameObject);
            return;
        }
        _DefaultPos = Transform.Position;
        _BreakPos = _DefaultPos - new Vector3(0, HitDrop, 0);
    }

    public void _ActionClick()
    {
        if (VariblesGlobal._SelectWeapon == Tool) _KickWall();
        else ItemActions.Toast(Engine, GlobalText._t14);
    }

    /// <summary>One hit.</summary>
    public void _KickWall()
    {
        HitMarks.Hit(Engine, GameObject, _Renderer, ++_hits, HitMarks.WoodMark, HitMarks.WoodChips);
        if (_Renderer != null) _Renderer.Material = _MaterialDop;
        Transform.Position = _BreakPos;
        StartCoroutine(_Otkat());
    }

    /// <summary>The hit: one life less at once, and 0.1 s later the knock and the look back; the last one breaks it.</summary>
    public IEnumerator _Otkat()
    {
        _Life -= 1;
        yield return new WaitForSeconds(HitSeconds);
        Engine.Spawn(KickSound);
        if (_Renderer != null) _Renderer.Material = _MaterialMain;
        Transform.Position = _DefaultPos;
        if (_Life <= 0 && !GameObject.IsRemoved)
        {
            Broken = true;
            Engine.Spawn(DustPath, DustPoint(_Renderer, Transform));
            Engine.Spawn(BreakSound);
            ItemActions.Remove(GameObject);
        }
    }

    /// <summary>The centre of the renderer's bounds, or the object's position without a renderer.</summary>
    internal static Vector3 DustPoint(MeshRenderer? renderer, Transform at) => renderer != null ? renderer.Bounds.Center : at.Position;
}
