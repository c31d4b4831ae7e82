/*
 * Picks the first locale variable that is set, cuts it down to its language code and looks that up
 * in a fixed table. Chinese is decided by region instead, and an unlisted code gives "Unknown".
 */
namespace Morrowveil.Engine;

/// <summary>Maps the locale of the environment (LC_ALL, LC_MESSAGES, LANG) to a language name.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys must be lower case, because FromLocale lowers the code before the lookup.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new()
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic", ["id"] = "Indonesian",
        ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian", ["nn"] = "Norwegian", ["no"] = "Norwegian", ["pl"] = "Polish", ["pt"] = "Portuguese",
        ["ro"] = "Romanian", ["ru"] = "Russian", ["sr"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["sk"] = "Slovak",
        ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai", ["tr"] = "Turkish",
        ["uk"] = "Ukrainian", ["vi"] = "Vietnamese", ["hi"] = "Hindi",
    };

    public static string FromEnvironment()
    {
        // The order is the precedence: the first non-empty variable decides, even when its locale
        // maps to "Unknown".
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(v);
            if (!string.IsNullOrEmpty(value)) return FromLocale(value);
        }
        return "English";
    }

    /// <summary>"ru_RU.UTF-8" gives "Russian", "zh_CN" gives "ChineseSimplified", "C" gives "English".</summary>
    public static string FromLocale(string locale)
    {
        // Drops the encoding and modifier first: "sr_RS@latin" becomes "sr_RS", then "sr".
        var code = locale.Split('.', '@')[0];
        var parts = code.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        // The code is empty for a locale such as ".UTF-8".
        if (lang is "c" or "posix" or "") return "English";
        if (lang == "zh")
        {
            // "zh-hk" gives "HK" and so ChineseTraditional; a bare "zh" has no region and gives
            // ChineseSimplified.
            var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
            return region is "TW" or "HK" or "MO" ? "ChineseTraditional" : "ChineseSimplified";
        }
        return Names.GetValueOrDefault(lang, "Unknown");
    }
}
