using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil;

/// <summary>
/// How a run begins: the first scene, the device, the seed, the advertising mode and the state file, taken
/// from the command line, or from the recording that is played back.
/// </summary>
public sealed class Start
{
    public string Scene { get; private init; } = GameModule.FirstScene;
    public string Device { get; private init; } = "desktop";
    public int Seed { get; private init; } = 1;
    public string Ads { get; private init; } = "ok";
    public StateFile.Changes? State { get; private init; }
    public string StateJson { get; private init; } = "";
    /// <summary>The recording played back (--replay or --timedemo), or null.</summary>
    public Recording? Played { get; private init; }

    /// <summary>Throws <see cref="StateFileException"/> or <see cref="RecordingException"/> for a file that cannot be used.</summary>
    public static Start From(LaunchOptions options)
    {
        var played = options.Replay ?? options.Timedemo;
        if (played != null)
        {
            var rec = Recording.Load(played);
            if (!AssetDatabase.IsSceneName(rec.Scene)) throw new RecordingException($"recording '{played}': '{rec.Scene}' is not a scene name");
            if (rec.Device is not ("mobile" or "desktop") || Morrowveil.Engine.Ads.HouseAdSettings.ParseMode(rec.Ads) == null)
                throw new RecordingException($"recording '{played}': cannot be read: an unknown device or advertising mode");
            return new Start
            {
                Scene = rec.Scene,
                Device = rec.Device,
                Seed = rec.Seed,
                Ads = rec.Ads,
                StateJson = rec.StateJson,
                State = rec.StateJson.Length > 0 ? StateFile.Parse(rec.StateJson, played) : null,
                Played = rec,
            };
        }
        var start = new Start
        {
            Scene = options.Scene ?? GameModule.FirstScene,
            Device = options.Device,
            Seed = options.Seed,
            Ads = options.Ads,
        };
        string? json = options.StateFile != null ? StateFile.ReadText(options.StateFile) : null;
        string source = options.StateFile ?? "the autopilot's difficulty";
        var state = json != null ? StateFile.Parse(json, source) : null;
        // the autopilot taken up past the menus never presses a difficulty: it plays at its own, unless the
        // state file gives one (the recording keeps it with the state, so a replay plays at it too)
        if (options.Autoplay != null && start.Scene != GameModule.FirstScene && state?.FieldNames.Contains("VariblesGlobal._GameMode") != true)
        {
            json = WithGameMode(json, GameModeOf(options.Autoplay));
            state = StateFile.Parse(json, source);
        }
        if (state == null) return start;
        return new Start
        {
            Scene = start.Scene, Device = start.Device, Seed = start.Seed, Ads = start.Ads,
            State = state,
            StateJson = json!,
        };
    }

    /// <summary>The game mode the difficulty menu sets for an autopilot's difficulty.</summary>
    public static int GameModeOf(string difficulty) => difficulty switch
    {
        "easy" => 0,
        "normal" => 1,
        "hard" => 2,
        _ => throw new ArgumentException($"no difficulty '{difficulty}'", nameof(difficulty)),
    };

    /// <summary>A state's JSON (already checked, or none) with <c>VariblesGlobal._GameMode</c> set to <paramref name="mode"/>.</summary>
    private static string WithGameMode(string? json, int mode)
    {
        var root = json == null
            ? new System.Text.Json.Nodes.JsonObject()
            : System.Text.Json.Nodes.JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        if (root["VariblesGlobal"] is not System.Text.Json.Nodes.JsonObject globals)
            root["VariblesGlobal"] = globals = new System.Text.Json.Nodes.JsonObject();
        globals["_GameMode"] = mode;
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>A fresh recording of a run from this start.</summary>
    public Recording NewRecording(Runtime runtime) => new()
    {
        Scene = Scene,
        Device = Device,
        Seed = Seed,
        Ads = Ads,
        StateJson = StateJson,
        SettingsJson = System.Text.Encoding.UTF8.GetString(SettingsFile.ToText(GameSettings.Current)),
        Language = runtime.App.SystemLanguage,
    };

    /// <summary>The options the recording was made with; whatever the replay changes goes to a file of its own, not the player's.</summary>
    public void UseRecordedSettings(string dataDir, Log log)
    {
        var path = Path.Combine(dataDir, "settings.replay.json");
        if (Played!.SettingsJson.Length > 0)
        {
            File.WriteAllText(path, Played.SettingsJson);
            GameSettings.Current = SettingsFile.Read(path, log);
        }
        else GameSettings.Current = new GameSettings();
        GameSettings.FilePath = path;
    }

    /// <summary>The system language the recording saw.</summary>
    public void UseRecordedLanguage()
    {
        var language = Played!.Language;
        if (language.Length > 0) LanguageName.SystemLanguageName = () => language;
    }
}
