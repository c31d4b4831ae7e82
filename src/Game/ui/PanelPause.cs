using System.Numerics;
using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The pause menu: Resume, Options, Help, Main menu, Quit to desktop. While it is open the game's time,
/// the enemies and the sounds stand still and the cursor is free; Esc or Resume goes back to play.
/// </summary>
public class PanelPause : Behaviour
{
    public const string ObjectName = "PanelPause";

    private GameObject? _box;
    private bool _leaving;

    /// <summary>Builds the menu under the current canvas.</summary>
    public static PanelPause Build(Runtime rt)
    {
        var root = UiBuild.ModalRoot(rt, ObjectName, 0.55f);
        var box = UiBuild.Box(rt, root.Transform, new Vector2(520, 520));
        UiBuild.Label(rt, box.Transform, "Title", PcText.Get("Paused"), new Vector2(0, 200), new Vector2(440, 60), 40, color: UiBuild.Gold);
        var pause = root.AddComponent<PanelPause>();
        pause._box = box;
        float y = 110;
        UiBuild.Button(rt, box.Transform, "Resume", PcText.Get("Resume"), new Vector2(0, y), new Vector2(400, 66), pause._Resume);
        UiBuild.Button(rt, box.Transform, "Options", PcText.Get("Options"), new Vector2(0, y -= 82), new Vector2(400, 66), pause._Options);
        UiBuild.Button(rt, box.Transform, "Help", PcText.Get("Help"), new Vector2(0, y -= 82), new Vector2(400, 66), pause._Help);
        UiBuild.Button(rt, box.Transform, "MainMenu", PcText.Get("MainMenu"), new Vector2(0, y -= 82), new Vector2(400, 66), pause._MainMenu);
        UiBuild.Button(rt, box.Transform, "Quit", PcText.Get("QuitDesktop"), new Vector2(0, y -= 82), new Vector2(400, 66), pause._Quit);
        root.AddComponent<PadNavigator>();
        return pause;
    }

    protected override void Start()
    {
        Log.Info("game paused");
        Hold();
    }

    protected override void Update()
    {
        Hold();
        // the menu steps aside while its options page or the help stands over it
        bool covered = GameModals.Top(Engine) is { } top && top.Panel != this;
        _box?.SetActive(!covered);
    }

    // every frame, so that a help panel closed over the menu cannot start the game again beneath it
    private void Hold()
    {
        if (_leaving) return;
        Time.TimeScale = 0;
        Engine.Audio.Paused = true;
        GamePanels.FreeCursor(Input);
    }

    public void _Resume()
    {
        Engine.Audio.Paused = false;
        GameSettings.Current.Save(Engine.Log);
        GamePanels.Close(this, Engine);
    }

    public void _Options() => PanelOptions.Build(Engine);

    public void _Help()
    {
        if (Scene.FindObjectOfType<IcoHelp>() is { } ico) ico._Help();
    }

    public void _MainMenu()
    {
        _leaving = true;
        Engine.Audio.Paused = false;
        Time.TimeScale = 1;
        GameSettings.Current.Save(Engine.Log);
        Engine.LoadScene("Main");
    }

    public void _Quit()
    {
        _leaving = true;
        Engine.Audio.Paused = false;
        GameSettings.Current.Save(Engine.Log);
        Engine.App.Quit();
    }

    protected override void OnDestroy()
    {
        Engine.Audio.Paused = false;
    }
}
