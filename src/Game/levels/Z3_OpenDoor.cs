using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The weighted plate before the stone's chamber and its grate. While someone stands on the plate the
/// grate sinks at 0.5 m a second, down to 4 m below where it stood; stepping off, or dying, sends it back
/// up. Two stones laid on the plate hold it down for good: the grate stays open while the game runs.
/// </summary>
public class Z3_OpenDoor : Behaviour
{
    /// <summary>Metres a second the grate travels.</summary>
    public const float Speed = 0.5f;
    /// <summary>How far below its start the grate sinks.</summary>
    public const float Depth = 4f;
    /// <summary>Stones the plate takes.</summary>
    public const int StonesNeeded = 2;

    /// <summary>The look of the two stones once laid (scene setting).</summary>
    public Material? _MaterialNormal;
    /// <summary>The see-through look of the stones not yet laid; the scene gives the stones their first look.</summary>
    public Material? _MaterialTransparent;
    /// <summary>The two stones on the plate (scene settings).</summary>
    public MeshRenderer? _RendererStone1;
    public MeshRenderer? _RendererStone2;
    /// <summary>The grate's grinding: active exactly while the grate moves (scene setting).</summary>
    public GameObject? _SoundOpenDoor;
    /// <summary>The grate (scene setting).</summary>
    public GameObject? _Reshetka;
    /// <summary>Where the grate stood when the plate started.</summary>
    public Vector3 _DefaultPosition;
    /// <summary>1: the grate rises (closes); −1: it sinks (opens).</summary>
    public int _VectorUpDown = 1;

    /// <summary>1 once two stones were laid on the plate; kept while the game runs, not saved.</summary>
    public static int _State;

    protected override void Start()
    {
        if (_Reshetka != null) _DefaultPosition = _Reshetka.Transform.Position;
        if (_State == 1)
        {
            LayStones();
            _VectorUpDown = -1;
        }
        _SoundOpenDoor?.SetActive(false);
    }

    protected override void Update()
    {
        bool moved = false;
        if (_Reshetka != null)
        {
            var t = _Reshetka.Transform;
            var p = t.Position;
            float d = _DefaultPosition.Y - p.Y;
            float step = Speed * Time.DeltaTime;
            if (_VectorUpDown == 1 && d >= 0)
            {
                t.Position = p with { Y = p.Y + step };
                moved = true;
            }
            else if (_VectorUpDown == -1 && d <= Depth)
            {
                t.Position = p with { Y = p.Y - step };
                moved = true;
            }
        }
        if (VariblesGlobal._PlayerDead && _State == 0) _VectorUpDown = 1;
        if (_SoundOpenDoor != null && _SoundOpenDoor.ActiveSelf != moved) _SoundOpenDoor.SetActive(moved);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_State == 0 && other.GameObject.CompareTag("Player")) _VectorUpDown = -1;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_State == 0 && other.GameObject.CompareTag("Player")) _VectorUpDown = 1;
    }

    public void _ActionClick()
    {
        if (VariblesGlobal._InventarStone < StonesNeeded)
        {
            ItemActions.Toast(Engine, GlobalText._t16);
            return;
        }
        if (_State == 0)
        {
            Engine.Spawn(ItemActions.SoundInventory);
            VariblesGlobal._InventarStone -= StonesNeeded;
            LayStones();
        }
        _State = 1;
        _VectorUpDown = -1;
    }

    private void LayStones()
    {
        if (_RendererStone1 != null) _RendererStone1.Material = _MaterialNormal;
        if (_RendererStone2 != null) _RendererStone2.Material = _MaterialNormal;
    }
}
