using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// Esc on a menu screen: closes an open panel (the options) first, else goes back one screen
/// (<see cref="_BackScene"/>); with no screen to go back to it does nothing.
/// </summary>
public class MenuEscape : Behaviour
{
    /// <summary>The screen Esc goes back to; empty for none.</summary>
    public string _BackScene = "";
    /// <summary>Label of the options button, if the screen has one.</summary>
    public Text? _TextOptions;
    /// <summary>Label of the quit button, if the screen has one.</summary>
    public Text? _TextQuit;

    protected override void Start()
    {
        if (_TextOptions != null) _TextOptions.Content = PcText.Get("Options");
        if (_TextQuit != null) _TextQuit.Content = PcText.Get("Quit");
        // a phone has no way out of an app but its own, and keeps its touch settings
        if (ObjectsGL._Device == "mobile")
        {
            _TextOptions?.Transform.Parent?.GameObject.SetActive(false);
            _TextQuit?.Transform.Parent?.GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (ObjectsGL._Device == "mobile") return;
        bool back = Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(GamepadButton.East);
        if (!back) return;
        if (GameModals.Back(Engine)) return;
        if (_BackScene != "") Engine.LoadScene(_BackScene);
    }

    /// <summary>Bound to the main menu's quit button (desktop builds).</summary>
    public void _Quit()
    {
        GameSettings.Current.Save(Engine.Log);
        Engine.App.Quit();
    }

    /// <summary>Bound to the main menu's options button.</summary>
    public void _Options() => PanelOptions.Build(Engine);
}
