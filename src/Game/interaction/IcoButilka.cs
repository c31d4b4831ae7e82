using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The throw button: throws the stone or the explosion potion in hand from the throw origin. The throw
/// sound plays on every press while the player lives, also with nothing throwable in hand.
/// </summary>
public class IcoButilka : Behaviour
{
    /// <summary>The throw origin, found when the button starts.</summary>
    public GameObject? _DropPosition;
    /// <summary>The throw sound, a copy of which plays at every press (set in the asset).</summary>
    public GameObject? _PrefabSound;

    public const string StonePath = "Objects/Prefab_DropStone";
    public const string BombPath = "Objects/Bomb";

    protected override void Start()
    {
        _DropPosition = Scene.FindObjectOfType<DropPosition>()?.GameObject;
        Log.Info("AAAA1");
    }

    /// <summary>Bound to the button; also pressed by the key R.</summary>
    public void _ClickAction()
    {
        if (!GamePanels.PlayerControlsAct) return;
        if (_PrefabSound != null) Engine.Instantiate(_PrefabSound);

        string path;
        switch (VariblesGlobal._SelectWeapon)
        {
            case StoneDrop.Weapon:
                path = StonePath;
                break;
            case "Bomb":
                VariblesGlobal._InventarBomb -= 1;
                path = BombPath;
                break;
            default:
                return;
        }
        VariblesGlobal._SelectWeapon = "";

        // the origin belongs to the player; a player spawned after the button is found now
        if (_DropPosition == null || _DropPosition.IsRemoved)
            _DropPosition = Scene.FindObjectOfType<DropPosition>()?.GameObject;
        var from = _DropPosition?.Transform;
        var thrown = Engine.Spawn(path);
        if (from != null) thrown.Transform.SetPositionAndRotation(from.Position, from.Rotation);
    }
}
