using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The game's text table: every text the game shows to the player, in the chosen language. Readers take
/// <c>GlobalText._tN</c> at the moment they build a label or a message. A fill writes the English texts,
/// then overwrites them with the texts of the resolved language when that language has a table.
/// </summary>
public partial class GlobalText : Behaviour
{
    /// <summary>The language name the last fill of this object resolved.</summary>
    public string SelectLanguage = "";

    /// <summary>
    /// Source of the language override (empty: use the system language). It reads the game state's
    /// <c>VariblesGlobal.SelectLanguage</c> once that record is part of the build.
    /// </summary>
    public static Func<string> SelectLanguageSource { get; set; } = () => "";

    /// <summary>Told the language each fill chooses (the interface prepares that language's characters).</summary>
    public static Action<string>? LanguageFilled { get; set; }

    // The entries, empty until the first fill.
    public static string _t1 = "";
    public static string _t2 = "";
    public static string _t3 = "";
    public static string _t4 = "";
    public static string _t5 = "";
    public static string _t6 = "";
    public static string _t7 = "";
    public static string _t8 = "";
    public static string _t9 = "";
    public static string _t10 = "";
    public static string _t11 = "";
    public static string _t12 = "";
    public static string _t13 = "";
    public static string _t14 = "";
    public static string _t15 = "";
    public static string _t16 = "";
    public static string _t17 = "";
    public static string _t18 = "";
    public static string _t19 = "";
    public static string _t20 = "";
    public static string _t21 = "";
    public static string _t22 = "";
    public static string _t23 = "";
    public static string _t24 = "";
    public static string _t25 = "";
    public static string _t26 = "";
    public static string _t27 = "";
    public static string _t28 = "";
    public static string _t29 = "";
    public static string _t30 = "";
    public static string _t31 = "";
    public static string _t32 = "";
    public static string _t33 = "";
    public static string _t34 = "";
    public static string _t35 = "";
    public static string _t36 = "";
    public static string _t37 = "";
    public static string _t38 = "";
    public static string _t39 = "";
    public static string _t40 = "";
    public static string _t41 = "";
    public static string _t42 = "";
    public static string _t43 = "";
    public static string _t44 = "";
    public static string _t45 = "";
    public static string _t46 = "";
    public static string _t47 = "";
    public static string _t48 = "";
    public static string _t49 = "";
    public static string _t50 = "";
    public static string _t51 = "";
    public static string _t52 = "";
    public static string _t53 = "";
    public static string _t54 = "";
    /// <summary>The save could not be read and was set aside; a new one was started.</summary>
    public static string _t55 = "";
    /// <summary>The game cannot save: its data folder cannot be written.</summary>
    public static string _t56 = "";

    /// <summary>The English table, written first by every fill.</summary>
    public static TextTable EnglishTable { get; } = English();

    /// <summary>The languages that have a table of their own, looked up by exact, case-sensitive name.</summary>
    public static IReadOnlyList<TextTable> LanguageTables { get; } =
    [
        German(), Russian(), French(), Japanese(), Polish(), Korean(),
        Spanish(), Turkish(), Indonesian(), Portuguese(), Italian(),
    ];

    /// <summary>Each start of a text-table object fills the table again for this run's language.</summary>
    protected override void Start() => Fill(SelectLanguageSource(), Engine.App.SystemLanguage);

    /// <summary>Fills the table for the current override and the system language reported through <see cref="LanguageName"/>.</summary>
    public void Fill() => Fill(SelectLanguageSource(), LanguageName.SystemLanguageName());

    /// <summary>Fills the table for the given override and system language name.</summary>
    public void Fill(string? selectLanguage, string? systemLanguage)
    {
        Apply(EnglishTable);
        SelectLanguage = LanguageName.Resolve(selectLanguage, systemLanguage);
        LanguageFilled?.Invoke(SelectLanguage);
        if (FindTable(SelectLanguage) is { } table)
            Apply(table);
    }

    /// <summary>
    /// The text of entry <paramref name="entry"/> in the language a fill would choose now, whether or not
    /// the scene's text table has been filled yet (a message may come before it).
    /// </summary>
    public static string Text(int entry)
    {
        var table = FindTable(LanguageName.Resolve(SelectLanguageSource(), LanguageName.SystemLanguageName()));
        return table?[entry] ?? EnglishTable[entry] ?? "";
    }

    /// <summary>The table of a language name, or null when the name has none (English is shown then).</summary>
    public static TextTable? FindTable(string language)
    {
        foreach (var table in LanguageTables)
            if (string.Equals(table.Language, language, StringComparison.Ordinal))
                return table;
        return null;
    }

    private static void Apply(TextTable table)
    {
        for (int entry = 1; entry <= TextTable.EntryCount; entry++)
            if (table[entry] is { } text)
                Entry(entry) = text;
    }

    private static ref string Entry(int entry)
    {
        switch (entry)
        {
            case 1: return ref _t1;
            case 2: return ref _t2;
            case 3: return ref _t3;
            case 4: return ref _t4;
            case 5: return ref _t5;
            case 6: return ref _t6;
            case 7: return ref _t7;
            case 8: return ref _t8;
            case 9: return ref _t9;
            case 10: return ref _t10;
            case 11: return ref _t11;
            case 12: return ref _t12;
            case 13: return ref _t13;
            case 14: return ref _t14;
            case 15: return ref _t15;
            case 16: return ref _t16;
            case 17: return ref _t17;
            case 18: return ref _t18;
            case 19: return ref _t19;
            case 20: return ref _t20;
            case 21: return ref _t21;
            case 22: return ref _t22;
            case 23: return ref _t23;
            case 24: return ref _t24;
            case 25: return ref _t25;
            case 26: return ref _t26;
            case 27: return ref _t27;
            case 28: return ref _t28;
            case 29: return ref _t29;
            case 30: return ref _t30;
            case 31: return ref _t31;
            case 32: return ref _t32;
            case 33: return ref _t33;
            case 34: return ref _t34;
            case 35: return ref _t35;
            case 36: return ref _t36;
            case 37: return ref _t37;
            case 38: return ref _t38;
            case 39: return ref _t39;
            case 40: return ref _t40;
            case 41: return ref _t41;
            case 42: return ref _t42;
            case 43: return ref _t43;
            case 44: return ref _t44;
            case 45: return ref _t45;
            case 46: return ref _t46;
            case 47: return ref _t47;
            case 48: return ref _t48;
            case 49: return ref _t49;
            case 50: return ref _t50;
            case 51: return ref _t51;
            case 52: return ref _t52;
            case 53: return ref _t53;
            case 54: return ref _t54;
            case 55: return ref _t55;
            case 56: return ref _t56;
            default: throw new ArgumentOutOfRangeException(nameof(entry), entry, $"Text entries run from 1 to {TextTable.EntryCount}.");
        }
    }
}
