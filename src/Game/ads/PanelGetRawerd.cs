using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The reward offer: watch an advertisement for one of each of the three potions. The enemies stand
/// still while it is open; the watch button asks for a rewarded advertisement and the panel stays open.
/// </summary>
public class PanelGetRawerd : Behaviour
{
    /// <summary>The open offer panel, or null.</summary>
    public static PanelGetRawerd? _instance;

    /// <summary>The offer text.</summary>
    public Text? title;
    /// <summary>The watch button's label.</summary>
    public Text? yes;
    /// <summary>The close button's label.</summary>
    public Text? no;

    protected override void Start()
    {
        VariblesGlobal._PauseGame = true;
        _instance = this;
        if (VariblesGlobal._Canvas is { IsRemoved: false } canvas)
            Transform.SetParent(canvas.Transform, keepWorld: false);
        if (title != null) title.Content = GlobalText._t49 + "(" + GlobalText._t6 + ", " + GlobalText._t7 + ", " + GlobalText._t8 + ")";
        if (yes != null) yes.Content = GlobalText._t50;
        if (no != null) no.Content = GlobalText._t51;
    }

    protected override void Update() => GamePanels.FreeCursor(Input);

    /// <summary>Watch button.</summary>
    public void _Yes() => vorlaneAD.instance?._ShowReward();

    /// <summary>Close button.</summary>
    public void _Close()
    {
        if (ObjectsGL._Device != "mobile")
        {
            Input.CursorLocked = true;
            Input.CursorVisible = false;
        }
        VariblesGlobal._PauseGame = false;
        ItemActions.Remove(GameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
