namespace Morrowveil.Engine;

// Holding the keys back: while something stands over the whole game (a full-screen advertisement),
// behaviours read no key and no pad button, so nothing acts behind it. The pointer is not held back: the
// interface routes it to what is on top.
public sealed partial class InputState
{
    private readonly HashSet<Key> _heldBack = new();
    private readonly HashSet<GamepadButton> _padHeldBack = new();
    private readonly HashSet<Key> _overHeld = new();
    private readonly HashSet<Key> _overPrev = new();
    private readonly HashSet<GamepadButton> _overPad = new();
    private readonly HashSet<GamepadButton> _overPadPrev = new();

    /// <summary>
    /// While set (from the next frame on), every key and pad button reads as up for behaviours: one held
    /// when it was set reads as let go; one pressed while it holds, or held when it is cleared, acts only
    /// once it has been let go and pressed again — so the key that closes an overlay does not also act
    /// on the game behind it.
    /// </summary>
    public bool HoldKeysBack { get; set; }

    /// <summary>A key went down this frame, read past <see cref="HoldKeysBack"/>: for the overlay that holds them.</summary>
    public bool GetKeyDownOverGame(Key k) => _overHeld.Contains(k) && !_overPrev.Contains(k);

    /// <summary>A pad button went down this frame, read past <see cref="HoldKeysBack"/>.</summary>
    public bool GetPadButtonDownOverGame(GamepadButton b) => _overPad.Contains(b) && !_overPadPrev.Contains(b);

    private void ApplyHold()
    {
        _overPrev.Clear();
        _overPrev.UnionWith(_overHeld);
        _overHeld.Clear();
        _overHeld.UnionWith(_held);
        _overPadPrev.Clear();
        _overPadPrev.UnionWith(_overPad);
        _overPad.Clear();
        _overPad.UnionWith(_pad);
        if (HoldKeysBack)
        {
            _heldBack.UnionWith(_held);
            _padHeldBack.UnionWith(_pad);
        }
        else
        {
            // a key let go is free again
            _heldBack.IntersectWith(_held);
            _padHeldBack.IntersectWith(_pad);
        }
        _held.ExceptWith(_heldBack);
        _pad.ExceptWith(_padHeldBack);
    }
}
