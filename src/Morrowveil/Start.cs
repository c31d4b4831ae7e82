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
        if (options.StateFile == null) return start;
        var state = StateFile.Read(options.StateFile);
        return new Start
        {
            Scene = start.Scene, Device = start.Device, Seed = start.Seed, Ads = start.Ads,
            State = state,
            StateJson = File.ReadAllText(options.StateFile),
        };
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
