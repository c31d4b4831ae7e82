using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The number keys of keyboard-and-mouse play: 1 the axe, 2 the pickaxe, 3 an explosion potion into the
/// hand; 4 drinks a speed potion, 5 a concealment potion — as the backpack's take button does, when the
/// backpack holds them. A key for an item the player lacks, or for the one in hand, does nothing. On the
/// game canvas.
/// </summary>
public class HotbarKeys : Behaviour
{
    protected override void Update()
    {
        if (ObjectsGL._Device == "mobile" || VariblesGlobal._PlayerDead || Time.TimeScale <= 0) return;
        if (Input.GetKeyDown(Key.Alpha1)) Take("Axe", VariblesGlobal._InventarAxe);
        else if (Input.GetKeyDown(Key.Alpha2)) Take("Pick", VariblesGlobal._InventarPick);
        else if (Input.GetKeyDown(Key.Alpha3)) Take("Bomb", VariblesGlobal._InventarBomb);
        else if (Input.GetKeyDown(Key.Alpha4) && VariblesGlobal._InventarSpeed > 0)
        {
            VariblesGlobal._SelectWeapon = "";
            VariblesGlobal._InventarSpeed -= 1;
            VariblesGlobal._TimerSpeed = PanelBackPack.SpeedSeconds;
            Engine.Spawn("Sounds/SoundMagik");
        }
        else if (Input.GetKeyDown(Key.Alpha5) && VariblesGlobal._InventarSuper > 0)
        {
            VariblesGlobal._SelectWeapon = "";
            VariblesGlobal._InventarSuper -= 1;
            VariblesGlobal._TimerHide = PanelBackPack.HideSeconds;
            Engine.Spawn("Sounds/SoundMagik");
        }
    }

    private static void Take(string item, int count)
    {
        if (count > 0) VariblesGlobal._SelectWeapon = item;
    }
}
