/*
 * Checks that the game's static state can be put back to its start values, configured, and carried
 * through a JSON state file. The expected start values stand in tables here; StaticFields and Show
 * turn the real fields into text lines of the same shape, so both sides compare by name, type and
 * content. The file tests use StateFile directly, and the last two go through Program.Main in this
 * same process. Because static state outlives a test, the constructor and Dispose both reset it.
 */
using System.Reflection;
using System.Runtime.Loader;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests write process-wide
/// static fields, so a class running beside them on the same fields would mix up the values.
/// </summary>
[Collection("Game")]
public sealed class StateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each one a folder in which it
    /// cannot meet files left by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-state-" + Guid.NewGuid().ToString("N"));

    public StateTests()
    {
        GameState.ResetForTests();
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        GameState.ResetForTests();
        // Configure redirects language sources that are static. Without these neutral values a
        // later test could still read the language of a host that is finished.
        LanguageName.SystemLanguageName = () => LanguageName.Unknown;
        GlobalText.SelectLanguageSource = () => "";
        TranslateLib.SelectLanguageSource = () => "";
        Directory.Delete(_folder, recursive: true);
    }

    private static bool[] T(int n) => GameState.AllTrue(n);

    // Every field with its initial value, in declared order.
    private static readonly (string Name, object? Value)[] VariblesGlobalInitial =
    [
        ("_Moved", false), ("_Sensitivity", 2f), ("_PlayerHide", false), ("_PlayerHideZelie", false),
        ("_PlayerDead", false), ("_NameSpawnNewScene", ""), ("_PauseGame", false), ("_Canvas", null),
        ("_QualityGraphics", 1), ("_AccessClick", false), ("_ActionClick", false), ("_GameMode", -1),
        ("SelectLanguage", ""),
        ("_InventarWood", 0), ("_InventarStone", 0), ("_InventarRope", 0), ("_InventarPick", 0),
        ("_InventarB1", 0), ("_InventarB2", 0), ("_InventarB3", 0), ("_InventarBomb", 0),
        ("_InventarSpeed", 0), ("_InventarSuper", 0), ("_InventarBone", 0), ("_InventarAxe", 0),
        ("_InventarCherep", 0), ("_InventarKamen", 0), ("_InventarKey", 0), ("_InventarBook", 0),
        ("__Wood", T(13)), ("__Stone", T(13)), ("__Rope", T(13)), ("__Bone", T(13)),
        ("__B1", T(26)), ("__B2", T(26)), ("__B3", T(26)),
        ("_SelectWeapon", ""), ("_AktivateKamen", 0),
        ("_Zona1KamenState", 0), ("_Zona2KamenState", 0), ("_Zona3KamenState", 0), ("_Zona4KamenState", 0),
        ("_KamenGive", false), ("_KeyMainState", 0), ("_BookState", 0), ("_BookReadProgress", 0f),
        ("__WallWoods", T(26)), ("_TimerSpeed", 0f), ("_TimerHide", 0f), ("_Policy", 0), ("_Internet", true),
    ];

    /// <summary>
    /// ObjectsGL has its own _Policy and SelectLanguage beside those of VariblesGlobal, so this
    /// table must be compared with its own class. "mobile" is the device before Configure has run.
    /// </summary>
    private static readonly (string Name, object? Value)[] ObjectsGLInitial =
    [
        ("_Policy", 0), ("_AdmobBannerYandex", "demo-banner-unit-0001"),
        ("_AdmobInterYandex", "demo-interstitial-unit-0001"), ("_AdmobRewadYandex", "demo-rewarded-unit-0001"),
        ("SelectLanguage", ""), ("_DebugAdsVorlane", false), ("_Device", "mobile"),
    ];

    private static readonly (string Name, object? Value)[] PodiumInitial =
        [("_State0", 0), ("_State1", 0), ("_State2", 0), ("_State3", 0)];

    // "name: Type value", arrays spelled out, so that lists of fields compare by content and type.
    private static string Show(string name, object? value) => value switch
    {
        null => $"{name}: null",
        bool[] flags => $"{name}: bool[{flags.Length}] {string.Concat(flags.Select(f => f ? '1' : '0'))}",
        float f => $"{name}: float {f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"{name}: {value.GetType().Name} {value}",
    };

    /// <summary>
    /// Expected values pass through the same Show as the real ones, so the type counts too: 2f
    /// becomes "_Sensitivity: float 2", while an int 2 would become "_Sensitivity: Int32 2" and not
    /// match.
    /// </summary>
    private static string[] Shown((string Name, object? Value)[] fields) => fields.Select(f => Show(f.Name, f.Value)).ToArray();

    /// <summary>
    /// Constants are left out because they cannot change. Reflection promises no order for
    /// GetFields, so sorting by metadata token is what gives the declared order that the tables
    /// rely on.
    /// </summary>
    private static string[] StaticFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => !f.IsLiteral)
            .OrderBy(f => f.MetadataToken)
            .Select(f => Show(f.Name, f.GetValue(null)))
            .ToArray();

    /// <summary>
    /// StaticFields picks up new fields by itself, so adding, removing, renaming or moving a public
    /// static field in these classes fails this test until its table is changed to match.
    /// </summary>
    [Fact]
    public void A_fresh_process_and_the_test_reset_both_give_every_field_its_initial_value_in_declared_order()
    {
        // A second copy of the game assembly has never been touched: its fields show the true start values.
        var context = new AssemblyLoadContext("fresh-game-state", isCollectible: true);
        try
        {
            // An assembly loaded into another context has its own types with their own static
            // fields. They must be looked up by name, since typeof would give the copy that
            // earlier tests have already written to.
            var fresh = context.LoadFromAssemblyPath(typeof(VariblesGlobal).Assembly.Location);
            foreach (var (name, expected) in new[]
                     {
                         ("Morrowveil.Game.VariblesGlobal", VariblesGlobalInitial),
                         ("Morrowveil.Game.ObjectsGL", ObjectsGLInitial),
                         ("Morrowveil.Game.G0_PodiumKamen", PodiumInitial),
                     })
            {
                Assert.Equal(Shown(expected), StaticFields(fresh.GetType(name, throwOnError: true)!));
            }
        }
        finally
        {
            // Unload only starts the release of the collectible context; the memory goes once
            // nothing refers to it any more. In the finally block it also runs after a failed
            // assertion.
            context.Unload();
        }

        // The writes cover a number, an array element, a scene object and a text. Changing one
        // element of __Wood shows that the reset restores the contents of an array as well.
        VariblesGlobal._Sensitivity = 9;
        VariblesGlobal.__Wood[0] = false;
        VariblesGlobal._Canvas = new GameObject("Canvas");
        ObjectsGL._Device = "desktop";
        G0_PodiumKamen._State3 = 1;
        // OfType also drops nulls, so entries for which Find gives no field are skipped here and
        // in the check at the end.
        var puzzles = PuzzleStates.Fields.Select(e => PuzzleStates.Find(e.Class, e.Field)).OfType<FieldInfo>().ToList();
        // The value is converted to the field's own type before it is set: a bool gets true, an
        // int gets 1 and a float gets 1f.
        foreach (var p in puzzles) p.SetValue(null, p.FieldType == typeof(bool) ? true : Convert.ChangeType(1, p.FieldType));
        GameState.ResetForTests();
        Assert.Equal(Shown(VariblesGlobalInitial), StaticFields(typeof(VariblesGlobal)));
        Assert.Equal(Shown(ObjectsGLInitial), StaticFields(typeof(ObjectsGL)));
        // The filter works on the shown text, such as "_State3: Int32 0", which starts with the
        // field name.
        Assert.Equal(Shown(PodiumInitial), StaticFields(typeof(G0_PodiumKamen)).Where(f => f.StartsWith("_State")));
        // the door and puzzle states solved in one test do not leak into the next
        Assert.All(puzzles, p => Assert.Equal(p.FieldType == typeof(bool) ? false : Convert.ChangeType(0, p.FieldType), p.GetValue(null)));
    }

    [Theory]
    [InlineData("mobile", "mobile")]
    [InlineData("desktop", "desktop")]
    public void Configure_sets_the_device_and_puts_the_save_in_the_data_folder(string device, string expected)
    {
        var host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly],
            Log = new Log { Console = false },
            App = new HeadlessApp(_folder, "Russian"),
        });
        GameModule.Configure(host.Runtime, device);

        Assert.Equal(expected, ObjectsGL._Device);
        Assert.Equal(Path.Combine(_folder, "save.dat"), SaveController.FilePath);
        // The language is chosen after Configure, so the next check passes only if the source
        // reads the field on each call and does not keep the value it had at configuration.
        VariblesGlobal.SelectLanguage = "German";
        Assert.Equal("German", GlobalText.SelectLanguageSource());
        Assert.Equal("Russian", LanguageName.SystemLanguageName());
    }

    /// <summary>
    /// The first half writes, resets and applies a whole file; the second applies a file with a few
    /// fields on top of a fresh reset.
    /// </summary>
    [Fact]
    public void A_state_file_round_trips_every_field_and_a_partial_file_sets_only_its_fields()
    {
        VariblesGlobal._Sensitivity = 0.3f;
        VariblesGlobal._NameSpawnNewScene = "SpawnZona3";
        // Index 25 is the last of the 26 flags, so a list cut short on its way through the file
        // would show up.
        VariblesGlobal.__B2[25] = false;
        VariblesGlobal._TimerHide = -12.5f;
        VariblesGlobal._InventarKamen = 4;
        ObjectsGL._Device = "desktop";
        G0_PodiumKamen._State1 = 1;
        string json = StateFile.Write();
        string[] All() => [.. StaticFields(typeof(VariblesGlobal)), .. StaticFields(typeof(ObjectsGL)), .. StaticFields(typeof(G0_PodiumKamen))];
        var canvas = VariblesGlobal._Canvas = new GameObject("Canvas");
        // The snapshot is taken with the canvas in place. The canvas must therefore be put back by
        // hand after the reset, or the comparison would differ in that one line.
        var before = All();

        GameState.ResetForTests();
        VariblesGlobal._Canvas = canvas; // scene objects are not part of the file
        StateFile.Parse(json).Apply();
        Assert.Equal(before, All());
        Assert.DoesNotContain("_Canvas", json);

        GameState.ResetForTests();
        var changes = StateFile.Parse("""
            { "VariblesGlobal": { "_GameMode": 2, "_Zona2KamenState": 1, "__Rope": [false,true,true,true,true,true,true,true,true,true,true,true,false] },
              "G0_PodiumKamen": { "_State3": 1 } }
            """);
        Assert.Equal(-1, VariblesGlobal._GameMode); // nothing assigned before Apply
        changes.Apply();
        Assert.Equal(2, VariblesGlobal._GameMode);
        Assert.Equal(1, VariblesGlobal._Zona2KamenState);
        Assert.False(VariblesGlobal.__Rope[12]);
        Assert.Equal(1, G0_PodiumKamen._State3);
        // Fields the file does not name keep what the reset gave them: _Sensitivity is 2 again,
        // not the 0.3 of the first half.
        Assert.Equal(2f, VariblesGlobal._Sensitivity);
        Assert.Equal("mobile", ObjectsGL._Device);
    }

    /// <summary>
    /// Each row pairs a bad file with a fragment of its error message. In the first row a valid
    /// _GameMode of 1 comes before the unknown field, so it also shows that the good part of a
    /// refused file is not applied.
    /// </summary>
    [Theory]
    [InlineData("""{ "VariblesGlobal": { "_GameMode": 1, "_Lives": 3 } }""", "unknown field 'VariblesGlobal._Lives'")]
    [InlineData("""{ "Inventory": {} }""", "unknown section 'Inventory'")]
    [InlineData("""{ "VariblesGlobal": { "_GameMode": 1.5 } }""", "'VariblesGlobal._GameMode' must be a whole number")]
    [InlineData("""{ "VariblesGlobal": { "_GameMode": "2" } }""", "'VariblesGlobal._GameMode' must be a whole number")]
    [InlineData("""{ "VariblesGlobal": { "_Sensitivity": true } }""", "'VariblesGlobal._Sensitivity' must be a number")]
    [InlineData("""{ "VariblesGlobal": { "_KamenGive": 1 } }""", "'VariblesGlobal._KamenGive' must be true or false")]
    [InlineData("""{ "ObjectsGL": { "_Device": null } }""", "'ObjectsGL._Device' must be a text")]
    [InlineData("""{ "VariblesGlobal": { "__Wood": [true, false] } }""", "'VariblesGlobal.__Wood' must be a list of 13 true/false values")]
    [InlineData("""{ "VariblesGlobal": { "__B1": [1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1,1] } }""", "'VariblesGlobal.__B1' must be a list of 26")]
    [InlineData("""{ "VariblesGlobal": { "_Canvas": "Canvas" } }""", "'VariblesGlobal._Canvas' refers to a scene object")]
    [InlineData("""{ "G0_PodiumKamen": { "_State4": 1 } }""", "unknown field 'G0_PodiumKamen._State4'")]
    [InlineData("""{ "VariblesGlobal": { "_GameMode": 1, "_GameMode": 2 } }""", "'VariblesGlobal._GameMode' appears twice")]
    [InlineData("""[1, 2]""", "must hold one object")]
    [InlineData("""{ "VariblesGlobal": """, "is not valid JSON")]
    public void A_state_file_with_an_unknown_field_or_a_wrong_type_is_refused_and_changes_nothing(string json, string message)
    {
        // The second argument is only a name for the message; no file called bug.json is read.
        var error = Assert.Throws<StateFileException>(() => StateFile.Parse(json, "bug.json"));
        Assert.Contains("state file 'bug.json'", error.Message);
        Assert.Contains(message, error.Message);
        // -1 is the value after the reset, so any other number would mean that Parse had already
        // assigned something.
        Assert.Equal(-1, VariblesGlobal._GameMode);
    }

    [Fact]
    public void The_executable_applies_a_state_file_before_the_first_scene_and_dumps_the_state_on_exit()
    {
        string state = Path.Combine(_folder, "in.json");
        string dump = Path.Combine(_folder, "out.json");
        File.WriteAllText(state, """{ "VariblesGlobal": { "_InventarAxe": 1, "_NameSpawnNewScene": "SpawnRoom" }, "ObjectsGL": { "_DebugAdsVorlane": true } }""");

        int code = Program.Main(["--headless", "--frames", "3", "--scene", "Demo", "--data-dir", Path.Combine(_folder, "data"),
            "--state", state, "--dump-state", dump]);

        Assert.Equal(0, code);
        // Main ran in this process and left its values in the static fields. After this reset, the
        // values checked below can only come from the dump.
        GameState.ResetForTests();
        StateFile.Read(dump).Apply();
        Assert.Equal(1, VariblesGlobal._InventarAxe);
        Assert.Equal("SpawnRoom", VariblesGlobal._NameSpawnNewScene);
        Assert.True(ObjectsGL._DebugAdsVorlane);
        Assert.Equal("desktop", ObjectsGL._Device); // set by the build, before the state file
    }

    [Fact]
    public void The_executable_refuses_a_bad_state_file_with_exit_code_2_and_a_message()
    {
        string state = Path.Combine(_folder, "bad.json");
        File.WriteAllText(state, """{ "VariblesGlobal": { "_GameMode": "hard" } }""");
        var stderr = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so the previous writer is restored in the
        // finally block even if Main throws.
        Console.SetError(stderr);
        int code;
        try
        {
            code = Program.Main(["--headless", "--frames", "1", "--data-dir", Path.Combine(_folder, "data"), "--state", state]);
        }
        finally
        {
            Console.SetError(previous);
        }

        Assert.Equal(2, code);
        // The message carries the path as it was given on the command line, the field with its
        // section, and the refused value in its JSON quotes.
        Assert.Contains($"state file '{state}': field 'VariblesGlobal._GameMode' must be a whole number, not \"hard\"", stderr.ToString());
        // The constructor creates only _folder, so a "data" folder inside it could only come from
        // Main.
        Assert.False(Directory.Exists(Path.Combine(_folder, "data"))); // refused before anything started
    }
}
