using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>What the host read from the devices for one frame (or what a test injects).</summary>
public sealed class InputFrame
{
    public HashSet<Key> KeysHeld { get; } = new();
    /// <summary>Mouse motion this frame in pixels (x right, y up).</summary>
    public Vector2 MouseDelta { get; set; }
    /// <summary>Mouse position in window pixels, y up from the bottom.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Held mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public bool[] MouseHeld { get; } = new bool[3];
    public List<Touch> Touches { get; } = new();
    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Text typed this frame.</summary>
    public string Typed { get; set; } = "";
    /// <summary>A game pad is plugged in.</summary>
    public bool GamepadConnected { get; set; }
    /// <summary>Held pad buttons.</summary>
    public HashSet<GamepadButton> GamepadHeld { get; } = new();
    /// <summary>Pad axes, indexed by <see cref="GamepadAxis"/>.</summary>
    public float[] GamepadAxes { get; } = new float[6];
}
