using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The line of key hints of keyboard-and-mouse play, in the player's language with the keys as bound;
/// pad buttons instead while a game pad is in use. On the hint label of the game canvas.
/// </summary>
public class KeyHints : Behaviour
{
    private Text? _text;
    private string _shown = "";

    protected override void Start() => _text = GetComponent<Text>();

    protected override void Update()
    {
        if (_text == null) return;
        var line = Build(Input.UsingGamepad);
        if (line == _shown) return;
        _shown = line;
        _text.Content = line;
    }

    /// <summary>The hint line for the current bindings and language.</summary>
    public static string Build(bool pad)
    {
        var keys = GameSettings.Current.Keys;
        string Hint(GameAction a, string padGlyph) => $"{(pad ? padGlyph : KeyBindings.KeyName(keys[a]))} {PcText.ActionName(a).ToLowerInvariant()}";
        return string.Join("  ·  ", new[]
        {
            Hint(GameAction.Use, "A"),
            Hint(GameAction.Backpack, "Y"),
            Hint(GameAction.Throw, "X"),
            Hint(GameAction.Help, "Back"),
            Hint(GameAction.Settings, "—"),
            Hint(GameAction.Reward, "—"),
            Hint(GameAction.Pause, "Start"),
        }.Where(h => !h.StartsWith("— ")));
    }
}
