/*
 * Plays the pause menu, options, key bindings, pad, captions and settings file through simulated
 * input, and reads the results from the runtime, the scene and the static game state. Most tests
 * use a PlayerArena; those about start-up and the main menu build their own HeadlessHost.
 * GameSettings.Current is static, so PcConventionsTests puts fresh defaults there before and after
 * each test. Volumes, field of view and inversion are handed to the runtime with Apply and rebound
 * keys with ApplyTo, while captions and language are picked up from the static settings without
 * either call.
 */
using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The pause menu, the options and their settings file, key binding, the pad and the captions, played
/// with the real player and canvas in the headless host.
/// </summary>
[Collection("Game")]
public sealed class PcConventionsTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test instance a folder of its own, so runs side by side cannot see or
    /// delete each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-pc-" + Guid.NewGuid().ToString("N"));

    public PcConventionsTests()
    {
        Directory.CreateDirectory(_folder);
        GameSettings.Current = new GameSettings();
        GameSettings.FilePath = null;
    }

    public void Dispose()
    {
        GameSettings.Current = new GameSettings();
        GameSettings.FilePath = null;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Changing a field of GameSettings.Current is only half of the work: this hands the values to
    /// the arena's runtime.
    /// </summary>
    private static void Apply(PlayerArena a) => GameSettings.Current.Apply(a.Rt);

    [Fact]
    public void Esc_pauses_time_enemies_and_sound_and_Esc_again_resumes()
    {
        using var a = new PlayerArena();
        var hum = a.Rt.Create("Hum").AddComponent<AudioSource>();
        // Five seconds of mono silence at 8000 samples a second, looped so that its voice does not
        // run out. Silence will do, since the checks read the gain of a voice and not its samples.
        hum.Clip = new AudioClip("hum", new float[5 * 8000], 1, 8000);
        hum.Loop = true;
        hum.Play();
        a.Host.Step(3);
        Assert.Contains(a.Rt.Audio.Voices, v => v.Gain > 0);

        a.Host.Tap(Key.Escape);
        a.Host.Step(2);
        var pause = a.Rt.Scene.FindObjectOfType<PanelPause>();
        Assert.NotNull(pause);
        Assert.Equal(0, a.Rt.Time.TimeScale);
        Assert.True(a.Rt.Audio.Paused);
        Assert.All(a.Rt.Audio.Voices, v => Assert.Equal(0f, v.Gain));
        Assert.False(a.Rt.Input.CursorLocked);
        var clock = a.Rt.Time.ScaledClock;
        var at = a.Player.Transform.Position;
        // The host goes on stepping during the pause, with W held for 30 steps. An unchanged clock
        // and position therefore show that the game stands still, not merely that no frame ran.
        a.Host.Hold(Key.W);
        a.Host.Step(30);
        a.Host.Release(Key.W);
        Assert.Equal(clock, a.Rt.Time.ScaledClock);
        Assert.Equal(at, a.Player.Transform.Position);

        a.Host.Tap(Key.Escape);
        a.Host.Step(2);
        Assert.True(pause!.GameObject.IsRemoved);
        Assert.Equal(1, a.Rt.Time.TimeScale);
        Assert.False(a.Rt.Audio.Paused);
        Assert.True(a.Rt.Input.CursorLocked);
        Assert.Contains(a.Rt.Audio.Voices, v => v.Gain > 0);
    }

    [Fact]
    public void Esc_closes_the_panel_on_top_first_and_opens_nothing_over_a_dead_player()
    {
        using var a = new PlayerArena();
        a.Host.Tap(Key.P);
        a.Host.Step();
        Assert.NotNull(a.Rt.Scene.FindObjectOfType<PanelHelp>());
        // One press may do one thing only: it closes the help panel and must not also open the
        // pause menu, which would leave the time scale at 0.
        a.Host.Tap(Key.Escape);
        a.Host.Step(2);
        Assert.Null(a.Rt.Scene.FindObjectOfType<PanelHelp>());
        Assert.Null(a.Rt.Scene.FindObjectOfType<PanelPause>());
        Assert.Equal(1, a.Rt.Time.TimeScale);

        VariblesGlobal._PlayerDead = true;
        a.Host.Tap(Key.Escape);
        // Both ways into the pause menu are tried on the dead player, the key and the runtime's
        // own pause, and neither may open it.
        a.Rt.SetPaused(true);
        a.Host.Step(2);
        Assert.Null(a.Rt.Scene.FindObjectOfType<PanelPause>());
    }

    [Fact]
    public void Losing_the_focus_in_play_opens_the_pause_menu()
    {
        using var a = new PlayerArena();
        // No key is pressed here: SetPaused stands for the window losing the focus, and the menu
        // has to come from that alone.
        a.Rt.SetPaused(true);
        a.Host.Step(2);
        Assert.NotNull(a.Rt.Scene.FindObjectOfType<PanelPause>());
        Assert.Equal(0, a.Rt.Time.TimeScale);
    }

    [Fact]
    public void The_pause_menu_holds_the_game_still_under_help_and_options_and_goes_to_the_main_menu()
    {
        using var a = new PlayerArena();
        a.Host.Tap(Key.Escape);
        a.Host.Step();
        var pause = a.Rt.Scene.FindObjectOfType<PanelPause>()!;
        pause._Help();
        a.Host.Step(2);
        var help = a.Rt.Scene.FindObjectOfType<PanelHelp>()!;
        help._CloseHelp(); // the help panel sets the time going again: the menu under it stops it once more
        a.Host.Step(2);
        Assert.Equal(0, a.Rt.Time.TimeScale);

        pause._Options();
        a.Host.Step(2);
        Assert.NotNull(a.Rt.Scene.FindObjectOfType<PanelOptions>());
        a.Host.Tap(Key.Escape);
        a.Host.Step(2);
        Assert.Null(a.Rt.Scene.FindObjectOfType<PanelOptions>());
        Assert.False(pause.GameObject.IsRemoved, "Esc in the options goes back to the pause menu");

        pause._MainMenu();
        a.Host.Step(2);
        Assert.Equal("Main", a.Rt.Scene.Name);
        // The time scale and the audio pause belong to the runtime and not to the scene, so
        // leaving through the menu has to undo both, or the main menu would start frozen and mute.
        Assert.Equal(1, a.Rt.Time.TimeScale);
        Assert.False(a.Rt.Audio.Paused);
    }

    [Fact]
    public void Volumes_reach_the_mixer_fov_the_camera_and_invert_turns_the_look()
    {
        using var a = new PlayerArena();
        var hum = a.Rt.Create("Hum").AddComponent<AudioSource>();
        hum.Clip = new AudioClip("hum", new float[5 * 8000], 1, 8000);
        hum.Loop = true;
        hum.Play();
        var drone = a.Rt.Create("Drone").AddComponent<AudioSource>();
        drone.Clip = new AudioClip("drone", new float[5 * 8000], 1, 8000);
        drone.Loop = true;
        // Marks the drone as music, so that it follows MusicVolume where the hum follows
        // EffectsVolume.
        drone.Music = true;
        drone.Play();
        a.Host.Step(2);
        // Finds a source's voice by the identity of its clip, which is why each source gets a clip
        // of its own. Single throws if the clip has no voice or more than one.
        float Gain(AudioSource src) => a.Rt.Audio.Voices.Single(v => ReferenceEquals(v.Clip, src.Clip)).Gain;
        Assert.Equal(1f, Gain(hum), 4);
        Assert.Equal(1f, Gain(drone), 4);

        var s = GameSettings.Current;
        s.MasterVolume = 0.5f;
        s.MusicVolume = 0.2f;
        s.EffectsVolume = 0.8f;
        s.FieldOfView = 90;
        s.InvertY = true;
        Apply(a);
        a.Host.Step(2);
        // The master volume multiplies the volume of the group: 0.5 * 0.8 = 0.4 for the hum, and
        // 0.5 * 0.2 = 0.1 for the drone. The last argument is a number of decimal places.
        Assert.Equal(0.5f * 0.8f, Gain(hum), 4);
        Assert.Equal(0.5f * 0.2f, Gain(drone), 4);
        Assert.Equal(90, a.Camera.GameObject.GetComponent<Camera>()!.FieldOfView);

        float pitch = a.Controller.camRotationY;
        a.Host.Input.MouseDelta = new Vector2(0, 40); // the mouse pushed away: the view would go up
        a.Host.Step();
        a.Host.Input.MouseDelta = Vector2.Zero;
        // camRotationY grows as the view goes up, so with the look inverted the same push has to
        // make it smaller.
        Assert.True(a.Controller.camRotationY < pitch, "with invert on, pushing the mouse away looks down");
    }

    [Fact]
    public void A_rebound_forward_key_walks_and_the_old_one_no_longer_does()
    {
        using var a = new PlayerArena();
        var keys = GameSettings.Current.Keys;
        // Null means that no other action holds the key. It does not yet mean success, so the
        // refused flag is checked as well.
        Assert.Null(keys.Rebind(GameAction.Forward, Key.Up, out bool refused));
        Assert.False(refused);
        // Rebind changes only the settings object; the runtime follows the new key after this
        // call.
        keys.ApplyTo(a.Rt);

        var start = a.Player.Transform.Position;
        a.Host.Hold(Key.W);
        a.Host.Step(40);
        a.Host.Release(Key.W);
        a.Host.Step(5);
        Assert.True(Vector3.Distance(a.Flat(start), a.Flat(a.Player.Transform.Position)) < 0.05f, "W is no longer bound");

        a.Host.Hold(Key.Up);
        a.Host.Step(40);
        a.Host.Release(Key.Up);
        // Measured from the same start as the W check. W accounted for less than 0.05, so more
        // than 1 unit must come from the up arrow.
        var moved = a.Player.Transform.Position - start;
        Assert.True(moved.Z > 1f, $"the up arrow walks forward now (moved {moved})");
    }

    [Theory]
    [InlineData(GameAction.Use, Key.T, GameAction.Backpack)]   // T belongs to the backpack
    [InlineData(GameAction.Throw, Key.Escape, GameAction.Pause)]
    public void A_key_bound_to_another_action_is_refused_and_nothing_changes(GameAction action, Key key, GameAction holder)
    {
        var keys = new KeyBindings();
        var before = keys[action];
        Assert.Equal(holder, keys.Rebind(action, key, out bool refused));
        Assert.True(refused);
        Assert.Equal(before, keys[action]);
        Assert.Null(keys.Rebind(GameAction.Use, Key.Alpha1, out refused)); // the number keys stay the hand's
        Assert.True(refused);
        // Use is moved to F first, so that the reset has something to undo when E is expected
        // back.
        keys.Rebind(GameAction.Use, Key.F, out _);
        keys.ResetToDefaults();
        Assert.Equal(Key.E, keys[GameAction.Use]);
    }

    [Fact]
    public void The_settings_file_round_trips_and_a_damaged_one_gives_the_defaults_and_is_kept_aside()
    {
        var path = Path.Combine(_folder, SettingsFile.FileName);
        var s = new GameSettings { MasterVolume = 0.3f, FieldOfView = 95, Language = "Japanese", Captions = true, WindowMode = WindowMode.Borderless, WindowX = 40 };
        s.Keys.Rebind(GameAction.Use, Key.F, out _);
        SettingsFile.Write(path, s);
        var text = File.ReadAllText(path);
        Assert.Contains("/*", text); // a commented file a player can read
        var back = SettingsFile.Read(path);
        Assert.Equal(0.3f, back.MasterVolume, 3);
        Assert.Equal(95, back.FieldOfView);
        Assert.Equal("Japanese", back.Language);
        Assert.True(back.Captions);
        Assert.Equal(WindowMode.Borderless, back.WindowMode);
        Assert.Equal(40, back.WindowX);
        Assert.Equal(Key.F, back.Keys[GameAction.Use]);
        // No temporary file may be left beside the settings once they are written.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        // out of range values come back into range
        File.WriteAllText(path, "{ \"fieldOfView\": 500, \"masterVolume\": -3, \"frameCap\": 77, \"keys\": { \"use\": \"T\" } }");
        var clamped = SettingsFile.Read(path);
        // Each bad value is mended by itself: 500 falls to the highest field of view and -3 rises
        // to 0, while the frame cap of 77 becomes 0 and is not rounded to a neighbour.
        Assert.Equal(GameSettings.MaxFov, clamped.FieldOfView);
        Assert.Equal(0f, clamped.MasterVolume);
        Assert.Equal(0, clamped.FrameCap);
        Assert.Equal(Key.E, clamped.Keys[GameAction.Use]); // two actions on T: the keys go back to their defaults

        var log = new Log { Console = false };
        File.WriteAllText(path, "{ \"masterVolume\": 0.5, ");
        var damaged = SettingsFile.Read(path, log);
        // The text breaks off before its closing brace. Although 0.5 could be made out, nothing is
        // taken from a file that does not parse, so the volume is the default 1.
        Assert.Equal(1f, damaged.MasterVolume);
        Assert.False(File.Exists(path));
        // The damaged file is renamed and not copied: its old path is free again, and the player's
        // text survives unchanged under the new name.
        var aside = Assert.Single(Directory.GetFiles(_folder, "settings.json.damaged-*"));
        Assert.Equal("{ \"masterVolume\": 0.5, ", File.ReadAllText(aside));
        Assert.Contains(log.Recent, l => l.Contains("could not be read"));
    }

    [Fact]
    public void The_left_stick_walks_and_the_right_stick_looks_with_the_sensitivity()
    {
        using var a = new PlayerArena();
        var start = a.Player.Transform.Position;
        a.Host.Input.GamepadConnected = true;
        // An axis keeps its value from step to step until it is written again, so each push is
        // followed by a return to 0; otherwise the player would go on walking or turning during
        // the next checks.
        a.Host.Input.GamepadAxes[(int)GamepadAxis.LeftY] = 1f;
        a.Host.Step(40);
        a.Host.Input.GamepadAxes[(int)GamepadAxis.LeftY] = 0f;
        Assert.True(a.Player.Transform.Position.Z - start.Z > 1f, "the stick pushed up walks forward");
        Assert.True(a.Rt.Input.UsingGamepad);

        float yaw = a.Controller.bodyRotationX;
        a.Host.Input.GamepadAxes[(int)GamepadAxis.RightX] = 1f;
        a.Host.Step(10);
        a.Host.Input.GamepadAxes[(int)GamepadAxis.RightX] = 0f;
        float turned = a.Controller.bodyRotationX - yaw;
        Assert.True(turned > 5f, $"the right stick turns the view (turned {turned})");

        VariblesGlobal._Sensitivity = 4;
        yaw = a.Controller.bodyRotationX;
        a.Host.Input.GamepadAxes[(int)GamepadAxis.RightX] = 1f;
        a.Host.Step(10);
        a.Host.Input.GamepadAxes[(int)GamepadAxis.RightX] = 0f;
        // The same push for the same ten steps turns twice as far at sensitivity 4, so the turn
        // grows in proportion and the arena began at 2. The 1 is a number of decimal places, not a
        // tolerance of one degree.
        Assert.Equal(turned * 2, a.Controller.bodyRotationX - yaw, 1);

        // Start opens the pause menu, A on its first button resumes
        a.Host.Input.GamepadHeld.Add(GamepadButton.Start);
        a.Host.Step();
        // The button is let go before the next one is pressed, so that A arrives as a fresh press
        // of its own.
        a.Host.Input.GamepadHeld.Clear();
        a.Host.Step(2);
        Assert.NotNull(a.Rt.Scene.FindObjectOfType<PanelPause>());
        a.Host.Input.GamepadHeld.Add(GamepadButton.South);
        a.Host.Step();
        a.Host.Input.GamepadHeld.Clear();
        a.Host.Step(2);
        Assert.Null(a.Rt.Scene.FindObjectOfType<PanelPause>());
        Assert.Equal(1, a.Rt.Time.TimeScale);
    }

    [Fact]
    public void Number_keys_take_what_the_backpack_holds_into_the_hand()
    {
        using var a = new PlayerArena();
        // With an empty backpack the key must leave the hand empty.
        a.Host.Tap(Key.Alpha1);
        Assert.Equal("", VariblesGlobal._SelectWeapon);
        VariblesGlobal._InventarAxe = 1;
        VariblesGlobal._InventarBomb = 1;
        VariblesGlobal._InventarSpeed = 1;
        a.Host.Tap(Key.Alpha1);
        Assert.Equal("Axe", VariblesGlobal._SelectWeapon);
        a.Host.Tap(Key.Alpha3);
        Assert.Equal("Bomb", VariblesGlobal._SelectWeapon);
        a.Host.Tap(Key.Alpha4);
        // Key 4 does not put a thing into the hand like 1 and 3: it uses the speed item up, taking
        // the count from 1 to 0 and starting its timer.
        Assert.Equal(0, VariblesGlobal._InventarSpeed);
        Assert.True(VariblesGlobal._TimerSpeed > 30);
    }

    [Fact]
    public void Captions_name_the_nuns_scream_in_the_chosen_language_only_while_switched_on()
    {
        using var a = new PlayerArena();
        var captions = a.Canvas.GetComponent<Captions>()!;
        // The first scream sounds while captions are still off, the default, and so must leave no
        // text behind.
        a.Rt.Spawn("Sounds/NunScream1");
        a.Host.Step(2);
        Assert.Equal("", captions.Current);

        GameSettings.Current.Captions = true;
        GameSettings.Current.Language = "German";
        a.Rt.Spawn("Sounds/NunScream2");
        a.Host.Step(2);
        Assert.Equal("[Die Nonne schreit]", captions.Current);
        // Half a second beyond the showing time, so that the check does not fall on the very
        // moment the caption goes.
        a.Host.StepSeconds(Captions.ShowSeconds + 0.5f);
        Assert.Equal("", captions.Current);
    }

    [Fact]
    public void Choosing_another_language_prepares_its_characters_for_the_interface()
    {
        var host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = new Log { Console = false }, App = new HeadlessApp(_folder, "English") });
        GameModule.Configure(host.Runtime, "desktop");
        var ui = host.Runtime.Ui;
        const int kana = 0x3042; // あ
        Assert.Contains(ui.ExtraCodepoints, c => c is >= 0x400 and < 0x500); // Cyrillic, of the Russian texts
        Assert.DoesNotContain(kana, ui.ExtraCodepoints);
        // The version rises when characters are added, so comparing it tells whether a Fill
        // changed the set.
        int version = ui.ExtraCodepointsVersion;
        GameSettings.Current.Language = "Japanese";
        // Setting the language alone adds nothing; Fill reads it and hands the characters of its
        // texts to the interface.
        new GlobalText().Fill();
        Assert.Contains(kana, ui.ExtraCodepoints);
        Assert.True(ui.ExtraCodepointsVersion > version);
        // the same language again changes nothing (the atlases are not walked again)
        version = ui.ExtraCodepointsVersion;
        new GlobalText().Fill();
        Assert.Equal(version, ui.ExtraCodepointsVersion);
    }

    [Fact]
    public void Every_interface_text_exists_in_every_language_and_the_fonts_draw_it()
    {
        // Goes through every pair of key and language, so a text added in one language only fails
        // here with its key and language named.
        foreach (var key in PcText.Keys)
            foreach (var language in PcText.LanguageNames)
                Assert.False(string.IsNullOrWhiteSpace(PcText.Get(key, language)), $"{key} in {language}");
        var glyphs = TextGlyphs.AllCodepoints().ToHashSet();
        // Goes by runes and not by chars, because a character beyond U+FFFF takes two chars, and
        // neither half would be found among the code points.
        foreach (var text in PcText.AllTexts)
            foreach (var rune in text.EnumerateRunes())
                Assert.Contains(rune.Value, glyphs);
    }
}

/// <summary>
/// Works the menus outside play, starting from the Main scene with no player, and so builds and
/// configures its own host.
/// </summary>
[Collection("Game")]
public sealed class PadMenuTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-pad-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Given both to the host and to the game state, so that the two write to one log, which stays
    /// off the console.
    /// </summary>
    private readonly Log _log = new() { Console = false };

    public void Dispose()
    {
        GameState.ResetForTests();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_main_menu_is_worked_with_the_pad_and_Esc_goes_back_from_the_difficulty_screen()
    {
        var host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = _log, App = new HeadlessApp(_folder) });
        // The reset comes before Configure, so that the module is set up on fresh state and not on
        // what an earlier test left.
        GameState.ResetForTests(_log);
        GameModule.Configure(host.Runtime, "desktop");
        host.LoadScene("Main");
        host.Step(5);
        host.Input.GamepadConnected = true;
        // A on the first button, "New Game"
        host.Input.GamepadHeld.Add(GamepadButton.South);
        host.Step();
        host.Input.GamepadHeld.Clear();
        // The scene change may take many frames, so this steps until GameMode is there, at most
        // 200 times. If it never comes, the loop ends and the next check fails instead of hanging.
        for (int i = 0; i < 200 && host.Runtime.Scene.Name != "GameMode"; i++) host.Step();
        Assert.Equal("GameMode", host.Runtime.Scene.Name);

        host.Step(5);
        // Esc comes from the keyboard although the pad is connected and was used last, so both
        // devices have to work side by side.
        host.Tap(Key.Escape);
        host.Step(2);
        Assert.Equal("Main", host.Runtime.Scene.Name);
    }
}
