using System.Diagnostics;
using Morrowveil.Engine;
using Morrowveil.Engine.Desktop;
using Morrowveil.Game;

namespace Morrowveil;

public static class Program
{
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

        StateFile.Changes? state = null;
        if (options.StateFile != null)
        {
            try
            {
                state = StateFile.Read(options.StateFile);
            }
            catch (StateFileException ex)
            {
                Console.Error.WriteLine("Morrowveil: " + ex.Message);
                return 2;
            }
        }

        var scene = options.Scene ?? GameModule.FirstScene;
        // a scene that does not exist is a bad value of the command line, refused before a window opens
        var scenes = new AssetDatabase(RuntimeOptions.DefaultAssetRoot(), new TypeRegistry([]));
        if (!scenes.SceneExists(scene))
        {
            Console.Error.WriteLine($"Morrowveil: there is no scene '{scene}' (the scenes are: {string.Join(", ", scenes.SceneNames())})");
            return 2;
        }

        var dataDir = options.DataDir ?? LaunchOptions.DefaultDataDir();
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
            Console.Error.WriteLine($"Morrowveil: the data folder '{dataDir}' cannot be used: {taken}");
            return 3;
        }
        // the console shows warnings and errors; the log file keeps every line
        var log = new Log { ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        if (folder.Usable) OpenLogFile(log, Path.Combine(dataDir, "morrowveil.log"));
        // the player's options of this machine: sound, window, keys, language
        GameSettings.FilePath = folder.Usable ? Path.Combine(dataDir, SettingsFile.FileName) : null;
        GameSettings.Current = GameSettings.FilePath != null ? SettingsFile.Read(GameSettings.FilePath, log) : new GameSettings();
        var runtimeOptions = new RuntimeOptions
        {
            Assemblies = new[] { GameModule.Assembly },
            Seed = options.Seed,
            DataDirectory = dataDir,
            Log = log,
        };
        int exitCode = 1;
        try
        {
            exitCode = options.Headless ? RunHeadless(runtimeOptions, options, scene, state, folder) : RunDesktop(runtimeOptions, options, scene, state, folder);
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
            log.Close();
            if (options.DumpState != null && !DumpState(options.DumpState)) exitCode = 1;
        }
        return exitCode;
    }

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
    private static void InstallAds(Runtime rt, LaunchOptions options) =>
        Morrowveil.Engine.Ads.AdServices.Install(rt, new Morrowveil.Engine.Ads.HouseAdNetwork(rt,
            new Morrowveil.Engine.Ads.HouseAdSettings { Mode = Morrowveil.Engine.Ads.HouseAdSettings.ParseMode(options.Ads)!.Value }));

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

    private static int RunHeadless(RuntimeOptions runtimeOptions, LaunchOptions options, string scene, StateFile.Changes? state, DataFolder folder)
    {
        var host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = runtimeOptions.Assemblies,
            Seed = runtimeOptions.Seed,
            DataDirectory = runtimeOptions.DataDirectory,
            Log = runtimeOptions.Log,
            App = new HeadlessApp(runtimeOptions.DataDirectory!),
        });
        var rt = host.Runtime;
        rt.Input.MouseAsTouch = options.Device == "mobile";
        InstallAds(rt, options);
        GameModule.Configure(rt, options.Device);
        PrepareSaves(folder);
        state?.Apply();
        rt.LoadSceneNow(scene);
        var times = new double[options.Frames];
        var sw = new Stopwatch();
        for (int i = 0; i < options.Frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine($"scene {rt.Scene.Name}: {options.Frames} frames, median {times[times.Length / 2]:F3} ms, " +
                          $"p95 {times[(int)(times.Length * 0.95)]:F3} ms, max {times[^1]:F3} ms per frame, {rt.Log.ErrorCount} errors logged");
        return rt.Log.ErrorCount == 0 ? 0 : 1;
    }

    private static int RunDesktop(RuntimeOptions runtimeOptions, LaunchOptions options, string scene, StateFile.Changes? state, DataFolder folder)
    {
        var host = new DesktopHost(runtimeOptions, new DesktopOptions
        {
            MouseAsTouch = options.Device == "mobile",
            DebugView = options.DebugView,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
        });
        var settings = GameSettings.Current;
        settings.Apply(host.Runtime);
        // the window's size, place and mode as the player leaves them are kept for the next run
        host.Runtime.Display.WindowChanged += () => settings.ReadWindow(host.Runtime.Display);
        int code = host.Run(rt =>
        {
            InstallAds(rt, options);
            GameModule.Configure(rt, options.Device);
            PrepareSaves(folder);
            state?.Apply();
            rt.LoadSceneNow(scene);
        });
        if (options.Frames == 0) settings.Save(runtimeOptions.Log);
        return code;
    }
}
