using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>What the autopilot's hands do in one frame: keys held, the mouse moved, pointed and pressed.</summary>
public readonly record struct Act(Key[] Keys, Vector2 Turn, Vector2? Pointer, bool MouseDown)
{
    public static Act None { get; } = new([], Vector2.Zero, null, false);
    public static Act Hold(params Key[] keys) => new(keys, Vector2.Zero, null, false);
    public static Act Look(Vector2 turn) => new([], turn, null, false);
    public static Act Walk(Vector2 turn, Key forward) => new([forward], turn, null, false);
    public static Act Point(Vector2 at) => new([], Vector2.Zero, at, false);
    public static Act Click(Vector2 at) => new([], Vector2.Zero, at, true);

    /// <summary>
    /// The frame the devices would give: the pointer stays where it was last put; in the phone-style mode
    /// the mouse button is a finger.
    /// </summary>
    public InputFrame ToFrame(Act previous, Vector2 screen, bool mouseAsTouch)
    {
        var f = new InputFrame { ScreenSize = screen, MouseDelta = Turn };
        foreach (var k in Keys) f.KeysHeld.Add(k);
        var at = Pointer ?? previous.Pointer ?? screen / 2;
        f.MousePosition = at;
        f.MouseHeld[0] = MouseDown;
        if (mouseAsTouch)
        {
            var last = previous.Pointer ?? at;
            if (MouseDown && !previous.MouseDown) f.Touches.Add(new Touch(0, TouchPhase.Began, at, Vector2.Zero));
            else if (MouseDown) f.Touches.Add(new Touch(0, at == last ? TouchPhase.Stationary : TouchPhase.Moved, at, at - last));
            else if (previous.MouseDown) f.Touches.Add(new Touch(0, TouchPhase.Ended, at, at - last));
        }
        return f;
    }
}
