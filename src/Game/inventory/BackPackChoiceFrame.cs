using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Rings the item picture chosen last in the backpack, so that the player sees what Take and the slots will use.</summary>
public class BackPackChoiceFrame : Behaviour
{
    /// <summary>The ring (set in the panel asset); hidden until an item is chosen.</summary>
    public GameObject? _Frame;

    protected override void Start() => _Frame?.SetActive(false);

    /// <summary>Bound to the item pictures with the clicked picture's object; empty items are not ringed.</summary>
    public void _Mark(GameObject _Element)
    {
        if (_Frame == null || _Element.GetComponent<Image>() is not { } image || image.Color.A != 1f) return;
        var cell = _Element.Transform.Parent ?? _Element.Transform;
        _Frame.Transform.SetParent(cell, keepWorld: false);
        _Frame.SetActive(true);
    }
}
