/*
 * Runs the menus, intro, finale and pause panels in a HeadlessHost and checks what the player
 * would see and when each scene changes. NewHost builds a host for a device and language; tests
 * that need another pair replace _host and _app before opening anything. The game keeps its state
 * in static fields, mainly of VariblesGlobal and ObjectsGL, so that state is reset for each host
 * and again in Dispose. A usual test sets those fields, calls Open, then Press, and steps to just
 * before and just after the moment something should happen.
 */
using System.Numerics;
using System.Reflection;
using Morrowveil.Engine;
using Morrowveil.Engine.Save;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The front end driven as a player drives it: the real scenes and panels in the headless host, buttons
/// pressed with the mouse (or a finger in the phone-style mode) at their centres, time stepped in frames.
/// </summary>
[Collection("Game")]
public sealed class FrontEndTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test its own folder, so no test finds a save written by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-front-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by every host a test builds, so an error count read at the end also covers the host
    /// made in the constructor.
    /// </summary>
    private readonly Log _log = new() { Console = false };
    private HeadlessHost _host;
    private HeadlessApp _app;

    public FrontEndTests()
    {
        (_host, _app) = NewHost("desktop", "English");
    }

    private (HeadlessHost, HeadlessApp) NewHost(string device, string language)
    {
        // The app gets the test's own folder and the system language; the language decides which
        // texts the labels show.
        var app = new HeadlessApp(_folder, language);
        var host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = _log, App = app });
        GameModule.Configure(host.Runtime, device);
        GameState.ResetForTests(_log);
        // Set after ResetForTests so that the reset cannot overwrite the device chosen here.
        ObjectsGL._Device = device;
        // Press reads this flag to choose between finger and mouse.
        host.Runtime.Input.MouseAsTouch = device == "mobile";
        host.Runtime.Time.TimeScale = 1;
        return (host, app);
    }

    public void Dispose()
    {
        GameState.ResetForTests();
        // The folder exists only if something was written; deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private Runtime Rt => _host.Runtime;
    private string SceneName => Rt.Scene.Name;

    /// <summary>An object by name, or by a path from a named object, shown or hidden.</summary>
    private GameObject Find(string path)
    {
        // Splits at the first slash only: "PanelHelp/Box/ButtonClose" looks for PanelHelp in the
        // whole scene and then for "Box/ButtonClose" below it. If several objects share the first
        // name, the first one listed is used. Removed objects are passed over, so a closed panel
        // is not found again.
        var parts = path.Split('/', 2);
        var o = Rt.Scene.AllObjects().FirstOrDefault(x => x.Name == parts[0] && !x.IsRemoved)
                ?? throw new Xunit.Sdk.XunitException($"no object {parts[0]} in {SceneName}");
        if (parts.Length == 1) return o;
        return o.Transform.Find(parts[1])?.GameObject ?? throw new Xunit.Sdk.XunitException($"no object {path} in {SceneName}");
    }

    private string Label(string path) => Find(path).GetComponent<Text>()!.Content;

    /// <summary>Loads a scene and runs its first frame.</summary>
    private void Open(string scene)
    {
        // The extra frame after loading lets the scene's components start before a test reads
        // labels or presses buttons.
        _host.LoadScene(scene);
        _host.Step();
    }

    /// <summary>Presses and releases the button at its centre: the mouse on desktop, a finger in the phone-style mode.</summary>
    private void Press(string path)
    {
        var button = Find(path).GetComponent<Button>() ?? throw new Xunit.Sdk.XunitException($"{path} is no button");
        Assert.True(button.GameObject.ActiveInHierarchy, $"{path} is hidden");
        var centre = button.ScreenRect.Center;
        // The hit may be the button or a child such as its label, so the search climbs to the
        // nearest button. If another panel covers the centre, the result is a different object or
        // null and the press fails. A passing Press therefore also proves that the player can
        // reach the button.
        Assert.Same(button.GameObject, Rt.Ui.RaycastAt(centre)?.Transform is { } t ? ButtonAbove(t) : null);
        if (Rt.Input.MouseAsTouch)
        {
            // The finger goes down in one frame and up in the next, both at the same point. Each
            // Press thus takes two frames, which count towards any delay the button starts.
            _host.Input.Touches.Add(new Touch(0, TouchPhase.Began, centre, Vector2.Zero));
            _host.Step();
            _host.Input.Touches.Clear();
            _host.Input.Touches.Add(new Touch(0, TouchPhase.Ended, centre, Vector2.Zero));
            _host.Step();
        }
        else
        {
            // The position is set before the button goes down, so the press lands on the target
            // from its first frame.
            _host.Input.MousePosition = centre;
            _host.Input.MouseHeld[0] = true;
            _host.Step();
            _host.Input.MouseHeld[0] = false;
            _host.Step();
        }
    }

    private static GameObject? ButtonAbove(Transform hit)
    {
        // Begins with the hit object itself, so a hit on the button's own graphic counts too.
        for (var t = hit; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() != null) return t.GameObject;
        return null;
    }

    /// <summary>Steps to the given number of seconds after the first frame of the scene.</summary>
    private void StepTo(ref float clock, float seconds)
    {
        // The target is absolute: with the clock at 9.9, a call for 10.1 steps 0.2 seconds.
        // Targets must rise from call to call, because time cannot be stepped back.
        _host.StepSeconds(seconds - clock);
        clock = seconds;
    }

    private static bool Exists(Runtime rt, string name) => rt.Scene.AllObjects().Any(o => o.Name == name && !o.IsRemoved);

    // ---------------------------------------------------------------- consent

    [Theory]
    [InlineData("ButtonYes", 0)]
    [InlineData("ButtonNo", 1)]
    public void Accepting_or_declining_consent_shows_the_loading_screen_and_reaches_the_main_menu_after_two_seconds(string button, int policy)
    {
        // Both copies start at the opposite answer, so the checks after the press pass only if the
        // button wrote them: for policy 0 they start at 1.
        VariblesGlobal._Policy = ObjectsGL._Policy = 1 - policy;
        Assert.Equal("Policy", GameModule.FirstScene);
        Open("Policy");
        Assert.Same(Find("Canvas"), VariblesGlobal._Canvas);
        Assert.False(Find("PanelPolicyWebGL").ActiveSelf);
        Assert.False(Find("ButtonWebGL").ActiveSelf);

        Press(button);
        Assert.Equal(policy, VariblesGlobal._Policy);
        Assert.Equal(policy, ObjectsGL._Policy);
        Assert.Same(Find("Canvas").Transform, Find("Loading").Transform.Parent);

        // The two steps add up to 2.05 seconds, so the change must fall between 1.9 and 2.05
        // seconds after the press.
        _host.StepSeconds(1.9f);
        Assert.Equal("Policy", SceneName);
        _host.StepSeconds(0.15f);
        Assert.Equal("Main", SceneName);
    }

    [Theory]
    [InlineData("Policy", "PanelPolicy/ButtonPolicy", "https://morrowveil.example/privacy")]
    [InlineData("Main", "ButtonYoutube", "https://morrowveil.example/videos")]
    [InlineData("Main", "ButtonInstagram", "https://morrowveil.example/profile")]
    [InlineData("Main", "ButtonRate", "https://morrowveil.example/store")]
    [InlineData("Finish", "ButtonYoutube", "https://morrowveil.example/videos")]
    [InlineData("Finish", "ButtonRate", "https://morrowveil.example/store")]
    public void Each_link_opens_its_fixed_page_and_leaves_the_screen(string scene, string button, string url)
    {
        Open(scene);
        // The finale's buttons are on a panel that stays hidden until PanelAt, and Press refuses a
        // hidden button.
        if (scene == "Finish") _host.StepSeconds(FF_Controller.PanelAt);
        Press(button);
        // Compares the whole list, so a press that opened the page twice would fail.
        Assert.Equal([url], _app.OpenedUrls);
        _host.StepSeconds(0.5f);
        Assert.Equal(scene, SceneName);
    }

    // ---------------------------------------------------------------- main menu

    [Fact]
    public void The_main_menu_labels_come_from_the_text_table_and_continue_is_hidden_without_a_saved_game()
    {
        Open("Main");
        Assert.Same(Find("Canvas"), VariblesGlobal._Canvas);
        Assert.Equal("New Game", Label("ButtonPlay/Label"));
        Assert.Equal("Continue", Label("ButtonContinue/Label"));
        Assert.False(Find("ButtonContinue").ActiveSelf);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    public void No_button_of_the_main_menu_lies_over_another_on_common_window_shapes(int width, int height)
    {
        // The size is set before the scene opens, so the layout is made for this window shape from
        // the first frame.
        _host.Input.ScreenSize = new Vector2(width, height);
        Open("Main");
        Find("ButtonContinue").SetActive(true);    // the column with every row shown, as after a saved game
        _host.Step();
        var buttons = Rt.Scene.AllObjects()
            .Where(o => !o.IsRemoved && o.ActiveInHierarchy && o.GetComponent<Button>() != null)
            .Select(o => (o.Name, Rect: o.GetComponent<Button>()!.ScreenRect))
            .ToList();
        // Guards the loops below, which would pass without checking anything if no button were
        // found.
        Assert.Contains(buttons, b => b.Name == "ButtonQuit");
        // The name comparison takes each pair once and keeps a button from being compared with
        // itself. The inequalities are strict, so rows that only touch are allowed: one ending at
        // 100 and the next starting at 100 do not overlap.
        foreach (var a in buttons)
        foreach (var b in buttons)
            if (string.CompareOrdinal(a.Name, b.Name) < 0)
                Assert.False(a.Rect.X < b.Rect.XMax && b.Rect.X < a.Rect.XMax && a.Rect.Y < b.Rect.YMax && b.Rect.Y < a.Rect.YMax,
                    $"{a.Name} {a.Rect} overlaps {b.Name} {b.Rect} at {width}×{height}");
    }

    [Fact]
    public void A_damaged_save_hides_continue_and_the_menu_still_starts_a_new_game()
    {
        // Nothing has been saved in this test, so the folder for the file may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(SaveController.FilePath!)!);
        // Eight bytes that _SaveData did not write stand for the damage. The menu must treat them
        // as no saved game and go on working.
        File.WriteAllBytes(SaveController.FilePath!, [1, 2, 3, 4, 5, 6, 7, 8]);
        Open("Main");
        Assert.False(Find("ButtonContinue").ActiveSelf);
        Press("ButtonPlay");
        _host.StepSeconds(1.05f);
        Assert.Equal("GameMode", SceneName);
    }

    [Fact]
    public void Continue_shows_with_a_saved_game_and_loads_it_into_the_church_with_high_quality()
    {
        // These values differ from the ones a new game starts with, such as a sensitivity of 2, so
        // finding them later proves that they were loaded.
        VariblesGlobal._GameMode = 2;
        VariblesGlobal._InventarRope = 3;
        VariblesGlobal._Sensitivity = 7.5f;
        SaveController._SaveData();
        var kept = Path.Combine(_folder, "kept", SaveController.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        // The copy is made before the reset, and UseStore then points the controller at it.
        File.Copy(SaveController.FilePath!, kept);
        GameState.ResetForTests(_log);           // a fresh process: the defaults in memory, the save kept aside
        ObjectsGL._Device = "desktop";
        SaveController.UseStore(kept, _log, new SaveSettings { Iterations = 1000 });
        // Starts low so that the 1 checked after the press must come from the Continue button.
        VariblesGlobal._QualityGraphics = 0;

        Open("Main");
        Assert.True(Find("ButtonContinue").ActiveSelf);
        Press("ButtonContinue");
        // The saved values are already in memory right after the press, while the scene itself
        // changes only a second later.
        Assert.Equal(2, VariblesGlobal._GameMode);
        Assert.Equal(3, VariblesGlobal._InventarRope);
        Assert.Equal(7.5f, VariblesGlobal._Sensitivity);
        Assert.Equal(1, VariblesGlobal._QualityGraphics);
        Assert.True(Exists(Rt, "PanelLoading"));

        _host.StepSeconds(0.9f);
        Assert.Equal("Main", SceneName);
        _host.StepSeconds(0.15f);
        Assert.Equal("Game0", SceneName);
    }

    // ---------------------------------------------------------------- new game

    /// <summary>Every field of the game state a new game resets, with the value it leaves.</summary>
    private static readonly Dictionary<string, object> NewGameValues = new()
    {
        ["_Sensitivity"] = 2f,
        ["_InventarWood"] = 0, ["_InventarStone"] = 0, ["_InventarRope"] = 0, ["_InventarPick"] = 0,
        ["_InventarB1"] = 0, ["_InventarB2"] = 0, ["_InventarB3"] = 0, ["_InventarBomb"] = 0,
        ["_InventarSpeed"] = 0, ["_InventarSuper"] = 0, ["_InventarBone"] = 0, ["_InventarAxe"] = 0,
        ["_InventarCherep"] = 0, ["_InventarKamen"] = 0, ["_InventarKey"] = 0, ["_InventarBook"] = 0,
        ["_AktivateKamen"] = 0, ["_Zona1KamenState"] = 0, ["_Zona2KamenState"] = 0, ["_Zona3KamenState"] = 0,
        ["_Zona4KamenState"] = 0, ["_KamenGive"] = false, ["_KeyMainState"] = 0, ["_BookState"] = 0,
        ["_BookReadProgress"] = 0f,
        ["__Wood"] = true, ["__Stone"] = true, ["__Rope"] = true, ["__Bone"] = true,
        ["__B1"] = true, ["__B2"] = true, ["__B3"] = true, ["__WallWoods"] = true,
        ["_QualityGraphics"] = 1, // set by the new-game button itself
        ["_NameSpawnNewScene"] = "", // the church arrival of a zone visited before
    };

    /// <summary>
    /// Read by reflection, so a field added to VariblesGlobal joins the new-game test by itself. It
    /// must then either keep its value through a new game or be listed in NewGameValues.
    /// </summary>
    private static FieldInfo[] StateFields => typeof(VariblesGlobal).GetFields(BindingFlags.Public | BindingFlags.Static);

    /// <summary>A value unlike the initial one, for every field type of the game state.</summary>
    private static object Played(FieldInfo f) => f.GetValue(null) switch
    {
        int i => i + 5,
        float x => x + 3.5f,
        bool b => !b,
        string s => s + "x",
        bool[] a => Enumerable.Range(0, a.Length).Select(i => i % 3 != 0).ToArray(),
        _ => f.GetValue(null)!,
    };

    /// <summary>
    /// Flag arrays are copied because the game changes them in place; a kept reference would later
    /// be compared with itself.
    /// </summary>
    private static object? Snapshot(FieldInfo f) => f.GetValue(null) is bool[] a ? a.ToArray() : f.GetValue(null);

    [Fact]
    public void New_game_resets_exactly_the_progress_and_the_puzzles_and_keeps_the_difficulty()
    {
        // The menu opens first, so nothing that happens while it loads can undo the values written
        // next.
        Open("Main");
        // Gives every field a value that a played game might leave: an int 2 becomes 7, and an
        // array of five flags becomes false, true, true, false, true. GameObject fields are left
        // alone, since the canvas among them is still in use by the menu.
        foreach (var f in StateFields)
            if (f.FieldType != typeof(GameObject)) f.SetValue(null, Played(f));
        var before = StateFields.ToDictionary(f => f.Name, Snapshot);
        // Holds the live arrays rather than copies, to show later that a new game refills the same
        // instances. Code that kept a reference to one would otherwise go on reading old flags.
        var arrays = StateFields.Where(f => f.FieldType == typeof(bool[])).ToDictionary(f => f.Name, f => f.GetValue(null));
        // Find gives null for a listed state that does not exist, and OfType drops those.
        var puzzles = PuzzleStates.Fields.Select(e => PuzzleStates.Find(e.Class, e.Field)).OfType<FieldInfo>().ToList();
        foreach (var p in puzzles) p.SetValue(null, p.FieldType == typeof(bool) ? true : Convert.ChangeType(1, p.FieldType));
        // Makes sure that at least one real puzzle was found, so the final check has something to
        // test.
        Assert.Contains(puzzles, p => p.DeclaringType == typeof(G0_PodiumKamen));

        Press("ButtonPlay");

        // A listed field must hold its new-game value, and a listed array must be the same
        // instance with every flag true. Any field not listed must equal the snapshot taken before
        // the press, so a reset that goes too far fails as surely as one that misses a field.
        foreach (var f in StateFields)
        {
            var now = f.GetValue(null);
            if (NewGameValues.TryGetValue(f.Name, out var expected))
            {
                if (now is bool[] flags)
                {
                    Assert.All(flags, flag => Assert.True(flag));
                    Assert.Same(arrays[f.Name], flags); // the same arrays, every element back
                }
                else Assert.Equal(expected, now);
            }
            else if (now is bool[] kept) Assert.Equal((bool[])before[f.Name]!, kept);
            else Assert.Equal(before[f.Name], now); // untouched: difficulty, item in hand, potion timers, per-life flags...
        }
        foreach (var p in puzzles) Assert.Equal(p.FieldType == typeof(bool) ? false : Convert.ChangeType(0, p.FieldType), p.GetValue(null));

        Assert.True(Exists(Rt, "PanelLoading"));
        _host.StepSeconds(0.9f);
        Assert.Equal("Main", SceneName);
        _host.StepSeconds(0.15f);
        Assert.Equal("GameMode", SceneName);
    }

    [Theory]
    [InlineData("ButtonPlay")]
    [InlineData("ButtonContinue")]
    public void After_a_zone_visit_a_new_or_continued_game_begins_at_the_churchs_spawn_point(string button)
    {
        VariblesGlobal._GameMode = 1;
        // Without a save the Continue button would be hidden and Press would fail.
        SaveController._SaveData();
        VariblesGlobal._NameSpawnNewScene = "SpawnZona3"; // came back from the third zone, then to the menu
        Open("Main");
        Press(button);
        _host.StepSeconds(1.1f);
        // Continue is already in the church at this point. A new game has only reached the
        // difficulty screen, so the church is loaded directly.
        if (SceneName != "Game0") _host.LoadScene("Game0"); // past the difficulty, graphics and intro screens
        _host.Step(2);

        var player = Rt.Scene.FindObjectOfType<FPSController>()!.Transform.Position;
        var spawn = Find("SpawnPlayer").Transform.Position;
        // Only X and Z are compared, so a difference in height between the player and the marker
        // does not matter.
        Assert.True(Vector2.Distance(new(player.X, player.Z), new(spawn.X, spawn.Z)) < 0.5f,
            $"the player starts at {player}, not at SpawnPlayer {spawn}");
    }

    [Fact]
    public void Every_listed_puzzle_state_that_exists_is_a_static_number_or_flag()
    {
        // Names that do not resolve are passed over. The others must be writable statics of type
        // int or bool, because the new-game test writes 1 or true into them and expects 0 or false
        // back.
        foreach (var (cls, field) in PuzzleStates.Fields)
            if (PuzzleStates.Find(cls, field) is { } f)
                Assert.True(f.IsStatic && !f.IsInitOnly && (f.FieldType == typeof(int) || f.FieldType == typeof(bool)), $"{cls}.{field}");
        Assert.Equal(PuzzleStates.Fields.Count, PuzzleStates.Fields.Distinct().Count());
    }

    // ---------------------------------------------------------------- difficulty and graphics

    [Fact]
    public void The_difficulty_screen_starts_on_normal_switches_its_ticks_and_goes_on_after_two_seconds()
    {
        // −1 matches none of the three options, so the 1 found after opening shows that the screen
        // itself selects normal.
        VariblesGlobal._GameMode = -1;
        Open("GameMode");
        var panel = Rt.Scene.FindObjectOfType<PanelGameMode>()!;
        // Reads the sprite now shown in an option's box; the checks compare it with the panel's
        // own tick sprites.
        Sprite? Box(string option) => Find(option + "/Box").GetComponent<Image>()!.Sprite;

        Assert.Same(Find("Canvas"), VariblesGlobal._Canvas);
        Assert.Equal(1, VariblesGlobal._GameMode);
        Assert.Equal("Next »", Label("ButtonNext/Label"));
        Assert.Equal(["Easy", "Normal", "Difficult"], new[] { Label("OptionEasy/Label"), Label("OptionNorm/Label"), Label("OptionHard/Label") });
        Assert.Equal(GlobalText._t32, Label("Description"));
        Assert.Equal([panel._Unchek, panel._Check, panel._Unchek], new[] { Box("OptionEasy"), Box("OptionNorm"), Box("OptionHard") });

        Press("OptionEasy");
        Assert.Equal(0, VariblesGlobal._GameMode);
        Assert.Equal("There is no nun and skeletons in the church.", Label("Description"));
        Assert.Equal([panel._Check, panel._Unchek, panel._Unchek], new[] { Box("OptionEasy"), Box("OptionNorm"), Box("OptionHard") });

        Press("OptionHard");
        Assert.Equal(2, VariblesGlobal._GameMode);
        Assert.Equal(GlobalText._t33, Label("Description"));
        Assert.Equal([panel._Unchek, panel._Unchek, panel._Check], new[] { Box("OptionEasy"), Box("OptionNorm"), Box("OptionHard") });

        // no ad manager runs here: the request does nothing and the wait is the same
        Press("ButtonNext");
        Assert.True(Exists(Rt, "Loading"));
        _host.StepSeconds(1.9f);
        Assert.Equal("GameMode", SceneName);
        _host.StepSeconds(0.15f);
        Assert.Equal("Graphicks", SceneName);
        // The choice must outlive the scene change, since later scenes read it from the static
        // field.
        Assert.Equal(2, VariblesGlobal._GameMode);
    }

    [Fact]
    public void The_graphics_screen_starts_on_high_and_low_lowers_the_engine_quality()
    {
        // Both values start low, so the pair (1, 1) after opening must be the screen's doing.
        Rt.Quality = 0;
        VariblesGlobal._QualityGraphics = 0;
        Open("Graphicks");
        var panel = Rt.Scene.FindObjectOfType<PanelGrafika>()!;
        Sprite? Box(string option) => Find(option + "/Box").GetComponent<Image>()!.Sprite;

        Assert.Same(Find("Canvas"), VariblesGlobal._Canvas);
        // The engine's quality and the game's own copy are checked as a pair, because they must
        // change together.
        Assert.Equal((1, 1), (Rt.Quality, VariblesGlobal._QualityGraphics));
        Assert.Equal(["Graphics quality", "Low", "High", "Next »"], new[] { Label("Heading"), Label("OptionLow/Label"), Label("OptionHigh/Label"), Label("ButtonNext/Label") });
        // The boxes are read with high first here, the reverse of the label order above.
        Assert.Equal([panel._Check, panel._Unchek], new[] { Box("OptionHigh"), Box("OptionLow") });

        Press("OptionLow");
        Assert.Equal((0, 0), (Rt.Quality, VariblesGlobal._QualityGraphics));
        Assert.Equal([panel._Unchek, panel._Check], new[] { Box("OptionHigh"), Box("OptionLow") });

        Press("ButtonNext");
        Assert.True(Exists(Rt, "PanelLoading"));
        // This screen waits far less than the others: its delay must be over within 0.12 seconds
        // of the press.
        _host.StepSeconds(0.12f);
        Assert.Equal("Promo", SceneName);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_detail_marked_for_high_quality_is_removed_at_low_quality(int quality, bool stays)
    {
        // Set before the component is added, so the value is in place whenever Quality reads it
        // during the two frames.
        VariblesGlobal._QualityGraphics = quality;
        Rt.NewScene();
        var detail = Rt.Create("Cobwebs");
        detail.AddComponent<Quality>();
        _host.Step(2);
        Assert.Equal(stays, Rt.Scene.Find("Cobwebs") != null);
    }

    // ---------------------------------------------------------------- intro

    [Fact]
    public void The_intro_shows_its_three_panels_the_second_text_and_loads_the_church_at_31_seconds()
    {
        // Counts from the end of the scene's first frame, which Open has already run.
        float t = 0;
        Open("Promo");
        bool[] Panels() => [Find("Panel1").ActiveSelf, Find("Panel2").ActiveSelf, Find("Panel3").ActiveSelf];

        Assert.Same(Find("Canvas"), VariblesGlobal._Canvas);
        Assert.Equal([true, false, false], Panels());
        Assert.Equal(GlobalText._t25, Label("Story"));
        Assert.Equal("Skip", Label("ButtonSkip/Label"));

        // Each change is checked about a tenth of a second before and after it is due, which
        // leaves room for frame length while still fixing the moment.
        StepTo(ref t, 9.9f);
        Assert.Equal([true, false, false], Panels());
        Assert.Empty(Rt.Scene.FindObjectsOfType<UIMessage>());
        StepTo(ref t, 10.1f);
        Assert.Equal([false, true, false], Panels());
        var toast = Assert.Single(Rt.Scene.FindObjectsOfType<UIMessage>());
        Assert.Equal(GlobalText._t26, toast._Text!.Content);
        Assert.Same(Find("Canvas").Transform, toast.Transform.Parent);

        // The message appears with the second panel at 10 seconds and must vanish between 17.9 and
        // 18.3, well before the third panel replaces the second.
        StepTo(ref t, 17.9f);
        Assert.Single(Rt.Scene.FindObjectsOfType<UIMessage>());
        StepTo(ref t, 18.3f);
        Assert.Empty(Rt.Scene.FindObjectsOfType<UIMessage>());

        StepTo(ref t, 19.9f);
        Assert.Equal([false, true, false], Panels());
        StepTo(ref t, 20.1f);
        Assert.Equal([false, false, true], Panels());

        StepTo(ref t, 29.9f);
        Assert.False(Exists(Rt, "PanelLoading"));
        StepTo(ref t, 30.1f);
        Assert.Same(Find("Canvas").Transform, Find("PanelLoading").Transform.Parent);
        // The loading panel is up from about 30 seconds, and the church must follow between 30.95
        // and 31.2.
        StepTo(ref t, 30.95f);
        Assert.Equal("Promo", SceneName);
        StepTo(ref t, 31.2f);
        Assert.Equal("Game0", SceneName);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(15f)]
    [InlineData(29.5f)]
    public void Skip_shows_the_loading_screen_and_loads_the_church_one_second_later(float at)
    {
        Open("Promo");
        // The three times fall in the first, second and third panel. Skipping at 29.5 is the tight
        // case: the church must arrive by about 30.55, before the intro's own change at 31, so the
        // skip must keep its own timer.
        _host.StepSeconds(at);
        Press("Safe/ButtonSkip");
        Assert.True(Exists(Rt, "PanelLoading"));
        _host.StepSeconds(0.85f);
        Assert.Equal("Promo", SceneName);
        _host.StepSeconds(0.2f);
        Assert.Equal("Game0", SceneName);
    }

    // ---------------------------------------------------------------- finale

    [Fact]
    public void The_finale_runs_its_effects_sinks_the_nun_shows_the_end_panel_and_goes_home()
    {
        float t = 0;
        Open("Finish");
        var ff = Rt.Scene.FindObjectOfType<FF_Controller>()!;
        // The effects are listed in the order they appear, which puts _FX_BlackMagiya3 before
        // _FX_BlackMagiya2. Each array in the steps below follows this order, with the end panel
        // last.
        bool[] Shown() => [ff._FX_White1!.ActiveSelf, ff._FX_BlackMagiya1!.ActiveSelf, ff._FX_BlackMagiya3!.ActiveSelf, ff._FX_BlackMagiya2!.ActiveSelf, ff._PanelFinish!.ActiveSelf];
        var nun = ff._Nun!.Transform;
        var start = nun.Position;

        Assert.Equal([false, false, false, false, false], Shown());
        Assert.False(ff._PanelFinishWebGL!.ActiveSelf);
        (float at, bool[] shown)[] steps =
        [
            (6.9f, [false, false, false, false, false]), (7.1f, [true, false, false, false, false]),
            (10.9f, [true, false, false, false, false]), (11.1f, [true, true, false, false, false]),
            (12.1f, [true, true, true, false, false]), (13.1f, [true, true, true, true, false]),
            (23.9f, [true, true, true, true, false]), (24.1f, [true, true, true, true, true]),
        ];
        foreach (var (at, shown) in steps)
        {
            StepTo(ref t, at);
            Assert.Equal(shown, Shown());
            // Before SinkAt this is zero, so the nun must not have moved. Afterwards she sinks
            // half a unit a second: four seconds in, she is 2 units lower. The tolerance of 0.02
            // is worth 0.04 seconds of sinking, a few frames at most.
            float sinking = MathF.Max(0, at - FF_Controller.SinkAt);
            Assert.InRange(nun.Position.Y, start.Y - 0.5f * sinking - 0.02f, start.Y - 0.5f * sinking + 0.02f);
            Assert.Equal((start.X, start.Z), (nun.Position.X, nun.Position.Z));
        }

        // the dark effects go in the frame after the nun passes −12; the white light stays
        float below = FF_Controller.SinkAt + (start.Y - FF_Controller.GoneBelow) / FF_Controller.SinkSpeed;
        // The time is solved from the steady sinking: from height 0 to −12 at half a unit a second
        // takes 24 seconds after SinkAt. It has to lie beyond the last step above, because the
        // clock only runs forward and the end panel must already be showing.
        StepTo(ref t, below - 0.1f);
        Assert.Equal([true, true, true, true, true], Shown());
        StepTo(ref t, below + 0.1f);
        Assert.True(nun.Position.Y < FF_Controller.GoneBelow);
        Assert.Equal([true, false, false, false, true], Shown());
        Assert.False(ff._PanelFinishWebGL.ActiveSelf);

        // Going home has no loading delay; the menu is there after the two frames of the press.
        Press("ButtonHome");
        Assert.Equal("Main", SceneName);
    }

    // ---------------------------------------------------------------- help and settings

    /// <summary>A play canvas with the two icons, as the game's canvas carries them.</summary>
    private void OpenPlayCanvas()
    {
        // An empty scene that only bears the church's name, so the panels are tested without the
        // church itself.
        Rt.NewScene("Game0");
        Rt.Create("GlobalText").AddComponent<GlobalText>();
        var canvas = Rt.Create("Canvas");
        canvas.AddComponent<Canvas>();
        // Set by hand, since no scene is loaded here to do it; the help panel is expected to
        // appear under this canvas.
        VariblesGlobal._Canvas = canvas;
        var icons = Rt.Spawn("UI/IconsHelpSetup");
        // Without keepWorld the icons keep their local placement and are laid out relative to the
        // canvas.
        icons.Transform.SetParent(canvas.Transform, keepWorld: false);
        // The cursor as it is during play: locked and hidden on desktop, free on a phone. Closing
        // a panel must bring back exactly this state.
        Rt.Input.CursorLocked = ObjectsGL._Device != "mobile";
        Rt.Input.CursorVisible = !Rt.Input.CursorLocked;
        _host.Step();
    }

    private List<T> Panels<T>() where T : class => Rt.Scene.FindObjectsOfType<T>();

    [Theory]
    [InlineData("desktop")]
    [InlineData("mobile")]
    public void Help_pauses_frees_the_cursor_opens_once_and_closing_resumes(string device)
    {
        (_host, _app) = NewHost(device, "English");
        OpenPlayCanvas();
        bool desktop = device == "desktop";

        // The key works only on desktop, so on a phone the count stays at zero and the icon has to
        // open the panel.
        _host.Tap(Key.P);
        Assert.Equal(desktop ? 1 : 0, Panels<PanelHelp>().Count);
        if (!desktop)
        {
            Press("IcoHelp");
            Assert.Single(Panels<PanelHelp>());
        }
        var panel = Panels<PanelHelp>()[0];
        Assert.Same(VariblesGlobal._Canvas!.Transform, panel.Transform.Parent);
        Assert.Equal(0, Rt.Time.TimeScale);
        Assert.False(Rt.Input.CursorLocked);
        Assert.True(Rt.Input.CursorVisible);
        Assert.Equal(GlobalText._t39, panel._Text!.Content);

        // the open panel covers the icon; its key and its action open no second copy
        _host.Tap(Key.P);
        // Called directly, because Press would find the panel in front of the icon and fail.
        Find("IcoHelp").GetComponent<IcoHelp>()!._Help();
        _host.Step();
        Assert.Single(Panels<PanelHelp>());

        // Time stands still at this point, so this press also shows that buttons work during the
        // pause.
        Press("PanelHelp/Box/ButtonClose");
        Assert.Empty(Panels<PanelHelp>());
        Assert.Equal(1, Rt.Time.TimeScale);
        Assert.Equal(desktop, Rt.Input.CursorLocked);
        Assert.Equal(!desktop, Rt.Input.CursorVisible);

        // a closed panel can be opened again
        if (desktop) _host.Tap(Key.P);
        else Press("IcoHelp");
        Assert.Single(Panels<PanelHelp>());
    }

    [Theory]
    [InlineData("desktop")]
    [InlineData("mobile")]
    public void Settings_open_with_H_only_on_desktop_and_closing_one_panel_resumes_although_the_other_is_open(string device)
    {
        (_host, _app) = NewHost(device, "English");
        OpenPlayCanvas();
        _host.Tap(Key.H);
        Assert.Equal(device == "desktop" ? 1 : 0, Panels<PanelSetup>().Count);
        if (device == "mobile") Press("IcoSetup");
        var setup = Assert.Single(Panels<PanelSetup>());
        Assert.Equal(["Settings", "Sensitivity", "2"], new[] { setup._Title!.Content, setup._Sensivity!.Content, setup._SensivitySetup!.Content });
        Assert.Equal(0, Rt.Time.TimeScale);

        // The settings panel is still open, so the icon's action is called directly rather than
        // pressed.
        Find("IcoHelp").GetComponent<IcoHelp>()!._Help();
        _host.Step();
        Assert.Single(Panels<PanelHelp>());
        Press("PanelHelp/Box/ButtonClose");
        Assert.Empty(Panels<PanelHelp>());
        Assert.Single(Panels<PanelSetup>());
        // Time runs again although the settings panel is still there: closing one panel ends the
        // pause whatever else is open.
        Assert.Equal(1, Rt.Time.TimeScale);
    }

    [Theory]
    [InlineData(0.2f, "ButtonMinus", 1, "0.1")]
    [InlineData(0.2f, "ButtonMinus", 2, "0.1")]
    [InlineData(499.9f, "ButtonPlus", 1, "500")]
    [InlineData(499.9f, "ButtonPlus", 2, "500")]
    [InlineData(2f, "ButtonPlus", 10, "3")]
    [InlineData(2f, "ButtonMinus", 7, "1.3")]
    [InlineData(2f, "ButtonPlus", 1, "2.1")]
    public void Sensitivity_steps_by_a_tenth_within_its_limits_without_drifting(float start, string button, int presses, string shown)
    {
        // Set before the panel opens, so both its first display and its first step begin from this
        // value.
        VariblesGlobal._Sensitivity = start;
        OpenPlayCanvas();
        _host.Tap(Key.H);
        for (int i = 0; i < presses; i++) Press("PanelSetup/Box/" + button);
        // Compared without tolerance, so each step must land on a clean tenth. Adding 0.1f to 2
        // ten times without rounding ends near 2.999999 instead of 3. At the limits a second press
        // changes nothing: 0.2 goes to 0.1 and stays there, and 499.9 goes to 500.
        Assert.Equal(float.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), VariblesGlobal._Sensitivity);
        Assert.Equal(shown, Label("PanelSetup/Box/ValueBox/Value"));
    }

    /// <summary>
    /// 2.25 and 0.75 are exact in binary, so they are true halves and go to the even tenths 2.2 and
    /// 0.8. 0.04 becomes 0, which shows that Round does not itself apply the lower limit of 0.1.
    /// </summary>
    [Theory]
    [InlineData(2.25f, 2.2f)]
    [InlineData(0.75f, 0.8f)]
    [InlineData(0.04f, 0f)]
    public void Rounding_to_a_tenth_takes_halves_to_the_even_neighbour(float value, float rounded) =>
        Assert.Equal(rounded, PanelSetup.Round(value));

    // ---------------------------------------------------------------- loading screens

    [Theory]
    [InlineData("UI/Loading", 2f)]
    [InlineData("UI/PanelLoading", 1f)]
    public void A_loading_screen_moves_and_fills_its_bar_in_real_time_also_while_the_game_stands_still(string asset, float fillSeconds)
    {
        Rt.NewScene();
        var canvas = Rt.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var screen = FrontEnd.SpawnUnder(Rt, asset, canvas);
        // Game time is stopped before the first frame, so any movement below must run on real
        // time.
        Rt.Time.TimeScale = 0;
        _host.Step();
        var sigil = screen.GetComponent<LoadingSigil>()!;
        var bar = sigil._Bar!;
        var flame = sigil._Flames[0];
        var firstPlace = flame.AnchoredPosition;
        Assert.InRange(bar.AnchorMax.X, 0f, 0.1f);

        _host.StepSeconds(fillSeconds / 2);
        // An even fill would stand at 0.5 halfway through; the range asks for a bar that runs
        // ahead at first and slows towards the end.
        Assert.InRange(bar.AnchorMax.X, 0.6f, 0.9f);
        Assert.NotEqual(firstPlace, flame.AnchoredPosition);
        // The flame has moved yet is still _Radius from its anchor, so it travels on a circle.
        Assert.Equal(sigil._Radius, flame.AnchoredPosition.Length(), 2);
        // By now one and a half times the fill time has passed, and the bar must rest at exactly 1
        // without running past it.
        _host.StepSeconds(fillSeconds);
        Assert.Equal(1f, bar.AnchorMax.X);
        // A full bar must be as wide as its parent to within half a pixel; the first condition
        // keeps two zero widths from passing.
        Assert.True(bar.ScreenRect.Width > 0 && Math.Abs(bar.ScreenRect.Width - bar.ParentScreenRect.Width) < 0.5f);
    }

    // ---------------------------------------------------------------- the whole way in

    [Theory]
    [InlineData("desktop")]
    [InlineData("mobile")]
    public void A_player_clicks_from_the_consent_screen_through_the_menus_into_the_church(string device)
    {
        (_host, _app) = NewHost(device, "English");
        Open(GameModule.FirstScene);
        Press("ButtonYes");
        // Each wait on this way is a little longer than the delay of the screen before it: two
        // seconds after consent and difficulty, one after the menu and the skip.
        _host.StepSeconds(2.1f);
        Assert.Equal("Main", SceneName);
        Press("ButtonPlay");
        _host.StepSeconds(1.1f);
        Assert.Equal("GameMode", SceneName);
        Press("OptionHard");
        Press("ButtonNext");
        _host.StepSeconds(2.1f);
        Assert.Equal("Graphicks", SceneName);
        Press("OptionLow");
        Press("ButtonNext");
        _host.StepSeconds(0.2f);
        Assert.Equal("Promo", SceneName);
        Press("Safe/ButtonSkip");
        _host.StepSeconds(1.1f);
        Assert.Equal("Game0", SceneName);
        // The choices made on the earlier screens must survive every scene change up to the
        // church.
        Assert.Equal((2, 0, 0), (VariblesGlobal._GameMode, VariblesGlobal._QualityGraphics, Rt.Quality));
        // Nothing on the whole way may have logged an error, even if every screen appeared as it
        // should.
        Assert.Equal(0, _log.ErrorCount);
    }

    [Fact]
    public void On_a_Japanese_system_the_menus_speak_Japanese()
    {
        (_host, _app) = NewHost("desktop", "Japanese");
        Open("Policy");
        // Compared with literal Japanese text, so a label left in English fails.
        Assert.Equal("同意する", Label("ButtonYes/Label"));
        Assert.Equal("プライバシーポリシー", Label("PanelPolicy/ButtonPolicy/Label"));
        Open("Main");
        Assert.Equal("再生", Label("ButtonPlay/Label"));
        Assert.Equal("続行", Label("ButtonContinue/Label"));
        Open("GameMode");
        Assert.Equal(["簡単", "難しい"], new[] { Label("OptionEasy/Label"), Label("OptionHard/Label") });
        // The arrow is added to the translated word rather than being part of the text table's
        // entry.
        Assert.Equal(GlobalText._t27 + " »", Label("ButtonNext/Label"));
    }
}
