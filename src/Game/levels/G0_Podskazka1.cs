using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The hint tablet near the podiums: each use puts another copy of the hint panel on the screen.</summary>
public class G0_Podskazka1 : Behaviour
{
    /// <summary>The hint panel template (scene setting, an asset).</summary>
    public GameObject? _PanelPodskazka1;

    public void _ActionClick()
    {
        if (_PanelPodskazka1 == null) return;
        var panel = Engine.Instantiate(_PanelPodskazka1);
        if (VariblesGlobal._Canvas is { IsRemoved: false } canvas)
            panel.Transform.SetParent(canvas.Transform, keepWorld: false);
    }
}
