/*
 * Turns the argument list into one object that outside code can read but not change, since each
 * setter is private. Parse walks the arguments once from left to right, storing values and
 * checking single ones as it goes, then tests the combinations that contradict each other. A bad
 * argument ends the parse with an ArgumentException whose message is meant for the user, so no
 * half-filled object gets out. DefaultDataDir stands apart from parsing: DataDir stays null when
 * the option is absent, and Parse does not fill in the default.
 */
using System.Globalization;

namespace Morrowveil;

/// <summary>The executable's command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Null means the option was not given; the combination checks in Parse rely on that for the
    /// text options without a default.
    /// </summary>
    public string? Scene { get; private set; }
    public string Device { get; private set; } = "desktop";
    public bool Headless { get; private set; }
    /// <summary>
    /// Zero stands for no frame count, so an explicit "--frames 0" is the same as leaving the
    /// option out.
    /// </summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int Seed { get; private set; } = 1;
    public string? DataDir { get; private set; }
    public string? StateFile { get; private set; }
    public string? DumpState { get; private set; }
    public bool Help { get; private set; }
    public bool DebugView { get; private set; }
    public bool Verbose { get; private set; }
    /// <summary>How the house advertising network behaves: ok, nofill, failshow or offline.</summary>
    public string Ads { get; private set; } = "ok";
    /// <summary>Write every frame's input and frame time to this file.</summary>
    public string? Record { get; private set; }
    /// <summary>Play this recording back in place of the devices.</summary>
    public string? Replay { get; private set; }
    /// <summary>Play this recording back in the window as fast as it draws, and print the frame rates.</summary>
    public string? Timedemo { get; private set; }
    /// <summary>Let the autopilot play the game on this difficulty (easy, normal or hard).</summary>
    public string? Autoplay { get; private set; }

    /// <summary>
    /// The indentation of the closing quotes is cut from each line of this raw string, so the text
    /// must not start left of them. Parse does not read this text: an option added to the switch
    /// has to be described here by hand.
    /// </summary>
    public const string Usage = """
        Morrowveil — a first-person horror and escape game.

        Usage: Morrowveil [options]
          --scene NAME             start in this scene
          --device mobile|desktop  phone-style touch controls (the mouse is one finger) or keyboard and mouse (default)
          --headless --frames N    run without a window for N frames, print frame statistics and exit
          --frames N               stop after N frames (with --screenshot, save the window first)
          --screenshot FILE        save the window as PNG when the run stops
          --seed N                 seed of the game's random numbers (default 1)
          --data-dir DIR           folder for saves and logs (default: $XDG_DATA_HOME/morrowveil)
          --state FILE             set the game state (all or some fields) from a JSON file before the first scene
          --dump-state FILE        write the game state as JSON to FILE when the game exits
          --debug-view             start with the physics and navigation overlay (F3 toggles it)
          --verbose                print every log line on the console, not only warnings and errors
          --ads ok|nofill|failshow|offline
                                   how the house advertising network behaves: fills and shows (default),
                                   fills nothing, fails every show, or the device is offline
          --record FILE            write every frame's input and frame time (and the seed, the start and the
                                   version) to FILE
          --replay FILE            play a recording back, headless or in the window, from its own start
          --timedemo FILE          play a recording back in the window as fast as it draws; print frames,
                                   seconds, average, 1 % low and worst frame
          --autoplay easy|normal|hard
                                   the autopilot plays from the first screen to the finale (headless as fast
                                   as it can, in the window at real speed); exit code 0 only at the finale
          --help                   show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for a bad one.</summary>
    public static LaunchOptions Parse(string[] args)
    {
        // A repeated option overwrites its earlier value, so the last one wins.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Shares the loop's index and moves it onto the value, so the loop's own step then
            // lands on the next option. With "--seed 7 --verbose", i goes from 0 to 1 here and to
            // 2 in the loop.
            string Next()
            {
                // The index has not moved yet, so args[i] still names the option that lacks its
                // value.
                if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value");
                return args[++i];
            }
            int NextInt()
            {
                // Taken before Next moves the index; afterwards args[i] would be the value, and
                // the message would name that instead of the option.
                var name = args[i];
                var v = Next();
                // A number too large for an int fails to parse and gets the same message as "abc";
                // "-1" parses but is refused by the range test. Zero passes.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                    throw new ArgumentException($"{name} needs a whole number, not '{v}'");
                return n;
            }
            // Options match exactly, including upper and lower case.
            switch (args[i])
            {
                case "--scene":
                    o.Scene = Next();
                    if (!Morrowveil.Engine.AssetDatabase.IsSceneName(o.Scene)) throw new ArgumentException($"'{o.Scene}' is not a scene name");
                    break;
                case "--device":
                    o.Device = Next();
                    if (o.Device is not ("mobile" or "desktop")) throw new ArgumentException($"--device takes mobile or desktop, not '{o.Device}'");
                    break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--seed": o.Seed = NextInt(); break;
                case "--data-dir":
                    o.DataDir = Next();
                    // Refused here as a command-line error, before DataFolder.Prepare would report
                    // the same blank name as a problem.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("--data-dir needs a folder name, not an empty text");
                    break;
                case "--state": o.StateFile = Next(); break;
                case "--dump-state": o.DumpState = Next(); break;
                case "--debug-view": o.DebugView = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--ads":
                    o.Ads = Next();
                    // Used only as a test: the parsed mode is dropped and Ads keeps the text.
                    if (Morrowveil.Engine.Ads.HouseAdSettings.ParseMode(o.Ads) == null)
                        throw new ArgumentException($"--ads takes ok, nofill, failshow or offline, not '{o.Ads}'");
                    break;
                case "--record": o.Record = Next(); break;
                case "--replay": o.Replay = Next(); break;
                case "--timedemo": o.Timedemo = Next(); break;
                case "--autoplay":
                    o.Autoplay = Next();
                    if (o.Autoplay is not ("easy" or "normal" or "hard")) throw new ArgumentException($"--autoplay takes easy, normal or hard, not '{o.Autoplay}'");
                    break;
                // Does not stop the parse, so a later bad argument or a refused combination still
                // throws.
                case "--help" or "-h": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{args[i]}' (see --help)");
            }
        }
        // These checks wait until the loop is over, so the order of the options on the command
        // line does not matter.
        if (o.Replay != null && o.Timedemo != null) throw new ArgumentException("--replay and --timedemo both play a recording: give one");
        if (o.Timedemo != null && o.Headless) throw new ArgumentException("--timedemo measures the window; drop --headless");
        // The ?? gives whichever playback option is set; the two cannot both be set past the first
        // check.
        if ((o.Replay ?? o.Timedemo) != null && o.Scene != null) throw new ArgumentException("a recording starts in its own scene; drop --scene");
        if ((o.Replay ?? o.Timedemo) != null && o.StateFile != null) throw new ArgumentException("a recording starts from its own state; drop --state");
        if (o.Autoplay != null && (o.Replay ?? o.Timedemo) != null) throw new ArgumentException("--autoplay plays by itself; it cannot play a recording too");
        if (o.Autoplay != null && o.Device == "mobile") throw new ArgumentException("--autoplay plays with keyboard and mouse; drop --device mobile");
        // A run without a window needs something to end it: a frame count, the end of a recording
        // or the autopilot finishing. Timedemo is not listed because it was already refused
        // together with Headless.
        if (o.Headless && o.Frames == 0 && o.Replay == null && o.Autoplay == null) throw new ArgumentException("--headless needs --frames N");
        if (o.Headless && o.Screenshot != null) throw new ArgumentException("--screenshot needs a window; drop --headless");
        return o;
    }

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset. With the home folder /home/u the result is then
        // /home/u/.local/share/morrowveil; the path is only built here, not created.
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "morrowveil");
    }
}
