/*
 * Checks the texts the game shows in each language. GlobalText.Fill resolves a language from an
 * override and the system language and writes the matching table, with English for what it lacks,
 * into static fields _t1 and up; TranslateLib does the like for a separate list of service texts,
 * from which TranslateUiEngine labels take their entry. The last tests check that the glyph sets
 * of TextGlyphs cover these texts. Fields, list and language sources are all static, so Reset runs
 * before and after each test.
 */
using System.Reflection;
using System.Text;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// StateTests is in the same collection and replaces the same static language sources, so the two
/// classes must not run at the same time.
/// </summary>
[Collection("Game")]
public sealed class TextTableTests : IDisposable
{
    /// <summary>
    /// These eleven languages have a table of their own to look up. English is missing on purpose,
    /// being the fallback in GlobalText.EnglishTable; tests that need it append it.
    /// </summary>
    private static readonly string[] TableLanguages =
    [
        "German", "Russian", "French", "Japanese", "Polish", "Korean",
        "Spanish", "Turkish", "Indonesian", "Portuguese", "Italian",
    ];

    public TextTableTests() => Reset();

    public void Dispose() => Reset();

    private static void Reset()
    {
        // Blank entries let a test tell a text that was never filled from one that was, as the
        // scene test does before its first step.
        for (int n = 1; n <= TextTable.EntryCount; n++)
            EntryField(n).SetValue(null, "");
        GlobalText.SelectLanguageSource = () => "";
        LanguageName.SystemLanguageName = () => LanguageName.Unknown;
        TranslateLib.SelectLanguageSource = () => "";
        // List, flag and language are put back together, because they describe one state: no list
        // made yet. A new list object also leaves untouched any list that an earlier test still
        // holds.
        TranslateLib._TranslateLib = new();
        TranslateLib.initialization = false;
        TranslateLib._Language = "";
    }

    // Read through reflection so the field names themselves are checked, not just a lookup helper.
    private static FieldInfo EntryField(int n) =>
        typeof(GlobalText).GetField($"_t{n}", BindingFlags.Public | BindingFlags.Static)
        ?? throw new InvalidOperationException($"GlobalText has no public static field _t{n}");

    private static string Entry(int n) => (string)EntryField(n).GetValue(null)!;

    /// <summary>
    /// A missing table must throw here. If null were passed on, AssertShows would take it to mean
    /// English, and a lost table could pass unnoticed.
    /// </summary>
    private static TextTable Table(string language) =>
        GlobalText.FindTable(language) ?? throw new InvalidOperationException($"no table for {language}");

    /// <summary>
    /// Entries count from 1 to EntryCount. Null as table means that every entry is English; a null
    /// entry within a table falls back the same way, so Spanish entry 48 is expected to be
    /// "Reborn".
    /// </summary>
    private static void AssertShows(TextTable? table)
    {
        for (int n = 1; n <= TextTable.EntryCount; n++)
            Assert.Equal(table?[n] ?? GlobalText.EnglishTable[n], Entry(n));
    }

    /// <summary>
    /// The rows fix three rules. A non-empty override beats the system language. The two Chinese
    /// variants become "Chinese" only when they come from the system; as an override the name
    /// stays. Names match by exact case, so "german" is kept as the name but shows English.
    /// </summary>
    public static TheoryData<string, string, string, string?> Resolutions => new()
    {
        // override, system language, resolved name, table shown (null: English)
        { "", "ChineseSimplified", "Chinese", null },
        { "", "ChineseTraditional", "Chinese", null },
        { "", "Chinese", "Chinese", null },
        { "", "English", "English", null },
        { "", "Unknown", "Unknown", null },
        { "", "Dutch", "Dutch", null },
        { "", "", "", null },
        { "", "german", "german", null },
        { "", "RUSSIAN", "RUSSIAN", null },
        { "Turkish", "German", "Turkish", "Turkish" },
        { "ChineseSimplified", "Russian", "ChineseSimplified", null },
        { "", "German", "German", "German" },
        { "", "Russian", "Russian", "Russian" },
        { "", "French", "French", "French" },
        { "", "Japanese", "Japanese", "Japanese" },
        { "", "Polish", "Polish", "Polish" },
        { "", "Korean", "Korean", "Korean" },
        { "", "Spanish", "Spanish", "Spanish" },
        { "", "Turkish", "Turkish", "Turkish" },
        { "", "Indonesian", "Indonesian", "Indonesian" },
        { "", "Portuguese", "Portuguese", "Portuguese" },
        { "", "Italian", "Italian", "Italian" },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void Fill_resolves_the_language_and_shows_its_table(string select, string system, string resolved, string? shown)
    {
        var text = new GlobalText();
        text.Fill(select, system);

        // The resolved name is kept on the instance, while the texts go into static fields shared
        // by all instances.
        Assert.Equal(resolved, text.SelectLanguage);
        AssertShows(shown is null ? null : Table(shown));
    }

    [Fact]
    public void A_later_fill_starts_again_from_English()
    {
        // Russian sets entry 48 and Spanish does not. If Fill wrote only the entries its table
        // has, the Russian word would still stand in _t48 after the second call.
        new GlobalText().Fill("", "Russian");
        new GlobalText().Fill("", "Spanish");
        Assert.Equal("Reborn", GlobalText._t48);
        AssertShows(Table("Spanish"));

        // This name has no table, so the Spanish texts must all give way to English again.
        new GlobalText().Fill("", "ChineseSimplified");
        AssertShows(null);
    }

    [Fact]
    public void Fill_without_arguments_reads_the_engine_language_and_the_game_override()
    {
        LanguageName.SystemLanguageName = () => "Russian";
        TranslateLib.SelectLanguageSource = () => "Turkish"; // the service texts' override is a different one
        var text = new GlobalText();
        text.Fill();
        Assert.Equal("Russian", text.SelectLanguage);
        Assert.Equal("Новая игра", GlobalText._t45);

        // The same object is filled a second time, so the name resolved before, "Russian", must
        // not win over an override that was set since.
        GlobalText.SelectLanguageSource = () => "Korean";
        text.Fill();
        Assert.Equal("Korean", text.SelectLanguage);
        Assert.Equal("계속", GlobalText._t54);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_table_sets_every_entry_but_the_Spanish_rebirth(string language)
    {
        var table = Table(language);
        for (int n = 1; n <= TextTable.EntryCount; n++)
        {
            Assert.True(GlobalText.EnglishTable.Sets(n), $"English _t{n}");
            // Spanish leaves out only entry 48. The check works both ways: giving it a text later
            // fails this test until the exception is removed.
            bool expected = !(language == "Spanish" && n == 48);
            Assert.True(expected == table.Sets(n), $"{language} _t{n} set: {table.Sets(n)}");
            if (table[n] is { } t)
            {
                Assert.False(string.IsNullOrWhiteSpace(t), $"{language} _t{n} is blank");
                // Only the translated tables are held to this. English is not among the languages
                // here, and its entry 24, "Need the Ossuary Key ", does end in a space.
                Assert.Equal(t.Trim(), t);
            }
        }
    }

    public static TheoryData<string> Languages => new(TableLanguages);

    // Entries that keep the English word; anything else equal to English is a forgotten translation.
    private static readonly HashSet<(string, int)> KeptEnglish =
    [
        ("German", 29), ("Spanish", 29), ("Turkish", 29), ("Portuguese", 29), ("French", 29), ("Indonesian", 29),
        ("French", 7), ("Spanish", 46),
    ];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Translations_differ_from_English_except_the_kept_words(string language)
    {
        var table = Table(language);
        // Entries a table leaves unset are skipped, since they show English by fallback. The kept
        // words are listed by language and number: entry 7 may equal the English in French, but in
        // no other language.
        for (int n = 1; n <= TextTable.EntryCount; n++)
            if (table[n] is { } t && !KeptEnglish.Contains((language, n)))
                Assert.True(t != GlobalText.EnglishTable[n], $"{language} _t{n} is still English: \"{t}\"");
    }

    /// <summary>
    /// These texts are written out because the other tests compare the fields with the tables
    /// themselves and would not notice a wrong text in a table. Entries 45, 54, 28 and 30 are
    /// quoted for each of the eleven table languages.
    /// </summary>
    public static TheoryData<string, int, string> QuotedRows => new()
    {
        { "English", 1, "This is an iron door, I can’t break it." },
        { "English", 24, "Need the Ossuary Key " },
        { "English", 48, "Reborn" },
        { "English", 25, "The Monk that drives the demons out, is the last hope to beat the evil nun and send her back to the hell." },
        { "German", 45, "Spielen" }, { "German", 54, "Weiter" }, { "German", 28, "Einfach" }, { "German", 30, "Schwierig" },
        { "Russian", 45, "Новая игра" }, { "Russian", 54, "Продолжить" }, { "Russian", 28, "Легко" }, { "Russian", 30, "Сложно" },
        { "French", 45, "Jouer" }, { "French", 54, "Continuer" }, { "French", 28, "Facile" }, { "French", 30, "Difficile" },
        { "Japanese", 45, "再生" }, { "Japanese", 54, "続行" }, { "Japanese", 28, "簡単" }, { "Japanese", 30, "難しい" },
        { "Polish", 45, "Odtwórz" }, { "Polish", 54, "Kontynuuj" }, { "Polish", 28, "Łatwy" }, { "Polish", 30, "Trudne" },
        { "Korean", 45, "재생" }, { "Korean", 54, "계속" }, { "Korean", 28, "쉬움" }, { "Korean", 30, "어려움" },
        { "Spanish", 45, "Jugar" }, { "Spanish", 54, "Continuar" }, { "Spanish", 28, "Fácil" }, { "Spanish", 30, "Difícil" },
        { "Turkish", 45, "Oynat" }, { "Turkish", 54, "Devam" }, { "Turkish", 28, "Kolay" }, { "Turkish", 30, "Zor" },
        { "Indonesian", 45, "Mainkan" }, { "Indonesian", 54, "Lanjutkan" }, { "Indonesian", 28, "Mudah" }, { "Indonesian", 30, "Sulit" },
        { "Portuguese", 45, "Jogar" }, { "Portuguese", 54, "Continuar" }, { "Portuguese", 28, "Fácil" }, { "Portuguese", 30, "Difícil" },
        { "Italian", 45, "Gioca" }, { "Italian", 54, "Continua" }, { "Italian", 28, "Facile" }, { "Italian", 30, "Difficile" },
        { "Russian", 1, "Это железная дверь, я не смогу ее сломать." },
        { "German", 1, "Das ist eine Eisentür, ich kann sie nicht aufbrechen." },
        { "Spanish", 35, "Bajo" }, { "Spanish", 36, "Alto" },
        { "German", 29, "Normal" }, { "Spanish", 29, "Normal" }, { "Turkish", 29, "Normal" }, { "Portuguese", 29, "Normal" },
        { "French", 7, "Scream Potion" }, { "Spanish", 46, "Craft" },
    };

    [Theory]
    [MemberData(nameof(QuotedRows))]
    public void Filled_entry_equals_the_quoted_text(string language, int entry, string expected)
    {
        // The language goes in as the system language with an empty override, so these rows follow
        // the same path as a player who has chosen nothing.
        new GlobalText().Fill("", language);
        Assert.Equal(expected, Entry(entry));
    }

    /// <summary>
    /// The service texts have fewer translations than the game table: German is resolved by name
    /// yet shows English. An override wins here too, and "russian" in lower case finds no
    /// translation.
    /// </summary>
    public static TheoryData<string, string, string, string> ServiceResolutions => new()
    {
        // override, system language, resolved name, expected entries 0 and 10 joined by '|'
        { "", "German", "German", "Loading|Continue" },
        { "", "ChineseSimplified", "Chinese", "Loading|Continue" },
        { "", "Russian", "Russian", "Загрузка|Продолжить" },
        { "", "Turkish", "Turkish", "Yükleniyor|Devam etmek" },
        { "", "russian", "russian", "Loading|Continue" },
        { "Turkish", "Russian", "Turkish", "Yükleniyor|Devam etmek" },
    };

    [Theory]
    [MemberData(nameof(ServiceResolutions))]
    public void Service_texts_follow_the_resolved_language(string select, string system, string resolved, string expected)
    {
        // InitializationRun comes first because it makes the list; the load that follows only
        // refreshes a list that exists and would otherwise leave it empty.
        TranslateLib.InitializationRun(select, system);
        TranslateLib._TranslateLibLoad(select, system);

        Assert.Equal(resolved, TranslateLib._Language);
        Assert.Equal(expected, $"{TranslateLib._TranslateLib[0]}|{TranslateLib._TranslateLib[10]}");
        Assert.Equal(TranslateLib.EntryCount, TranslateLib._TranslateLib.Count);
        // Texts stand at 0 to 10, and the rest of the list is filled with the word "empty". With
        // 101 entries that makes 90 fillers, at 11 to 100.
        Assert.All(TranslateLib._TranslateLib.Skip(11), t => Assert.Equal("empty", t));
    }

    /// <summary>
    /// The system language reaches the engine through the app object, so a test can change it later
    /// on the same host.
    /// </summary>
    private static HeadlessHost Host(string systemLanguage) =>
        new(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly],
            Log = new Log { Console = false },
            App = new HeadlessApp(Path.GetTempPath(), systemLanguage),
        });

    [Fact]
    public void Text_table_object_fills_for_the_system_language_when_it_starts()
    {
        var host = Host("Japanese");
        host.Runtime.NewScene();
        var text = host.Runtime.Create("GlobalText").AddComponent<GlobalText>();
        // Adding the component fills nothing yet. The entry is still blank from Reset, and the
        // text arrives with the first step, when the component starts.
        Assert.Equal("", GlobalText._t45);
        host.Step();
        Assert.Equal("Japanese", text.SelectLanguage);
        Assert.Equal("再生", GlobalText._t45);

        // the engine's language also reaches fills outside a scene once the game module is configured
        GameModule.Configure(host.Runtime, "mobile");
        ((HeadlessApp)host.Runtime.App).SystemLanguage = "ChineseTraditional";
        // This object belongs to no scene, so it depends on the source set by Configure. The app's
        // language was changed after that call, which shows that the source asks the app each
        // time.
        var other = new GlobalText();
        other.Fill();
        Assert.Equal("Chinese", other.SelectLanguage);
        Assert.Equal("New Game", GlobalText._t45);
    }

    [Fact]
    public void Service_list_is_made_once_and_refreshed_by_later_starts()
    {
        var host = Host("Russian");
        host.Runtime.NewScene("Main");
        host.Runtime.Create("TranslateLib").AddComponent<TranslateLib>();
        Assert.False(TranslateUiEngine.TryGetText(0, out _)); // nothing to show before the list exists
        host.Step();
        // Kept to prove below that the second object refreshes this same list and does not put a
        // new one in its place.
        var list = TranslateLib._TranslateLib;

        host.Runtime.NewScene("Game0"); // a second object in a later scene
        host.Runtime.Create("TranslateLib").AddComponent<TranslateLib>();
        host.Step();

        Assert.True(TranslateLib.initialization);
        Assert.Same(list, TranslateLib._TranslateLib);
        // The valid indices are 0 to 100. For 101 and -1, just outside both ends, TryGetText
        // returns false and does not throw.
        Assert.Equal(101, list.Count);
        Assert.True(TranslateUiEngine.TryGetText(0, out var zero));
        Assert.Equal("Загрузка", zero);
        Assert.True(TranslateUiEngine.TryGetText(7, out var seven));
        Assert.Equal("Посмотрите видео что бы получить вознагрождение +10 монет", seven);
        Assert.True(TranslateUiEngine.TryGetText(50, out var fifty));
        Assert.Equal("empty", fifty);
        Assert.False(TranslateUiEngine.TryGetText(101, out _));
        Assert.False(TranslateUiEngine.TryGetText(-1, out _));

        // Three sources now name different languages. Only the service texts' own override,
        // Turkish, may decide the result of the load without arguments.
        LanguageName.SystemLanguageName = () => "Russian";
        TranslateLib.SelectLanguageSource = () => "Turkish";
        GlobalText.SelectLanguageSource = () => "Korean"; // the game table's override does not reach here
        TranslateLib._TranslateLibLoad();
        Assert.Equal("Turkish", TranslateLib._Language);
        // Reading through the reference taken earlier shows that the load changed the entries in
        // place.
        Assert.Equal("İzle", list[6]);
    }

    [Theory]
    [InlineData("Russian", true, 0, "Загрузка")]
    [InlineData("Russian", true, 10, "Продолжить")]
    [InlineData("German", true, 0, "Loading")]
    [InlineData("ChineseSimplified", true, 10, "Continue")]
    [InlineData("Turkish", true, 6, "İzle")]
    [InlineData("English", true, 50, "empty")]
    [InlineData("English", true, 101, "as built")] // outside the list: the label keeps its text
    [InlineData("English", true, -1, "as built")]
    [InlineData("Russian", false, 0, "as built")] // no list made yet
    public void A_service_label_takes_its_entry_once_when_it_starts(string system, bool withList, int id, string shown)
    {
        var host = Host(system);
        host.Runtime.NewScene("Main");
        if (withList) host.Runtime.Create("TranslateLib").AddComponent<TranslateLib>();
        // This step starts the TranslateLib object before the label exists, so the label finds a
        // finished list when it starts in the next step.
        host.Step();

        var label = host.Runtime.Create("Label");
        var text = label.AddComponent<Text>();
        text.Content = "as built";
        // The number is set before the step because the label reads it only when it starts.
        label.AddComponent<TranslateUiEngine>()._id = id;
        host.Step();
        Assert.Equal(shown, text.Content);

        // Only entry 0 is overwritten below, so only the rows that show entry 0 from a list can
        // tell whether a label follows the change.
        if (withList && id == 0)
        {
            TranslateLib._TranslateLib[0] = "changed later";
            host.Step();
            Assert.Equal(shown, text.Content); // the label does not follow later changes
        }
    }

    [Fact]
    public void Service_fill_before_the_list_exists_does_not_fail()
    {
        // Without a list the load still records the language, but it adds no entries and leaves
        // the flag false, so the list can still be made later.
        TranslateLib._TranslateLibLoad("", "Russian");
        Assert.Equal("Russian", TranslateLib._Language);
        Assert.Empty(TranslateLib._TranslateLib);
        Assert.False(TranslateLib.initialization);
    }

    [Fact]
    public void Glyph_set_covers_every_text_of_every_language()
    {
        var codepoints = TextGlyphs.AllCodepoints();
        // Sorting and removing duplicates must change nothing, so the list itself has to be in
        // ascending order with each code point once.
        Assert.Equal(codepoints.Order().Distinct(), codepoints);
        var set = codepoints.ToHashSet();

        var needed = new List<int>();
        // Printable ASCII and the upper half of Latin-1 are required whether or not a text uses
        // them.
        for (int c = 0x20; c <= 0x7E; c++) needed.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) needed.Add(c);
        foreach (var language in TableLanguages.Append("English"))
        {
            new GlobalText().Fill("", language);
            // List and flag are cleared in each round so that InitializationRun builds the list
            // anew for this language and does not meet the one from the round before.
            TranslateLib._TranslateLib = new();
            TranslateLib.initialization = false;
            TranslateLib.InitializationRun("", language);
            // Runes are whole code points, so a character stored as two UTF-16 units is looked up
            // once and not as two halves.
            for (int n = 1; n <= TextTable.EntryCount; n++)
                needed.AddRange(Entry(n).EnumerateRunes().Select(r => r.Value));
            foreach (var t in TranslateLib._TranslateLib)
                needed.AddRange(t.EnumerateRunes().Select(r => r.Value));
        }
        Assert.All(needed, c => Assert.Contains(c, set));
        // Control characters are not filtered out of the needed ones above, so both checks
        // together also demand that no text contains one, such as a line break.
        Assert.DoesNotContain(codepoints, c => Rune.IsControl(new Rune(c)));
    }

    [Fact]
    public void A_language_prewarms_every_character_of_its_own_texts_and_the_east_asian_ones_only_where_it_shows_them()
    {
        foreach (var language in TableLanguages.Append("English"))
        {
            new GlobalText().Fill("", language);
            TranslateLib._TranslateLib = new();
            TranslateLib.initialization = false;
            TranslateLib.InitializationRun("", language);
            // Collects what a player of this language can see: the filled entries with their
            // English fallbacks, the service texts, and the PcText texts. Control characters are
            // left out.
            var own = new HashSet<int>();
            for (int n = 1; n <= TextTable.EntryCount; n++)
                own.UnionWith(Entry(n).EnumerateRunes().Where(r => !Rune.IsControl(r)).Select(r => r.Value));
            foreach (var t in TranslateLib._TranslateLib)
                own.UnionWith(t.EnumerateRunes().Where(r => !Rune.IsControl(r)).Select(r => r.Value));
            // PcText has its own list of languages, so its texts are added only for those it
            // names.
            if (PcText.LanguageNames.Contains(language))
                foreach (var key in PcText.Keys)
                    own.UnionWith(PcText.Get(key, language).EnumerateRunes().Where(r => !Rune.IsControl(r)).Select(r => r.Value));
            var prewarmed = TextGlyphs.PrewarmCodepoints(language).ToHashSet();
            Assert.All(own, c => Assert.True(prewarmed.Contains(c), $"{language}: U+{c:X4} of its own texts is not prewarmed"));
            bool eastAsian = language is "Japanese" or "Korean";
            // The comparison works both ways: Japanese and Korean must have at least one character
            // from EastAsianStart upward, and every other language must have none.
            Assert.Equal(eastAsian, prewarmed.Any(c => c >= TextGlyphs.EastAsianStart));
        }
        // the set an English player's atlases fill is a fraction of the whole
        Assert.True(TextGlyphs.PrewarmCodepoints("English").Count * 2 < TextGlyphs.AllCodepoints().Count);
    }
}
