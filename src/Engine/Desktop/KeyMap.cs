/*
 * Translates between raylib's key codes and the engine's keys. Build lists the pairs once, and two
 * dictionaries made from that list answer lookups in either direction, so a key added in Build is
 * known to both.
 */
using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

internal static class KeyMap
{
    /// <summary>
    /// Must stay above the two dictionaries: static fields are initialised in textual order, and
    /// both read this array.
    /// </summary>
    public static readonly (KeyboardKey From, Key To)[] Pairs = Build();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Pairs.ToDictionary(p => p.From, p => p.To);
    /// <summary>
    /// ToDictionary throws on a repeated key, so each raylib key and each engine key may appear in
    /// only one pair.
    /// </summary>
    private static readonly Dictionary<Key, KeyboardKey> ToRaylibKeys = Pairs.ToDictionary(p => p.To, p => p.From);

    /// <summary>The raylib key code of an engine key (Null for none).</summary>
    public static KeyboardKey ToRaylib(Key key) => ToRaylibKeys.TryGetValue(key, out var k) ? k : KeyboardKey.Null;

    /// <summary>The engine key for a raylib key code, if the game knows it.</summary>
    public static bool TryMap(int raylibKey, out Key key) => ByRaylib.TryGetValue((KeyboardKey)raylibKey, out key);

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        // Counts up both enums in step, so letters, digits and function keys must be consecutive
        // in each: i = 3 pairs KeyboardKey.A + 3 with Key.A + 3.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.LeftShift, Key.LeftShift));
        list.Add((KeyboardKey.RightShift, Key.RightShift));
        list.Add((KeyboardKey.LeftControl, Key.LeftControl));
        list.Add((KeyboardKey.RightControl, Key.RightControl));
        list.Add((KeyboardKey.LeftAlt, Key.LeftAlt));
        list.Add((KeyboardKey.RightAlt, Key.RightAlt));
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        return list.ToArray();
    }
}
