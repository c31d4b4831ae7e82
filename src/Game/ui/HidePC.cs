using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Hides its object on keyboard-and-mouse devices (touch controls).</summary>
public sealed class HidePC : Behaviour
{
    protected override void Start()
    {
        if (ObjectsGL._Device != "mobile") GameObject.SetActive(false);
    }
}
