using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>What the in-game help and settings panels share: opening one copy, pausing, closing.</summary>
public static class GamePanels
{
    /// <summary>
    /// Whether the player's own controls (the backpack, help, settings, reward, hand and throw buttons
    /// and their keys) act: not while he is dead, when only the death panel's button does.
    /// </summary>
    public static bool PlayerControlsAct => !VariblesGlobal._PlayerDead;

    /// <summary>
    /// Copies <paramref name="template"/> under the current canvas (keeping its local layout) unless the
    /// copy opened before, <paramref name="open"/>, still exists, or the player is dead; returns the copy
    /// that is open now.
    /// </summary>
    public static GameObject? OpenOnce(Runtime engine, GameObject? template, GameObject? open)
    {
        if (open != null && !open.IsRemoved) return open;
        if (!PlayerControlsAct) return null;
        if (template == null) return null;
        var canvas = VariblesGlobal._Canvas;
        var copy = canvas != null && !canvas.IsRemoved
            ? engine.Instantiate(template, parent: canvas.Transform)
            : engine.Instantiate(template);
        return copy;
    }

    /// <summary>The panel's every-frame step: the cursor is free while a panel is open.</summary>
    public static void FreeCursor(InputState input)
    {
        input.CursorLocked = false;
        input.CursorVisible = true;
    }

    /// <summary>Closes a panel: captures the cursor again on desktop, lets time run and removes the panel.</summary>
    public static void Close(Behaviour panel, Runtime engine)
    {
        if (ObjectsGL._Device != "mobile")
        {
            engine.Input.CursorLocked = true;
            engine.Input.CursorVisible = false;
        }
        engine.Time.TimeScale = 1;
        panel.GameObject.SetActive(false);
        engine.Destroy(panel.GameObject);
    }
}
