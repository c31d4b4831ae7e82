/*
 * Copies the state of one game pad from raylib into the InputFrame it is handed, once per call to
 * Read. Buttons go through a fixed table into the set of held buttons, then sticks and triggers
 * become axis values in the engine's directions and ranges. No state is kept between calls.
 */
using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>Reads the first game pad into the frame's input.</summary>
internal static class GamepadReader
{
    /// <summary>
    /// Both libraries name their enum GamepadButton, hence the qualified names. Raylib's Trigger1
    /// pair are the bumpers and its Trigger2 pair the triggers, which Read also reports as axes.
    /// </summary>
    private static readonly (GamepadButton Button, Raylib_cs.GamepadButton Raylib)[] Buttons =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2),
        (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
    ];

    public static void Read(InputFrame f)
    {
        const int pad = 0;
        // Without a pad the frame stays as it came in: nothing here resets the flag, the held
        // buttons or the axes.
        if (!Raylib.IsGamepadAvailable(pad)) return;
        f.GamepadConnected = true;
        foreach (var (button, raylib) in Buttons)
            if (Raylib.IsGamepadButtonDown(pad, raylib)) f.GamepadHeld.Add(button);
        // raylib's stick y runs down; the engine's runs up
        f.GamepadAxes[(int)GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftX);
        f.GamepadAxes[(int)GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftY);
        f.GamepadAxes[(int)GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightX);
        f.GamepadAxes[(int)GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightY);
        // Maps raylib's trigger range of -1 to 1 onto 0 to 1: -1 gives 0, 0 gives 0.5 and 1 gives
        // 1.
        f.GamepadAxes[(int)GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.LeftTrigger) + 1) / 2;
        f.GamepadAxes[(int)GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(pad, Raylib_cs.GamepadAxis.RightTrigger) + 1) / 2;
    }
}
