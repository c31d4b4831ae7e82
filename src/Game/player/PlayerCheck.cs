using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The check vault's helper (scene "PlayerCheck"): keeps the item in hand that the game state held when
/// the scene loaded (set with --state), which the level start would otherwise empty. Place it after the
/// level start so that it starts after it.
/// </summary>
public sealed class PlayerCheck : Behaviour
{
    private string _held = "";

    protected override void Awake() => _held = VariblesGlobal._SelectWeapon;

    protected override void Start() => VariblesGlobal._SelectWeapon = _held;
}
