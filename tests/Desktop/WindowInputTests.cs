using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Desktop;

/// <summary>
/// A player's mouse in the real window: a panel closed with the pointer leaves the view where it was,
/// and a click pressed and let go between two frames still presses the button.
/// </summary>
[Collection("Game")] // the layouts are read from the headless game, whose state is shared
public sealed class WindowInputTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-input-" + Guid.NewGuid().ToString("N"));

    public WindowInputTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Where the interface puts an object in a 1280×720 window, from the headless game.</summary>
    private static Rect Layout(string scene, Action<HeadlessHost>? before, string path)
    {
        var host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = new Log { Console = false } });
        try
        {
            GameModule.Configure(host.Runtime, "desktop");
            host.LoadScene(scene);
            host.Step(3);
            before?.Invoke(host);
            host.Step(2);
            var parts = path.Split('/', 2);
            var root = host.Runtime.Scene.AllObjects().First(o => o.Name == parts[0] && !o.IsRemoved);
            var target = parts.Length == 1 ? root : root.Transform.FindDeep(parts[1])!.GameObject;
            return target.GetComponent<RectTransform>()!.ScreenRect;
        }
        finally
        {
            GameState.ResetForTests();
        }
    }

    private WindowSession Play(string scene)
    {
        var why = WindowSession.WhyUnavailable;
        Skip.If(why != null, why);
        var data = Path.Combine(_folder, "data");
        var session = WindowSession.Start(["--scene", scene, "--data-dir", data]);
        // a play scene saves when its level starts; a menu is up as soon as its window is
        var log = Path.Combine(data, "morrowveil.log");
        for (int i = 0; i < 120 && scene != "GameMode"; i++)
        {
            if (File.Exists(log) && ReadShared(log).Contains("#### SAVE DATA")) break;
            WindowSession.Wait(0.5);
        }
        WindowSession.Wait(2); // its first frames drawn
        return session;
    }

    [SkippableTheory]
    [InlineData("p", Key.P, "PanelHelp/ButtonClose")]
    [InlineData("h", Key.H, "PanelSetup/ButtonClose")]
    [InlineData("t", Key.T, "PanelBackPack/CloseButton")]
    public void A_panel_closed_with_the_mouse_leaves_the_view_where_it_was(string xkey, Key key, string close)
    {
        var button = Layout("PlayerCheck", h => h.Tap(key), close);
        using var game = Play("PlayerCheck");
        var before = game.Shot(Path.Combine(_folder, "before.png"));

        game.Xdotool("key", xkey);
        WindowSession.Wait(0.7);
        // the hand goes to the close button by the long way round, then clicks
        game.PointerTo(new Vector2(200, 650));
        WindowSession.Wait(0.2);
        game.PointerTo(new Vector2(1100, 100));
        WindowSession.Wait(0.2);
        game.PointerTo(button.Center);
        WindowSession.Wait(0.2);
        game.Xdotool("mousedown", "1", "sleep", "0.05", "mouseup", "1");
        WindowSession.Wait(1.5);
        var after = game.Shot(Path.Combine(_folder, "after.png"));
        Assert.True(game.GameRunning, game.Output);

        // the vault as seen before and after, outside the interface's corners
        double change = WindowSession.Difference(before, after, 240, 120, 800, 420);
        Assert.True(change < 6, $"the view changed by {change:F1} on average: it turned while the pointer moved over the panel");
    }

    [SkippableFact]
    public void A_click_pressed_and_let_go_between_two_frames_still_presses_the_button()
    {
        var hard = Layout("GameMode", null, "OptionHard");
        var tick = TickOf("OptionHard");
        var description = Layout("GameMode", null, "Description");
        using var game = Play("GameMode");
        var before = game.Shot(Path.Combine(_folder, "before.png"));

        game.PointerTo(hard.Center);
        WindowSession.Wait(0.3);
        game.Xdotool("mousedown", "1", "mouseup", "1"); // no time between the two
        WindowSession.Wait(1);
        var after = game.Shot(Path.Combine(_folder, "after.png"));

        // the tick moves to the hard option and its description replaces the normal one
        var (x, y, w, h) = WindowSession.Pixels(tick);
        double ticked = WindowSession.Difference(before, after, x, y, w, h);
        (x, y, w, h) = WindowSession.Pixels(description);
        double described = WindowSession.Difference(before, after, x, y, w, h);
        Assert.True(ticked > 8 && described > 4, $"the tick changed by {ticked:F1} and the description by {described:F1}: the click was lost");
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>The check-mark image of an option of the difficulty screen.</summary>
    private static Rect TickOf(string option)
    {
        var host = new HeadlessHost(new RuntimeOptions { Assemblies = [GameModule.Assembly], Log = new Log { Console = false } });
        try
        {
            GameModule.Configure(host.Runtime, "desktop");
            host.LoadScene("GameMode");
            host.Step(3);
            var panel = host.Runtime.Scene.FindObjectOfType<PanelGameMode>()!;
            var image = option == "OptionHard" ? panel._HardImage! : panel._EasyImage!;
            return image.GetComponent<RectTransform>()!.ScreenRect;
        }
        finally
        {
            GameState.ResetForTests();
        }
    }
}
