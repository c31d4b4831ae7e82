using System.Numerics;

namespace Morrowveil.Engine;

// Key binding and the game pad. Behaviours read the logical keys they always read (W walks, E uses);
// a binding says which physical key produces each of them, and the pad's buttons and sticks press
// logical keys and turn the look as the mouse does.
public sealed partial class InputState
{
    private Dictionary<Key, Key>? _remap;           // physical key -> logical key (None: the key does nothing)
    private readonly HashSet<Key> _physical = new();
    private readonly HashSet<Key> _physicalPrev = new();
    private readonly HashSet<GamepadButton> _pad = new();
    private readonly HashSet<GamepadButton> _padPrev = new();
    private readonly float[] _padAxes = new float[6];

    /// <summary>Real seconds of this frame (the runtime sets it before the frame's input is taken).</summary>
    internal float FrameTime { get; set; }

    /// <summary>The vertical look runs the other way (mouse and pad).</summary>
    public bool InvertY { get; set; }

    /// <summary>How far a stick pushed to its edge turns the look in a second, in "Mouse X" units.</summary>
    public float PadLookSpeed { get; set; } = 60f;

    /// <summary>Stick travel below which a stick counts as centred.</summary>
    public float PadDeadZone { get; set; } = 0.2f;

    /// <summary>The look the right stick adds this frame, in "Mouse X"/"Mouse Y" units.</summary>
    public Vector2 PadLook { get; private set; }

    public bool GamepadConnected { get; private set; }

    /// <summary>The pad was the last device used (key hints switch to pad glyphs); a key or the mouse clears it.</summary>
    public bool UsingGamepad { get; private set; }

    /// <summary>Logical keys the pad's buttons press.</summary>
    public Dictionary<GamepadButton, Key> PadKeys { get; } = new()
    {
        [GamepadButton.South] = Key.E,
        [GamepadButton.West] = Key.R,
        [GamepadButton.North] = Key.T,
        [GamepadButton.Start] = Key.Escape,
        [GamepadButton.Back] = Key.P,
    };

    /// <summary>Logical keys the left stick presses: up, down, left, right.</summary>
    public (Key Up, Key Down, Key Left, Key Right) PadWalkKeys { get; set; } = (Key.W, Key.S, Key.A, Key.D);

    /// <summary>
    /// Sets which physical key gives each logical key. Pairs that keep a key to itself change nothing; a
    /// logical key whose own physical key is bound to nothing is no longer pressed by it. Null or empty:
    /// every key is itself.
    /// </summary>
    public void SetBindings(IReadOnlyDictionary<Key, Key>? logicalToPhysical)
    {
        if (logicalToPhysical == null || logicalToPhysical.All(p => p.Key == p.Value))
        {
            _remap = null;
            return;
        }
        var map = new Dictionary<Key, Key>();
        foreach (var (logical, _) in logicalToPhysical) map[logical] = Key.None;
        foreach (var (logical, physical) in logicalToPhysical)
            if (physical != Key.None) map[physical] = logical;
        _remap = map;
    }

    /// <summary>A physical key went down this frame, whatever it is bound to (for capturing a new binding).</summary>
    public bool GetPhysicalKeyDown(Key k) => _physical.Contains(k) && !_physicalPrev.Contains(k);

    /// <summary>The physical keys that went down this frame.</summary>
    public IEnumerable<Key> PhysicalKeysDown => _physical.Where(k => !_physicalPrev.Contains(k));

    public bool GetPadButton(GamepadButton b) => _pad.Contains(b);
    public bool GetPadButtonDown(GamepadButton b) => _pad.Contains(b) && !_padPrev.Contains(b);
    public float GetPadAxis(GamepadAxis a) => _padAxes[(int)a];

    private void ApplyBindingsAndPad(InputFrame frame)
    {
        _physicalPrev.Clear();
        _physicalPrev.UnionWith(_physical);
        _physical.Clear();
        _physical.UnionWith(_held);
        if (_remap != null)
        {
            _held.Clear();
            foreach (var k in _physical)
                if (!_remap.TryGetValue(k, out var logical)) _held.Add(k);
                else if (logical != Key.None) _held.Add(logical);
        }

        _padPrev.Clear();
        _padPrev.UnionWith(_pad);
        _pad.Clear();
        GamepadConnected = frame.GamepadConnected;
        if (!GamepadConnected)
        {
            Array.Clear(_padAxes);
            PadLook = Vector2.Zero;
            UsingGamepad = false;
            return;
        }
        _pad.UnionWith(frame.GamepadHeld);
        Array.Copy(frame.GamepadAxes, _padAxes, 6);
        foreach (var b in _pad)
            if (PadKeys.TryGetValue(b, out var key)) _held.Add(key);

        var left = DeadZone(new Vector2(_padAxes[(int)GamepadAxis.LeftX], _padAxes[(int)GamepadAxis.LeftY]));
        var (up, down, l, r) = PadWalkKeys;
        if (left.Y > 0.35f) _held.Add(up);
        if (left.Y < -0.35f) _held.Add(down);
        if (left.X < -0.35f) _held.Add(l);
        if (left.X > 0.35f) _held.Add(r);
        var right = DeadZone(new Vector2(_padAxes[(int)GamepadAxis.RightX], _padAxes[(int)GamepadAxis.RightY]));
        // a curve: fine aim near the centre, a fast turn at the edge
        PadLook = right * right.Length() * PadLookSpeed * FrameTime;

        bool padActive = _pad.Count > 0 || left != Vector2.Zero || right != Vector2.Zero;
        bool otherActive = _physical.Count > 0 || frame.MouseDelta != Vector2.Zero || frame.MouseHeld.Any(h => h);
        if (padActive) UsingGamepad = true;
        else if (otherActive) UsingGamepad = false;
    }

    private Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len <= PadDeadZone || !float.IsFinite(len)) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - PadDeadZone) / (1f - PadDeadZone));
        return v / len * scaled;
    }
}
