using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The game's entry: what the executable calls before the first scene, and the first scene's name.</summary>
public static class GameModule
{
    /// <summary>The scene the game starts in when no other is asked for.</summary>
    public const string FirstScene = "Policy";

    // the meshes built in code (the characters, the catacombs' bones) are known before any asset names them
    static GameModule()
    {
        FigureMeshes.Register();
        CatacombMeshes.Register();
    }

    public static System.Reflection.Assembly Assembly => typeof(GameModule).Assembly;

    /// <summary>Prepares the game's static state for a run on this device ("mobile" or "desktop").</summary>
    public static void Configure(Runtime runtime, string device)
    {
        LanguageName.SystemLanguageName = () => runtime.App.SystemLanguage;
        if (runtime.Assets.Exists(UiFont)) runtime.Ui.DefaultFont = FontAsset.Load(runtime.Assets, UiFont);
        // the language chosen in the options goes before the game state's own choice
        GlobalText.SelectLanguageSource = () => GameSettings.Current.Language != "" ? GameSettings.Current.Language : VariblesGlobal.SelectLanguage;
        // the characters of the language shown are rasterized ahead, again whenever it changes
        string? prepared = null;
        void Prepare(string language)
        {
            if (language == prepared) return;
            prepared = language;
            runtime.Ui.ExtraCodepoints = TextGlyphs.PrewarmCodepoints(language);
        }
        GlobalText.LanguageFilled = Prepare;
        Prepare(LanguageName.Resolve(GlobalText.SelectLanguageSource(), runtime.App.SystemLanguage));
        TranslateLib.SelectLanguageSource = () => ObjectsGL.SelectLanguage;

        // The phone-style build keeps the touch controls; every other build plays with keyboard and mouse.
        ObjectsGL._Device = device == "mobile" ? "mobile" : "desktop";

        GameSettings.Current.Apply(runtime);
        SaveController.UseStore(Path.Combine(runtime.App.DataDirectory, SaveController.FileName), runtime.Log);
        SaveNotices.Attach(runtime);
    }

    /// <summary>The font of every label that names none.</summary>
    public const string UiFont = "Fonts/_VorlaneArial";
}
