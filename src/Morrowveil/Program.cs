/*
 * Starts the game from the command line and turns the outcome of the run into the process exit
 * code. Main settles everything that can be refused first (options, start, scene, data folder),
 * then opens the log, loads the settings and hands over to RunHeadless or RunDesktop. Both build a
 * host, wrap its frames in the hooks for replay, autopilot and recording, and set the game up
 * through Prepare before the first scene loads. Settings and the data folder's state are shared
 * through static members such as GameSettings, so they must be in place before a host is created.
 */
using System.Diagnostics;
using Morrowveil.Engine;
using Morrowveil.Engine.Desktop;
using Morrowveil.Game;

namespace Morrowveil;

public static class Program
{
    /// <summary>
    /// Returns 0 for success or help, 2 for a bad option, start file, scene or named data folder,
    /// and 3 when the folder's lock is refused. 1 means the run itself failed, or that a file it
    /// was asked to write could not be written.
    /// </summary>
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("Morrowveil: " + ex.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        Start start;
        try
        {
            // Reads the recording or state file named by the options, so a damaged one ends the
            // program here, before a data folder or window is touched.
            start = Start.From(options);
        }
        catch (Exception ex) when (ex is StateFileException or RecordingException)
        {
            Console.Error.WriteLine("Morrowveil: " + ex.Message);
            return 2;
        }

        // In a replay this is the recording's scene, not the one on the command line, so the check
        // below also catches a recording of a scene that is gone.
        var scene = start.Scene;
        // a scene that does not exist is a bad value of the command line, refused before a window opens
        var scenes = new AssetDatabase(RuntimeOptions.DefaultAssetRoot(), new TypeRegistry([]));
        if (!scenes.SceneExists(scene))
        {
            Console.Error.WriteLine($"Morrowveil: there is no scene '{scene}' (the scenes are: {string.Join(", ", scenes.SceneNames())})");
            return 2;
        }

        var dataDir = options.DataDir ?? LaunchOptions.DefaultDataDir();
        // Held until Main returns, by whichever path, so the folder is disposed after the log is
        // closed and the state dumped.
        using var folder = DataFolder.Prepare(dataDir);
        if (!folder.Usable)
        {
            // a folder asked for by name is a bad value; the default one only costs the saves
            if (options.DataDir != null)
            {
                Console.Error.WriteLine($"Morrowveil: the data folder '{dataDir}' cannot be used: {folder.Problem}");
                return 2;
            }
            Console.Error.WriteLine($"Morrowveil: the data folder '{dataDir}' cannot be used ({folder.Problem}); the game runs without saving");
        }
        else if (folder.Lock() is { } taken)
        {
            // Lock gives null on success and the reason otherwise. A refusal ends the run even for
            // the default folder, unlike an unusable folder, which only costs the saves.
            Console.Error.WriteLine($"Morrowveil: the data folder '{dataDir}' cannot be used: {taken}");
            return 3;
        }
        // the console shows warnings and errors; the log file keeps every line
        var log = new Log { ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        if (folder.Usable) OpenLogFile(log, Path.Combine(dataDir, "morrowveil.log"));
        // the player's options of this machine: sound, window, keys, language
        GameSettings.FilePath = folder.Usable ? Path.Combine(dataDir, SettingsFile.FileName) : null;
        // Without a usable folder the path is null and the defaults apply. A replay replaces both
        // the path and the options just below, so this read has to come first.
        GameSettings.Current = GameSettings.FilePath != null ? SettingsFile.Read(GameSettings.FilePath, log) : new GameSettings();
        // a recording plays with the options it was made with, and leaves this machine's own alone
        if (start.Played != null && folder.Usable) start.UseRecordedSettings(dataDir, log);
        var runtimeOptions = new RuntimeOptions
        {
            Assemblies = new[] { GameModule.Assembly },
            Seed = start.Seed,
            DataDirectory = dataDir,
            Log = log,
        };
        // Stays 1 when one of the catches below swallows the exception, since the assignment in
        // the try never completes.
        int exitCode = 1;
        try
        {
            exitCode = options.Headless ? RunHeadless(runtimeOptions, options, start, folder) : RunDesktop(runtimeOptions, options, start, folder);
        }
        catch (DataException ex)
        {
            Console.Error.WriteLine("Morrowveil: " + ex.Message);
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine($"Morrowveil: {ex.Message}. The game needs a desktop to open its window in; on a machine " +
                                    "without one, run it inside an X server of its own:\n" +
                                    "  xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run --project src/Morrowveil -c Release\n" +
                                    "or without a window: --headless --frames N");
        }
        finally
        {
            // Runs after a failed run too. A dump that cannot be written turns even a successful 0
            // into 1.
            log.Close();
            if (options.DumpState != null && !DumpState(options.DumpState)) exitCode = 1;
        }
        return exitCode;
    }

    /// <summary>
    /// A log that cannot be opened is reported and the run goes on, because only the file copy of
    /// the log is lost.
    /// </summary>
    private static void OpenLogFile(Log log, string path)
    {
        try
        {
            log.OpenFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Morrowveil: the log file '{path}' cannot be written ({ex.Message}); the log goes to the console only");
        }
    }

    /// <summary>Points the saves at the data folder, or turns them off when the folder cannot be used.</summary>
    private static void PrepareSaves(DataFolder folder)
    {
        if (folder.Usable) SaveController.RemoveStaleTemporaryFiles();
        else SaveController.TurnOffSaving($"the data folder '{folder.Path}' cannot be used: {folder.Problem}");
    }

    // the engine's house-ad network, in the mode the command line asks for
    private static void InstallAds(Runtime rt, Start start) =>
        Morrowveil.Engine.Ads.AdServices.Install(rt, new Morrowveil.Engine.Ads.HouseAdNetwork(rt,
            new Morrowveil.Engine.Ads.HouseAdSettings { Mode = Morrowveil.Engine.Ads.HouseAdSettings.ParseMode(start.Ads)!.Value }));

    /// <summary>Sets up the game for the run's start and loads its first scene.</summary>
    private static void Begin(Runtime rt, Start start, DataFolder folder)
    {
        Prepare(rt, start, folder);
        rt.LoadSceneNow(start.Scene);
    }

    /// <summary>Sets up the game for the run's start: advertising, the game's static state, saves, language and the state file.</summary>
    private static void Prepare(Runtime rt, Start start, DataFolder folder)
    {
        // The state file is applied as the last step, so nothing else set up here overwrites its
        // values, and the callers load the scene only afterwards.
        InstallAds(rt, start);
        GameModule.Configure(rt, start.Device);
        PrepareSaves(folder);
        if (start.Played != null) start.UseRecordedLanguage();
        start.State?.Apply();
    }

    /// <summary>What drives the frames: a recording played back, and a recorder around it.</summary>
    private static (IFrameHook? Hook, RecordHook? Recorder) Hooks(Runtime rt, LaunchOptions options, Start start)
    {
        // An autopilot takes the place of a replay's hook. The recorder is built last and given
        // whichever hook was chosen, so it wraps that one; with neither it wraps null.
        IFrameHook? hook = start.Played != null ? new ReplayHook(start.Played, rt) : null;
        if (options.Autoplay != null)
            hook = new AutopilotHook(new Autopilot(rt, AutopilotRoute.Load(rt.Assets), options.Autoplay, Console.WriteLine));
        RecordHook? recorder = null;
        if (options.Record != null)
        {
            recorder = new RecordHook(start.NewRecording(rt), rt, hook);
            hook = recorder;
        }
        return (hook, recorder);
    }

    /// <summary>
    /// Returns 0 when there is nothing to save, so callers can treat any other value as a failed
    /// write.
    /// </summary>
    private static int SaveRecording(RecordHook? recorder, string? path)
    {
        if (recorder == null || path == null) return 0;
        try
        {
            recorder.Recording.Save(path);
            Console.WriteLine($"recorded {recorder.Recording.Frames.Count} frames ({recorder.Recording.Seconds:F1} s) to {path}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Morrowveil: cannot write the recording to '{path}': {ex.Message}");
            return 1;
        }
    }

    private static bool DumpState(string path)
    {
        try
        {
            StateFile.Save(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Morrowveil: cannot write the state to '{path}': {ex.Message}");
            return false;
        }
    }

    private static int RunHeadless(RuntimeOptions runtimeOptions, LaunchOptions options, Start start, DataFolder folder)
    {
        // The options are built anew to add the App, which carries the recording's language; an
        // empty or absent language is passed as null.
        var host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = runtimeOptions.Assemblies,
            Seed = runtimeOptions.Seed,
            DataDirectory = runtimeOptions.DataDirectory,
            Log = runtimeOptions.Log,
            App = new HeadlessApp(runtimeOptions.DataDirectory!, start.Played?.Language is { Length: > 0 } language ? language : null),
        });
        var rt = host.Runtime;
        rt.Input.MouseAsTouch = start.Device == "mobile";
        var (hook, recorder) = Hooks(rt, options, start);
        Begin(rt, start, folder);
        var times = new List<double>();
        var sw = new Stopwatch();
        // A frame count of 0 sets no limit, which leaves ending the run to the hook, by returning
        // false from BeforeFrame.
        while (options.Frames == 0 || times.Count < options.Frames)
        {
            var input = new InputFrame();
            float dt = host.FrameTime;
            if (hook != null && !hook.BeforeFrame(ref input, ref dt)) break;
            // Restarted after the hook has run, so the figures cover the step alone and not
            // replay, autopilot or recording work.
            sw.Restart();
            rt.Step(dt, input);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Sorting lets the figures be read by index: with 100 frames the median is entry 50, p95
        // entry 95 and the maximum entry 99.
        times.Sort();
        if (times.Count > 0)
            Console.WriteLine($"scene {rt.Scene.Name}: {times.Count} frames, median {times[times.Count / 2]:F3} ms, " +
                              $"p95 {times[(int)(times.Count * 0.95)]:F3} ms, max {times[^1]:F3} ms per frame, {rt.Log.ErrorCount} errors logged");
        int saved = SaveRecording(recorder, options.Record);
        // With an autopilot, reaching the finale decides the result and logged errors do not
        // count; without one, a single logged error makes the run fail.
        if (Pilot(hook) is { } pilot) return Finish(pilot) == 0 && saved == 0 ? 0 : 1;
        return rt.Log.ErrorCount == 0 && saved == 0 ? 0 : 1;
    }

    private static int RunDesktop(RuntimeOptions runtimeOptions, LaunchOptions options, Start start, DataFolder folder)
    {
        // The lambda below captures this variable, not its value, so the hook assigned after the
        // host is built is the one the host reaches.
        IFrameHook? hook = null;
        RecordHook? recorder = null;
        // the hooks need the host's runtime, the host its hook: the hook is handed over through this one
        var late = new LateHook(() => hook);
        var host = new DesktopHost(runtimeOptions, new DesktopOptions
        {
            MouseAsTouch = start.Device == "mobile",
            DebugView = options.DebugView,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            Hook = late,
            Unthrottled = options.Timedemo != null,
        });
        (hook, recorder) = Hooks(host.Runtime, options, start);
        // Applied before the window handler is attached, so changes raised by applying the
        // settings are not read back into them.
        var settings = GameSettings.Current;
        settings.Apply(host.Runtime);
        // the window's size, place and mode as the player leaves them are kept for the next run
        if (start.Played == null) host.Runtime.Display.WindowChanged += () => settings.ReadWindow(host.Runtime.Display);
        // the first scene's files are read on a worker while the window opens; it wakes once the window is there
        Prepare(host.Runtime, start, folder);
        host.Runtime.ReadSceneAhead(start.Scene);
        int code = host.Run(rt => rt.LoadSceneNow(start.Scene));
        // Runs with a frame limit and replays leave the stored settings untouched.
        if (options.Frames == 0 && start.Played == null) settings.Save(runtimeOptions.Log);
        // Played is set whenever a timedemo is asked for. When a recorder wraps the replay the
        // cast gives null, and the report covers the whole run without scenes.
        if (options.Timedemo != null) Console.WriteLine(Timedemo.Report(host.FrameTimes, start.Played!, (hook as ReplayHook)?.Scenes));
        // A failed save only replaces a success, so a host's own failure code is kept, while an
        // autopilot short of the finale always gives 1.
        if (SaveRecording(recorder, options.Record) != 0 && code == 0) code = 1;
        if (Pilot(hook) is { } pilot && Finish(pilot) != 0) code = 1;
        return code;
    }

    /// <summary>
    /// Looks through a recorder to the hook inside it, so an autopilot is found whether or not its
    /// run is being recorded.
    /// </summary>
    private static Autopilot? Pilot(IFrameHook? hook) => hook switch
    {
        AutopilotHook a => a.Pilot,
        RecordHook r => Pilot(r.Inner),
        _ => null,
    };

    /// <summary>Prints the autopilot's summary; 0 when it reached the finale.</summary>
    private static int Finish(Autopilot pilot)
    {
        // A run cut off by its frame limit or a closed window leaves the pilot undone; stopping it
        // first gives the summary a reason.
        if (!pilot.Done) pilot.Stop("the run ended first");
        Console.WriteLine(pilot.Summary);
        return pilot.Finished ? 0 : 1;
    }

    /// <summary>
    /// Asks for the hook at each call. While there is none it behaves as if no hook were set: it
    /// does not own the pause, and frames go ahead with input and frame time unchanged.
    /// </summary>
    private sealed class LateHook(Func<IFrameHook?> hook) : IFrameHook
    {
        public bool OwnsPause => hook()?.OwnsPause ?? false;
        public bool BeforeFrame(ref InputFrame input, ref float frameTime) => hook()?.BeforeFrame(ref input, ref frameTime) ?? true;
    }
}
