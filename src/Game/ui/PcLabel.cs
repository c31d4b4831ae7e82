using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Sets its text label to an interface text in the player's language, with the key bound to
/// <see cref="_Action"/> in place of {0}; kept up to date when the binding or the language changes.
/// </summary>
public class PcLabel : Behaviour
{
    /// <summary>The name of the text.</summary>
    public string _Key = "";
    /// <summary>The action whose key fills {0}.</summary>
    public string _Action = nameof(GameAction.Use);

    private Text? _text;

    protected override void Start() => _text = GetComponent<Text>();

    protected override void Update()
    {
        if (_text == null || _Key == "") return;
        var key = Enum.TryParse<GameAction>(_Action, out var a) ? KeyBindings.KeyName(GameSettings.Current.Keys[a]) : "";
        var line = string.Format(PcText.Get(_Key), key);
        if (_text.Content != line) _text.Content = line;
    }
}
