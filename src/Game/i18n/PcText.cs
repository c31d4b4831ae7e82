namespace Morrowveil.Game;

/// <summary>
/// The texts of the pause menu, the options, the captions, the journal and the key hints, by name, in
/// the twelve languages of the game's text table. The language is the options' choice, else the one the
/// text table resolves (the override of the game state, then the system's); English where none fits.
/// </summary>
public static partial class PcText
{
    /// <summary>The language the texts are shown in now.</summary>
    public static string CurrentLanguage =>
        GameSettings.Current.Language != ""
            ? GameSettings.Current.Language
            : LanguageName.Resolve(VariblesGlobal.SelectLanguage, LanguageName.SystemLanguageName());

    /// <summary>The text named <paramref name="key"/> in the current language.</summary>
    public static string Get(string key) => Get(key, CurrentLanguage);

    public static string Get(string key, string language)
    {
        if (!Entries.TryGetValue(key, out var texts)) return key;
        int i = Array.IndexOf(Languages, language);
        return texts[i < 0 ? 0 : i];
    }

    /// <summary>The names of every entry (for the font and completeness checks).</summary>
    public static IEnumerable<string> Keys => Entries.Keys;

    /// <summary>Every text of every language (for the glyph atlas).</summary>
    public static IEnumerable<string> AllTexts => Entries.Values.SelectMany(t => t).Append("° × %");

    /// <summary>The languages the entries are written in, English first.</summary>
    public static IReadOnlyList<string> LanguageNames => Languages;

    /// <summary>The name of an action as the options and help show it.</summary>
    public static string ActionName(GameAction action) => Get(action switch
    {
        GameAction.Back => "BackAction",
        _ => action.ToString(),
    });
}
