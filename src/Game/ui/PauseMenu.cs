using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// On the game canvas (keyboard and mouse): Esc closes the panel on top, or opens the pause menu when none
/// is open; losing the window's focus opens it too. Nothing opens while the player lies dead: the death
/// panel's own button is all that acts then.
/// </summary>
public class PauseMenu : Behaviour
{
    protected override void Update()
    {
        if (ObjectsGL._Device == "mobile") return;
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (GameModals.Back(Engine)) return;
        if (VariblesGlobal._PlayerDead) return;
        Open();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused || ObjectsGL._Device == "mobile" || VariblesGlobal._PlayerDead) return;
        if (GameModals.AnyOpen(Engine)) return;
        Open();
    }

    /// <summary>Opens the pause menu over the game.</summary>
    public void Open() => PanelPause.Build(Engine);
}
