namespace Morrowveil.Game;

/// <summary>
/// Where the game learns the player's language. The engine reports the system language by the name of
/// its system-language enumeration ("English", "Russian", "ChineseSimplified", "Unknown", ...); both
/// text tables resolve a language from that name and their own override.
/// </summary>
public static class LanguageName
{
    /// <summary>Name reported when nothing better is known; it has no table, so English is shown.</summary>
    public const string Unknown = "Unknown";

    /// <summary>
    /// Source of the system language's name. The engine's application layer replaces it at start-up
    /// with its own query; until then the language is unknown and every text is English.
    /// </summary>
    public static Func<string> SystemLanguageName { get; set; } = () => Unknown;

    /// <summary>
    /// The language a fill uses: the override when it is not empty, otherwise the system language's
    /// name, with every Chinese variant folded into "Chinese".
    /// </summary>
    public static string Resolve(string? selectLanguage, string? systemLanguage)
    {
        if (!string.IsNullOrEmpty(selectLanguage))
            return selectLanguage;
        return systemLanguage switch
        {
            "Chinese" or "ChineseSimplified" or "ChineseTraditional" => "Chinese",
            null => "",
            _ => systemLanguage,
        };
    }
}
