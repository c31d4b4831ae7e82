using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>What a key can be bound to.</summary>
public enum GameAction
{
    Forward, Back, Left, Right, Use, Backpack, Throw, Help, Settings, Reward, Pause, Screenshot, Overlay,
}

/// <summary>
/// The keyboard binding of every action. The game's behaviours keep reading the default keys (W walks, E
/// uses); the engine's input turns the bound physical key into the default one, so a rebinding reaches
/// every reader at once. The host's own keys (screenshot, overlay) are handed to the display settings.
/// </summary>
public sealed class KeyBindings
{
    public static readonly IReadOnlyDictionary<GameAction, Key> Defaults = new Dictionary<GameAction, Key>
    {
        [GameAction.Forward] = Key.W,
        [GameAction.Back] = Key.S,
        [GameAction.Left] = Key.A,
        [GameAction.Right] = Key.D,
        [GameAction.Use] = Key.E,
        [GameAction.Backpack] = Key.T,
        [GameAction.Throw] = Key.R,
        [GameAction.Help] = Key.P,
        [GameAction.Settings] = Key.H,
        [GameAction.Reward] = Key.K,
        [GameAction.Pause] = Key.Escape,
        [GameAction.Screenshot] = Key.F12,
        [GameAction.Overlay] = Key.F3,
    };

    /// <summary>Keys that stay the game's own: the number keys take items in hand, F11 is full screen.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key>
    {
        Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.F11,
    };

    private readonly Dictionary<GameAction, Key> _keys = new(Defaults);

    public Key this[GameAction action] => _keys[action];

    public IReadOnlyDictionary<GameAction, Key> All => _keys;

    /// <summary>Binds <paramref name="action"/> to <paramref name="key"/>; returns the action that already holds the key (and changes nothing), or null.</summary>
    public GameAction? Rebind(GameAction action, Key key, out bool refused)
    {
        refused = key == Key.None || Reserved.Contains(key);
        if (refused) return null;
        foreach (var (other, k) in _keys)
            if (other != action && k == key)
            {
                refused = true;
                return other;
            }
        _keys[action] = key;
        return null;
    }

    public void ResetToDefaults()
    {
        foreach (var (a, k) in Defaults) _keys[a] = k;
    }

    /// <summary>Sets a binding read from the settings file without the conflict check (the file is checked as a whole).</summary>
    internal void SetRaw(GameAction action, Key key) => _keys[action] = key;

    /// <summary>True when no two actions share a key and none uses a reserved key.</summary>
    public bool IsConsistent() =>
        _keys.Values.Distinct().Count() == _keys.Count && _keys.Values.All(k => k != Key.None && !Reserved.Contains(k));

    /// <summary>Hands the bindings to the engine's input and the host's keys.</summary>
    public void ApplyTo(Runtime runtime)
    {
        var map = new Dictionary<Key, Key>();
        foreach (var (action, key) in _keys)
            if (action is not (GameAction.Screenshot or GameAction.Overlay)) map[Defaults[action]] = key;
        runtime.Input.SetBindings(map);
        runtime.Display.ScreenshotKey = _keys[GameAction.Screenshot];
        runtime.Display.OverlayKey = _keys[GameAction.Overlay];
    }

    /// <summary>The name a key is shown by (on key hints, in help and in the options).</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(),
        Key.Escape => "Esc",
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt",
        Key.RightAlt => "R-Alt",
        Key.Backspace => "Backspace",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        _ => key.ToString(),
    };
}
