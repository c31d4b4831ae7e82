using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// The input of the current frame as behaviours read it: keys (down this frame, held, up), the mouse axes
/// (0.1 per pixel of raw motion), mouse buttons, cursor lock and visibility, and touches.
/// </summary>
public sealed partial class InputState
{
    public const float AxisPerPixel = 0.1f;

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _previous = new();
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mousePrev = new bool[3];
    private readonly List<Touch> _touches = new();
    private bool _motionCaptured;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public int ScreenWidth => (int)ScreenSize.X;
    public int ScreenHeight => (int)ScreenSize.Y;

    /// <summary>Cursor locked to the window centre (desktop play). The host applies it.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>When set, the mouse acts as one finger (the phone-style mode on desktop).</summary>
    public bool MouseAsTouch { get; set; }

    public int TouchCount => _touches.Count;
    public IReadOnlyList<Touch> Touches => _touches;
    public Touch GetTouch(int i) => _touches[i];

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _held.Contains(k) && !_previous.Contains(k);
    public bool GetKeyUp(Key k) => !_held.Contains(k) && _previous.Contains(k);

    public bool GetMouseButton(int b) => _mouse[b];
    public bool GetMouseButtonDown(int b) => _mouse[b] && !_mousePrev[b];
    public bool GetMouseButtonUp(int b) => !_mouse[b] && _mousePrev[b];

    /// <summary>
    /// "Mouse X" and "Mouse Y": raw motion at 0.1 per pixel (and the pad's look stick), only while the
    /// cursor is locked — motion of a free pointer (over a panel, towards its close button) points, it does
    /// not look, and reads 0; "Horizontal"/"Vertical": keys.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        // the pad's look stick likewise: while a panel frees the cursor it does not gather turns for later
        "Mouse X" => _motionCaptured ? MouseDelta.X * AxisPerPixel + PadLook.X : 0f,
        "Mouse Y" => _motionCaptured ? (MouseDelta.Y * AxisPerPixel + PadLook.Y) * (InvertY ? -1 : 1) : 0f,
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1 : 0) - (GetKey(Key.A) || GetKey(Key.Left) ? 1 : 0),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1 : 0) - (GetKey(Key.S) || GetKey(Key.Down) ? 1 : 0),
        _ => 0f,
    };

    public float GetAxisRaw(string name) => GetAxis(name);

    internal void BeginFrame(InputFrame frame)
    {
        _previous.Clear();
        _previous.UnionWith(_held);
        _held.Clear();
        _held.UnionWith(frame.KeysHeld);
        Array.Copy(_mouse, _mousePrev, 3);
        Array.Copy(frame.MouseHeld, _mouse, 3);
        MouseDelta = frame.MouseDelta;
        // the motion came between the last frame and this one, under the lock the last frame left
        _motionCaptured = CursorLocked;
        MousePosition = frame.MousePosition;
        ScreenSize = frame.ScreenSize;
        _touches.Clear();
        _touches.AddRange(frame.Touches);
        ApplyBindingsAndPad(frame);
        ApplyHold();
    }
}
