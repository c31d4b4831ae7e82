using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// A gap in the chasm's walkway to be boarded: until it is, a see-through board shows where planks
/// belong and cannot be stood on. Using it with boards in the backpack lays one board and makes it
/// solid; gaps 0 to 2 remember that they are boarded while the app runs (not saved; a new game clears
/// them). Each use with boards in stock takes one more board, boarded or not.
/// </summary>
public class G2_doski : Behaviour
{
    /// <summary>Look of the laid boards (scene setting).</summary>
    public Material? _DefaultMaterial;
    /// <summary>See-through look of a gap not boarded yet (scene setting).</summary>
    public Material? _AlfaMaterial;
    /// <summary>The boards' renderer (scene setting).</summary>
    public MeshRenderer? _Renderer;
    /// <summary>The boards' box: a trigger while the gap is open, solid once boarded (scene setting).</summary>
    public BoxCollider? _BoxCollider;
    /// <summary>The gap's number, 0 to 2 (scene setting).</summary>
    public int _StateNumber;

    /// <summary>1 once gap 0, 1 or 2 is boarded; kept across scene loads, not saved, cleared by a new game.</summary>
    public static int _State0 = 0;
    public static int _State1 = 0;
    public static int _State2 = 0;

    /// <summary>The flag of gap <paramref name="number"/>, or -1 for a number outside 0..2.</summary>
    public static int Flag(int number) => number switch
    {
        0 => _State0,
        1 => _State1,
        2 => _State2,
        _ => -1,
    };

    private static void SetFlag(int number)
    {
        switch (number)
        {
            case 0: _State0 = 1; break;
            case 1: _State1 = 1; break;
            case 2: _State2 = 1; break;
        }
    }

    protected override void Start()
    {
        if (Flag(_StateNumber) != 0) return;
        if (_Renderer != null) _Renderer.Material = _AlfaMaterial;
        if (_BoxCollider != null) _BoxCollider.IsTrigger = true;
        WalkableChanged();
    }

    public void _ActionClick()
    {
        if (VariblesGlobal._InventarWood <= 0)
        {
            ItemActions.Toast(Engine, GlobalText._t13);
            return;
        }
        VariblesGlobal._InventarWood -= 1;
        if (_Renderer != null) _Renderer.Material = _DefaultMaterial;
        if (_BoxCollider != null) _BoxCollider.IsTrigger = false;
        Engine.Spawn(ItemActions.SoundInventory);
        SetFlag(_StateNumber);
        WalkableChanged();
    }

    // the boards carry the enemies' walkway as well: the navigation mesh reads them again
    private void WalkableChanged() => Engine.Navigation.Invalidate();
}
