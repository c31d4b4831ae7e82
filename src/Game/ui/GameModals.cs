using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The panels that stand over the game (help, settings, backpack, the crafting book, the hint tablet, the
/// pause menu and its options) and how each one is closed, so that Esc can close whichever is on top.
/// </summary>
public static class GameModals
{
    private static readonly (string Type, string Close)[] Panels =
    [
        (nameof(PanelOptions), nameof(PanelOptions._Back)),
        (nameof(PanelPause), nameof(PanelPause._Resume)),
        (nameof(PanelHelp), nameof(PanelHelp._CloseHelp)),
        (nameof(PanelSetup), nameof(PanelSetup._CloseSetup)),
        (nameof(PanelBookcCraftRead), nameof(PanelBookcCraftRead._Clode)),
        (nameof(PanelBackPack), nameof(PanelBackPack._Close)),
        (nameof(G0_PanelPodskazka), nameof(G0_PanelPodskazka._Close)),
        (nameof(SS_BookRead), nameof(SS_BookRead._Close)),
        ("PanelGetRawerd", "_Close"),
        ("CanvasRewardGift", "_Close"),
    ];

    private static int _backFrame = -1;
    private static Runtime? _backRuntime;

    /// <summary>
    /// The topmost open panel as the player sees it and the method that closes it, or null: a panel under
    /// the game canvas, or one that brought its own canvas (the gift screen over the reward offer, a
    /// panel outside play), whichever is drawn over the other.
    /// </summary>
    public static (Behaviour Panel, string Close)? Top(Runtime rt)
    {
        var canvas = VariblesGlobal._Canvas;
        bool canvasSeen = false;
        var canvases = rt.Ui.CanvasesInDrawingOrder();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var o = canvases[c].GameObject;
            if (o.IsRemoved) continue;
            if (o == canvas)
            {
                canvasSeen = true;
                if (TopChild(o) is { } hit) return hit;
            }
            else if (o.Transform.Parent == null && Match(o) is { } own) return own;
        }
        // a panel whose canvas is not drawn as a canvas of its own
        if (!canvasSeen && canvas is { IsRemoved: false } && TopChild(canvas) is { } child) return child;
        // a panel that brought its own canvas (outside play)
        foreach (var root in rt.Scene.Roots.Reverse())
            if (Match(root) is { } hit) return hit;
        return null;
    }

    /// <summary>The last of a canvas's panels that is open, and the method that closes it.</summary>
    private static (Behaviour, string)? TopChild(GameObject canvas)
    {
        var children = canvas.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (Match(children[i].GameObject) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Esc (or B on a pad): the options go back a page, the pause menu resumes, any other panel closes.
    /// False when no panel was open.
    /// </summary>
    public static bool Back(Runtime rt)
    {
        // one step back a frame, however many readers (Esc, the pad's B) asked for it
        if (_backFrame == rt.Time.FrameCount && ReferenceEquals(_backRuntime, rt)) return true;
        if (Top(rt) is not { } top) return false;
        _backFrame = rt.Time.FrameCount;
        _backRuntime = rt;
        if (top.Panel is PanelOptions options) options.Escape();
        else top.Panel.GameObject.SendMessage(top.Close);
        return true;
    }

    /// <summary>True while any of the panels is open.</summary>
    public static bool AnyOpen(Runtime rt) => Top(rt) != null;

    private static (Behaviour, string)? Match(GameObject o)
    {
        if (!o.ActiveInHierarchy || o.IsRemoved) return null;
        foreach (var c in o.Components)
            if (c is Behaviour b)
                foreach (var (type, close) in Panels)
                    if (b.GetType().Name == type) return (b, close);
        return null;
    }
}
