using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The short texts of the service screens (loading, victory, game over, buying, watching a video, the
/// main menu): a numbered list of 101 entries, of which 0..10 carry texts in English, Russian or Turkish
/// and the rest read "empty". The list is made by the first object that starts and refreshed by every
/// later one.
/// </summary>
public partial class TranslateLib : Behaviour
{
    public const int EntryCount = 101;
    public const string EmptyEntry = "empty";

    /// <summary>The service texts, entries 0..100; empty until the first initialization.</summary>
    public static List<string> _TranslateLib = new();

    /// <summary>True once the list has been made.</summary>
    public static bool initialization;

    /// <summary>The language name the last fill resolved.</summary>
    public static string _Language = "";

    /// <summary>
    /// Source of the language override (empty: use the system language). It reads the game state's
    /// <c>ObjectsGL.SelectLanguage</c> once that record is part of the build.
    /// </summary>
    public static Func<string> SelectLanguageSource { get; set; } = () => "";

    internal static readonly string[] English =
    [
        "Loading", "Victory", "Game Over", "Buy", "Next", "Close", "Watch",
        "Watch the video to get a reward +10 coins", "Main menu", "Craft Book", "Continue",
    ];

    internal static readonly string[] Russian =
    [
        "Загрузка", "Победа", "Конец игры", "Купить", "Далее", "Закрыть", "Смотреть",
        "Посмотрите видео что бы получить вознагрождение +10 монет", "Главное меню", "Крафт книга", "Продолжить",
    ];

    internal static readonly string[] Turkish =
    [
        "Yükleniyor", "Zafer", "Oyun Bitti", "Satın Al", "Sonraki", "Kapat", "İzle",
        "+10 jeton ödülü almak için videoyu izleyin", "Ana menü", "Çalışma Kitabı", "Devam etmek",
    ];

    /// <summary>Makes the list if no earlier object did, then fills it.</summary>
    protected override void Start()
    {
        string system = Engine.App.SystemLanguage;
        InitializationRun(SelectLanguageSource(), system);
        _TranslateLibLoad(SelectLanguageSource(), system);
    }

    /// <summary>Makes and fills the list once; later calls do nothing.</summary>
    public static void InitializationRun() =>
        InitializationRun(SelectLanguageSource(), LanguageName.SystemLanguageName());

    /// <summary>Makes and fills the list once, for the given override and system language name.</summary>
    public static void InitializationRun(string? selectLanguage, string? systemLanguage)
    {
        if (initialization)
            return;
        var list = new List<string>(EntryCount);
        for (int i = 0; i < EntryCount; i++)
            list.Add(EmptyEntry);
        _TranslateLib = list;
        _TranslateLibLoad(selectLanguage, systemLanguage);
        initialization = true;
    }

    /// <summary>Resolves the language and writes entries 0..10.</summary>
    public static void _TranslateLibLoad() =>
        _TranslateLibLoad(SelectLanguageSource(), LanguageName.SystemLanguageName());

    /// <summary>Resolves the language from the given override and system language name and writes entries 0..10.</summary>
    public static void _TranslateLibLoad(string? selectLanguage, string? systemLanguage)
    {
        _Language = LanguageName.Resolve(selectLanguage, systemLanguage);
        var texts = _Language switch
        {
            "Russian" => Russian,
            "Turkish" => Turkish,
            _ => English,
        };
        // Before the list is made there is nothing to write into; a fill then only records the language.
        int count = Math.Min(texts.Length, _TranslateLib.Count);
        for (int i = 0; i < count; i++)
            _TranslateLib[i] = texts[i];
    }
}
