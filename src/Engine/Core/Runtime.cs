using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// One running game: the current scene, the services behaviours use, and the frame loop. A host (the
/// headless one for tests and benchmarks, the desktop one for play) feeds input and calls <see cref="Step"/>.
/// </summary>
public sealed class Runtime
{
    private readonly List<GameObject> _removals = new();
    private string? _pendingScene;
    private readonly List<Behaviour> _startQueue = new();

    public Runtime(RuntimeOptions options)
    {
        Options = options;
        Log = options.Log ?? new Log();
        App = options.App ?? new HeadlessApp(options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "morrowveil"));
        Types = new TypeRegistry(options.Assemblies);
        Assets = new AssetDatabase(this, options.AssetRoot);
        Coroutines = new CoroutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationWorld(this);
        Animation = new AnimationSystem(this);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Random = new Random(options.Seed);
        Scene = new Scene(this, "");
    }

    public RuntimeOptions Options { get; }
    public Log Log { get; }
    public IAppServices App { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    /// <summary>The window and picture the game asks for; the desktop host applies it, the headless one ignores it.</summary>
    public DisplaySettings Display { get; } = new();
    public Scene Scene { get; private set; }
    public AssetDatabase Assets { get; }
    public TypeRegistry Types { get; }
    public CoroutineScheduler Coroutines { get; }
    public PhysicsWorld Physics { get; }
    public NavigationWorld Navigation { get; }
    public AnimationSystem Animation { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public Random Random { get; }
    /// <summary>Cameras, lights, renderers and particles of the scene, for the renderer.</summary>
    public RenderWorld Rendering => _rendering ??= new RenderWorld(this);
    private RenderWorld? _rendering;

    /// <summary>Graphics quality the game chose: 1 high, 0 low. The renderer reads it.</summary>
    public int Quality { get; set; } = 1;

    /// <summary>Draws the frame; set by the desktop host, empty in the headless one.</summary>
    public Action? Draw { get; set; }

    /// <summary>Raised after a scene has been loaded and its objects awoken.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised when objects were re-parented, added or removed (render caches listen).</summary>
    public event Action? StructureChanged;

    internal readonly LiveList<Behaviour> Behaviours = new();
    public bool Paused { get; private set; }
    public string? PendingScene => _pendingScene;

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads a scene by name at the end of this frame, replacing every object of the current one.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    /// <summary>
    /// Starts reading a scene's files and building its objects (and its navigation grid) on a worker
    /// thread, for the next <see cref="LoadSceneNow"/> of that scene: a host reads the first scene while
    /// it opens its window.
    /// Nothing wakes until the load; a file that cannot be read fails the load as it would have.
    /// </summary>
    public void ReadSceneAhead(string name)
    {
        if (_ahead is { } earlier) Settle(earlier.Task);
        _ahead = (name, Task.Run(() =>
        {
            var data = Assets.LoadScene(name);
            Navigation.BuildAhead(data.Roots);
            return data;
        }));
    }

    private static void Settle(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    private (string Name, Task<SceneData> Task)? _ahead;

    /// <summary>Whether a scene is still being read ahead (see <see cref="ReadSceneAhead"/>).</summary>
    public bool ReadingSceneAhead => _ahead is { } ahead && !ahead.Task.IsCompleted;

    /// <summary>Loads a scene now (between frames): used by hosts at start-up and by tests.</summary>
    public void LoadSceneNow(string name)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        SceneData data;
        if (_ahead is { } ahead)
        {
            _ahead = null;
            // a scene read ahead is used as it stands (its errors are this load's); another one is let finish and dropped
            if (ahead.Name == name) data = ahead.Task.GetAwaiter().GetResult();
            else
            {
                Settle(ahead.Task);
                data = Assets.LoadScene(name);
            }
        }
        else data = Assets.LoadScene(name);
        double read = clock.Elapsed.TotalMilliseconds;
        ReplaceScene(name, data);
        LastSceneLoad = new SceneLoadTimes(name, read, _navigationMs, clock.Elapsed.TotalMilliseconds);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"scene {name} loaded in {LastSceneLoad.TotalMs:0} ms (read and built {read:0} ms, navigation {_navigationMs:0} ms, woken {LastSceneLoad.TotalMs - read - _navigationMs:0} ms)"));
    }

    /// <summary>How long the last scene load took, by stage (for the log and the benchmark).</summary>
    public SceneLoadTimes? LastSceneLoad { get; private set; }
    private double _navigationMs;

    /// <summary>Starts an empty scene (tests build their objects in code).</summary>
    public Scene NewScene(string name = "Test")
    {
        ReplaceScene(name, null);
        return Scene;
    }

    private void ReplaceScene(string name, SceneData? data)
    {
        var old = Scene;
        // what the old scene's OnDestroy spawns into it goes with it (a few rounds, then whatever is left)
        for (int round = 0; round < 4 && old.RootList.Count > 0; round++)
            foreach (var root in old.RootList.ToArray()) DestroyNow(root);
        foreach (var root in old.RootList.ToArray()) DestroyNow(root, callbacks: false);
        old.RootList.Clear();
        _removals.Clear();
        Coroutines.Clear();
        _startQueue.Clear();
        Physics.Clear();
        Navigation.Clear();
        Scene = new Scene(this, name);
        if (data != null)
        {
            data.ApplySettings(Scene.Render);
            // the file's objects were built for this load: every one is in the scene before any wakes,
            // so that a reference or a query from one root to another finds its target
            foreach (var root in data.Roots)
            {
                root.MoveToScene(Scene);
                Scene.AttachRoot(root);
            }
            foreach (var root in data.Roots) RefreshHierarchy(root);
        }
        var navClock = System.Diagnostics.Stopwatch.StartNew();
        Navigation.OnSceneLoaded(Scene);
        _navigationMs = navClock.Elapsed.TotalMilliseconds;
        SceneLoaded?.Invoke(Scene);
        StructureChanged?.Invoke();
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Spawns an asset by resource path into the current scene.</summary>
    public GameObject Spawn(string path) => Instantiate(Assets.LoadTemplate(path), keepName: true);

    /// <summary>Spawns an asset at a position with no rotation.</summary>
    public GameObject Spawn(string path, Vector3 position)
    {
        var o = Instantiate(Assets.LoadTemplate(path), keepName: true, position: position, rotation: Quaternion.Identity);
        return o;
    }

    /// <summary>Copies an object with its children and components; references inside the copy point into the copy.</summary>
    public GameObject Instantiate(GameObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null, bool keepName = true)
    {
        var copy = ObjectCloner.Clone(original, keepName);
        if (parent != null) copy.Transform.SetParentRaw(parent);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        AddToScene(copy, parent == null);
        return copy;
    }

    /// <summary>Adds a new object built in code to the current scene.</summary>
    public GameObject Create(string name, Transform? parent = null)
    {
        var o = new GameObject(name);
        if (parent != null) o.Transform.SetParentRaw(parent);
        AddToScene(o, parent == null);
        return o;
    }

    /// <summary>Adds an object (and its children) built in code to the scene and wakes it.</summary>
    public void AddToScene(GameObject o, bool asRoot = true)
    {
        o.MoveToScene(Scene);
        if (asRoot && o.Transform.Parent == null) Scene.AttachRoot(o);
        RefreshHierarchy(o);
        StructureChanged?.Invoke();
    }

    public void Destroy(GameObject o)
    {
        if (o.RemovalQueued || o.Removed) return;
        o.RemovalQueued = true;
        _removals.Add(o);
    }

    private void DestroyNow(GameObject root, bool callbacks = true)
    {
        // an object may be queued with its parent; it ends with the parent, once
        if (root.Removed) return;
        var all = root.SelfAndDescendants().ToList();
        foreach (var o in all)
        {
            o.Removed = true;
            foreach (var c in o.ComponentList.ToArray())
                if (callbacks) SetLive(c, false);
                else if (c.Live)
                {
                    c.Live = false;
                    c.Detach(this);
                }
        }
        if (callbacks)
            foreach (var o in all)
                foreach (var c in o.ComponentList.ToArray())
                    if (c is Behaviour b && b.Awoken) Guard(b, () => b.OnDestroy());
        Coroutines.StopAllFor(root);
        foreach (var o in all) Coroutines.StopAllFor(o);
        root.Transform.DetachFromParentRaw();
        root.Scene?.DetachRoot(root);
    }

    internal void HierarchyChanged() => StructureChanged?.Invoke();

    internal void ComponentAdded(Component c)
    {
        var o = c.GameObject;
        if (o.Scene == null) return;
        if (o.ActiveInHierarchy && c is Behaviour b) AwakeOnce(b);
        RefreshComponent(c);
    }

    /// <summary>Brings every component of the object and its children in line with its active state.</summary>
    internal void RefreshHierarchy(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.Scene == null) continue;
            bool active = o.ActiveInHierarchy;
            if (active)
                foreach (var c in o.ComponentList.ToArray())
                    if (c is Behaviour b) AwakeOnce(b);
            foreach (var c in o.ComponentList.ToArray()) RefreshComponent(c);
            if (!active) Coroutines.StopAllFor(o);
        }
    }

    private void AwakeOnce(Behaviour b)
    {
        if (b.Awoken) return;
        b.Awoken = true;
        Guard(b, () => b.Awake());
    }

    internal void RefreshComponent(Component c)
    {
        var o = c.GameObject;
        bool live = o.Scene != null && !o.Removed && o.ActiveInHierarchy && c.Enabled;
        SetLive(c, live);
    }

    private void SetLive(Component c, bool live)
    {
        if (c.Live == live) return;
        c.Live = live;
        if (live)
        {
            c.Attach(this);
            if (c is Behaviour b)
            {
                Guard(b, () => b.OnEnable());
                if (!b.Started && !b.StartQueued)
                {
                    b.StartQueued = true;
                    _startQueue.Add(b);
                }
            }
        }
        else
        {
            c.Detach(this);
            if (c is Behaviour b) Guard(b, () => b.OnDisable());
        }
    }

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// One frame: input, the physics steps that are due, starts, the frame step, the timed sequences,
    /// the late step, drawing, then removals and a requested scene load.
    /// </summary>
    public void Step(float unscaledDelta, InputFrame? input = null)
    {
        var t = Time;
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaledDelta;
        t.FrameDelta = unscaledDelta * t.TimeScale;
        t.UnscaledClock += unscaledDelta;
        t.ScaledClock += t.FrameDelta;
        t.FrameCount++;

        Input.FrameTime = unscaledDelta;
        Input.BeginFrame(input ?? EmptyInput);
        Ui.ProcessInput();

        if (t.TimeScale > 0)
        {
            t.FixedAccumulator += t.FrameDelta;
            int steps = 0;
            while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-7 && steps < 8)
            {
                t.FixedAccumulator -= t.FixedDeltaTime;
                steps++;
                t.InFixedStep = true;
                try
                {
                    Behaviours.ForEach(FixedUpdateOne);
                    Physics.FixedStep(t.FixedDeltaTime);
                }
                finally
                {
                    t.InFixedStep = false;
                }
            }
            if (steps == 8) t.FixedAccumulator = 0;
        }

        RunStarts();
        Behaviours.ForEach(UpdateOne);
        Navigation.Update(t.FrameDelta);
        Animation.Update(t.FrameDelta);
        Coroutines.Step();
        Physics.SyncTriggers();
        Behaviours.ForEach(LateUpdateOne);
        // what this frame spawned starts before it is drawn: a panel opened by a key shows its built
        // state, never its asset's raw one
        RunStarts();
        Audio.Update();
        _rendering?.Update(t.FrameDelta);
        Ui.Layout();

        Draw?.Invoke();

        FlushRemovals();
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            try
            {
                LoadSceneNow(name);
            }
            catch (DataException ex)
            {
                Log.Error($"cannot load scene {name}: {ex.Message}");
            }
        }
    }

    private static readonly InputFrame EmptyInput = new();

    /// <summary>
    /// Starts every behaviour waiting to, and then those that these starts spawned (a level's start spawns
    /// the canvas and the player, whose starts hide what the device does not show), so that no frame is
    /// drawn with an object that has not started. A chain that keeps spawning stops after a few rounds.
    /// </summary>
    private void RunStarts()
    {
        for (int round = 0; round < 8 && _startQueue.Count > 0; round++)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in batch)
            {
                b.StartQueued = false;
                if (b.Started || !b.Live) continue;
                b.Started = true;
                Guard(b, () => b.Start());
            }
        }
    }

    private void UpdateOne(Behaviour b)
    {
        if (b.Started && b.Live) Guard(b, b.Update);
    }

    private void LateUpdateOne(Behaviour b)
    {
        if (b.Started && b.Live) Guard(b, b.LateUpdate);
    }

    private void FixedUpdateOne(Behaviour b)
    {
        if (b.Started && b.Live) Guard(b, b.FixedUpdate);
    }

    internal void FlushRemovals()
    {
        if (_removals.Count == 0) return;
        var batch = _removals.ToArray();
        _removals.Clear();
        foreach (var o in batch) DestroyNow(o);
        StructureChanged?.Invoke();
    }

    /// <summary>Tells behaviours the application lost (true) or regained (false) the focus.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        foreach (var b in Behaviours.Snapshot()) Guard(b, () => b.OnApplicationPause(paused));
    }

    /// <summary>Runs a callback; an exception is logged with the object's name and the frame goes on.</summary>
    internal void Guard(Component c, Action a)
    {
        try
        {
            a();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{c.GetType().Name} on '{c.GameObject?.Name}'");
        }
    }

    internal void DispatchTrigger(Collider self, Collider other, bool enter)
    {
        foreach (var c in self.GameObject.ComponentList.ToArray())
            if (c is Behaviour b && b.Live && b.Started)
                Guard(b, () => { if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other); });
    }
}
