using System.Numerics;
using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>
/// The desktop host: a resizable window, keyboard, mouse (or the mouse as one finger in the phone-style
/// mode), drawing through the scene and interface renderers. F3 shows the physics and navigation overlay, F11 toggles full screen, F12 saves a
/// screenshot into the data folder.
/// </summary>
public sealed class DesktopHost
{
    private readonly DesktopOptions _options;
    private bool _quit;
    private bool _touchDown;
    private Vector2 _lastTouch;
    private bool _cursorDisabled;
    private int _capturedAtFrame = int.MinValue / 2;
    private Action? _toggleDebug;
    private bool _vsync;
    private X11ClickWatcher? _clicks;
    private readonly bool[] _pressed = new bool[3];
    private DisplayApplier? _display;
    private string _nativeShotDir = "";

    public DesktopHost(RuntimeOptions runtimeOptions, DesktopOptions options)
    {
        _options = options;
        var dataDir = runtimeOptions.DataDirectory ?? Path.Combine(Path.GetTempPath(), "morrowveil");
        Runtime = new Runtime(new RuntimeOptions
        {
            AssetRoot = runtimeOptions.AssetRoot,
            Assemblies = runtimeOptions.Assemblies,
            Seed = runtimeOptions.Seed,
            DataDirectory = dataDir,
            Log = runtimeOptions.Log,
            App = new DesktopApp(dataDir, () => _quit = true),
        });
        Runtime.Input.MouseAsTouch = options.MouseAsTouch;
    }

    public Runtime Runtime { get; }
    /// <summary>Switches of the scene renderer (the benchmark turns them; the defaults are the game's).</summary>
    public RenderTuning Tuning { get; } = new();
    /// <summary>What the scene renderer drew in the last frame.</summary>
    public RenderStats RenderStats { get; } = new();
    /// <summary>Frame times of the frames run, in seconds (for the benchmark).</summary>
    public List<double> FrameTimes { get; } = new();

    /// <summary>
    /// Opens the window and plays until it closes. <paramref name="beforeFirstFrame"/> loads the first
    /// scene. Returns 0, or 1 when the screenshot asked for could not be written. Throws
    /// <see cref="NoDisplayException"/> when there is no display to open the window on.
    /// </summary>
    public int Run(Action<Runtime> beforeFirstFrame)
    {
        // without a display the native window library warns and the first drawing call crashes the process
        var xDisplay = X11.OpenDisplay(out var why);
        if (why != null) throw new NoDisplayException(why);
        try
        {
            return RunWindow(beforeFirstFrame, xDisplay);
        }
        finally
        {
            // closed after the window: the display's last client going may make the server start over
            if (_clicks != null) _clicks.Dispose();
            else if (xDisplay != IntPtr.Zero) X11.XCloseDisplay(xDisplay);
            _clicks = null;
        }
    }

    private int RunWindow(Action<Runtime> beforeFirstFrame, IntPtr xDisplay)
    {
        var flags = ConfigFlags.ResizableWindow | (_options.Antialiasing ? ConfigFlags.Msaa4xHint : 0);
        if (VSyncWanted) flags |= ConfigFlags.VSyncHint;
        _vsync = VSyncWanted;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var display = Runtime.Display;
        bool remembered = _options.Frames == 0 && display.Mode == WindowMode.Windowed && display.Width >= 320 && display.Height >= 200;
        _nativeShotDir = Directory.GetCurrentDirectory();
        Raylib.InitWindow(remembered ? display.Width : _options.Width, remembered ? display.Height : _options.Height, _options.Title);
        _display = new DisplayApplier(display, _options.Frames > 0);
        if (!Raylib.IsWindowReady()) throw new NoDisplayException("the window could not be opened on this display");
        Raylib.SetExitKey(KeyboardKey.Null);
        _clicks = X11ClickWatcher.TryOpen(xDisplay, Runtime.Log);
        Raylib.InitAudioDevice();
        var audio = RaylibAudio.TryCreate(Runtime.Log);
        Runtime.Audio.Backend = audio;
        try
        {
            using var scene = new SceneRenderer(Runtime, Tuning, RenderStats) { RenderScale = _options.RenderScale };
            using var ui = new UiRenderer(Runtime);
            var debug = new DebugView(Runtime) { Visible = _options.DebugView };
            scene.DebugOverlay = debug.Draw;
            _toggleDebug = () => debug.Visible = !debug.Visible;
            bool loaded = false;
            Runtime.SceneLoaded += _ => loaded = true;
            Runtime.Draw = () =>
            {
                bool first = loaded;
                if (loaded)
                {
                    loaded = false;
                    CompactAfterLoad();
                }
                // the frame before goes to the screen now, its rasteriser's work done while this one's update
                // ran and this one's cameras were gathered
                if (_presentPending)
                {
                    if (Tuning.GatherAhead) scene.Prepare();
                    Present();
                }
                Raylib.BeginDrawing();
                scene.Render();
                if (!Tuning.Bare && Tuning.Interface) ui.Render();
                // a frame before a scene's load (its loading screen) is shown at once, not after the load
                if (Tuning.PresentLate && !first && Runtime.PendingScene == null)
                {
                    // handed to the rasteriser, shown after the next frame's update
                    Rlgl.DrawRenderBatchActive();
                    GlCalls.Flush();
                    _presentPending = true;
                }
                else Raylib.EndDrawing();
                if (first) CompactAfterFirstFrame();
            };
            // the first scene is read on a worker while the window opens: the wait for it builds the driver's code
            if (Runtime.ReadingSceneAhead) scene.WarmUpAhead(() => Runtime.ReadingSceneAhead);
            beforeFirstFrame(Runtime);
            int exitCode = 0;
            int frames = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = 0;
            while (!_quit && !Raylib.WindowShouldClose())
            {
                // a frame shown late left the window's events to be fetched here (the drawing library's end of a frame would have)
                if (_presentPending) Raylib.PollInputEvents();
                var input = PollInput();
                _display.Apply();
                ApplyFrameRate();
                double now = clock.Elapsed.TotalSeconds;
                float dt = frames == 0 ? 1f / 60f : (float)(now - last);
                last = now;
                if (frames > 0) FrameTimes.Add(dt);
                var hook = _options.Hook;
                if (hook != null && !hook.BeforeFrame(ref input, ref dt)) break;
                Runtime.Step(dt, input);
                ApplyCursor();
                if (hook is not { OwnsPause: true })
                    Runtime.SetPaused(!Raylib.IsWindowFocused() && frames > 10 && _options.Frames == 0);
                HandleHostKeys();
                frames++;
                if (_options.Frames > 0 && frames >= _options.Frames) break;
            }
            if (_options.ScreenshotPath != null && !SaveScreenshot(_options.ScreenshotPath, asked: true)) exitCode = 1;
            if (_presentPending) Present();
            return exitCode;
        }
        finally
        {
            Runtime.Draw = null;
            Runtime.Audio.Backend = null;
            audio?.Dispose();
            Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Gives back what a scene load left behind (the files' trees, the old scene's objects) before the new
    /// scene's first frame: a full, compacting collection, so that the game's memory stays near what it
    /// holds and the driver's own peak while it builds the scene's shaders comes on top of less. The large
    /// objects (sound samples) are freed but not moved: moving them would cost the load more than it gives.
    /// </summary>
    private static void CompactAfterLoad() => GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);

    /// <summary>
    /// After the new scene's first frame (part of the load's wait: it built the driver's code for the
    /// scene's programs and uploaded its meshes and textures), gives back what that frame left behind:
    /// the large arrays the load and the first frame made and dropped (texture pixels, sound buffers
    /// being synthesised, the glyph atlases outgrown) leave holes between the large objects that stay
    /// resident, so this collection moves the large objects together too; then the C library's heap
    /// returns the pages the driver's compiler freed.
    /// </summary>
    private static void CompactAfterFirstFrame()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    private bool VSyncWanted => _options.VSync && !_options.Unthrottled;

    private bool _presentPending;
    private int _targetFps;
    private readonly System.Diagnostics.Stopwatch _presentClock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastPresent;

    /// <summary>
    /// Shows the frame drawn last (waiting for the rasteriser to finish it), then holds the frame cap as
    /// the drawing library's own end of a frame does.
    /// </summary>
    private void Present()
    {
        _presentPending = false;
        Raylib.SwapScreenBuffer();
        double now = _presentClock.Elapsed.TotalSeconds;
        if (_targetFps > 0)
        {
            double due = _lastPresent + 1.0 / _targetFps;
            if (now < due)
            {
                Raylib.WaitTime(due - now);
                now = _presentClock.Elapsed.TotalSeconds;
            }
        }
        _lastPresent = now;
    }

    private int _refreshRate;
    private double _refreshAsked = double.NegativeInfinity;

    /// <summary>
    /// The refresh rate of the monitor the window is on, asked again every two seconds (the window may
    /// have been moved to another): asking is a round trip to the display server, too dear for each frame.
    /// </summary>
    private int RefreshRate()
    {
        double now = _presentClock.Elapsed.TotalSeconds;
        if (now - _refreshAsked >= 2.0)
        {
            _refreshAsked = now;
            _refreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        }
        return _refreshRate;
    }

    private void ApplyFrameRate()
    {
        int target = FramePacing.Target(Runtime.Time.TargetFrameRate, Runtime.Time.TimeScale, RefreshRate(), _options.Frames > 0);
        // the player's own frame cap holds everywhere, except in a run of a fixed number of frames
        int cap = _display?.FrameCap ?? 0;
        if (target > 0 && cap > 0 && cap < target) target = cap;
        _targetFps = _options.Unthrottled ? 0 : target;
        Raylib.SetTargetFPS(_targetFps);
        // the game may switch vertical sync off (or on again) while it runs; a window opened without it keeps it off
        bool vsync = VSyncWanted && Runtime.Time.VSyncCount > 0 && Runtime.Display.VSync;
        if (vsync == _vsync) return;
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        _vsync = vsync;
    }

    private InputFrame PollInput()
    {
        var f = new InputFrame();
        foreach (var (from, to) in KeyMap.Pairs)
            if (Raylib.IsKeyDown(from)) f.KeysHeld.Add(to);
        // a key pressed and let go between two frames (a quick tap at a low frame rate) is no longer
        // down when the frame polls, but it waits in raylib's queue: count it as held for this frame
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyMap.TryMap(k, out var tapped)) f.KeysHeld.Add(tapped);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        f.ScreenSize = new Vector2(w, h);
        var md = Raylib.GetMouseDelta();
        f.MouseDelta = new Vector2(md.X, -md.Y);
        var mp = Raylib.GetMousePosition();
        var pos = new Vector2(mp.X, h - mp.Y);
        f.MousePosition = pos;
        f.MouseHeld[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        f.MouseHeld[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        f.MouseHeld[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        // a click pressed and let go between two frames is no longer down when the frame polls: a press
        // heard since the last frame counts as held for this one, so that the frame after sees it go up
        if (_clicks != null)
        {
            Array.Clear(_pressed);
            _clicks.Drain(_pressed);
            bool inWindow = Raylib.IsWindowFocused() && (Raylib.IsCursorOnScreen() || _cursorDisabled);
            for (int b = 0; b < 3; b++)
                if (_pressed[b] && inWindow) f.MouseHeld[b] = true;
        }
        GamepadReader.Read(f);
        if (Runtime.Input.MouseAsTouch)
        {
            bool down = f.MouseHeld[0];
            if (down && !_touchDown) f.Touches.Add(new Touch(0, TouchPhase.Began, pos, Vector2.Zero));
            else if (down) f.Touches.Add(new Touch(0, pos == _lastTouch ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - _lastTouch));
            else if (_touchDown) f.Touches.Add(new Touch(0, TouchPhase.Ended, pos, pos - _lastTouch));
            _touchDown = down;
            _lastTouch = pos;
        }
        // on the first frames after the cursor is captured (at the start, or again after a panel freed
        // it) the motion jumps by the way to the window's centre; drop it
        if (_cursorDisabled && Runtime.Time.FrameCount - _capturedAtFrame < 3) f.MouseDelta = Vector2.Zero;
        return f;
    }

    private void ApplyCursor()
    {
        var input = Runtime.Input;
        bool wantDisabled = input.CursorLocked && !input.MouseAsTouch;
        if (wantDisabled != _cursorDisabled)
        {
            if (wantDisabled)
            {
                Raylib.DisableCursor();
                _capturedAtFrame = Runtime.Time.FrameCount;
            }
            else Raylib.EnableCursor();
            _cursorDisabled = wantDisabled;
        }
        if (!wantDisabled)
        {
            if (input.CursorVisible) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }

    private void HandleHostKeys()
    {
        var keys = Runtime.Display;
        if (Pressed(keys.FullScreenKey)) _display?.ToggleFullScreen();
        if (Pressed(keys.OverlayKey)) _toggleDebug?.Invoke();
        if (Pressed(keys.ScreenshotKey))
        {
            var dir = Path.Combine(Runtime.App.DataDirectory, "screenshots");
            var file = Path.Combine(dir, $"morrowveil-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (SaveScreenshot(file, asked: false)) Runtime.Log.Info($"screenshot saved to {file}");
        }
        // raylib itself also answers F12 with a picture in the working folder: the game keeps its own only
        if (Raylib.IsKeyPressed(KeyboardKey.F12) || Runtime.Input.GetPhysicalKeyDown(Key.F12)) RemoveNativeScreenshots();
    }

    // the key as the player pressed it (before any binding), also when pressed and let go between two frames
    private bool Pressed(Key key) => key != Key.None && Runtime.Input.GetPhysicalKeyDown(key);

    private void RemoveNativeScreenshots()
    {
        try
        {
            var since = DateTime.UtcNow.AddSeconds(-3);
            foreach (var f in Directory.EnumerateFiles(_nativeShotDir, "screenshot???.png"))
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (name.Length == 13 && name[10..].All(char.IsAsciiDigit) && File.GetLastWriteTimeUtc(f) >= since)
                    File.Delete(f);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warning($"cannot tidy raylib's screenshot: {ex.Message}");
        }
    }

    /// <summary>
    /// Writes the window as PNG. A file that cannot be written gives false, logged as an error when the
    /// command line <paramref name="asked"/> for it (the run fails), as a warning for the key's picture.
    /// </summary>
    private bool SaveScreenshot(string path, bool asked)
    {
        void Report(string what)
        {
            if (asked) Runtime.Log.Error(what);
            else Runtime.Log.Warning(what);
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Report($"cannot write the screenshot to '{path}': {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) return true;
            Report($"cannot write the screenshot to '{path}'");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
