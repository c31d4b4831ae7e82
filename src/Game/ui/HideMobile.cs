using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Hides its object on phones (keyboard hints and the like).</summary>
public sealed class HideMobile : Behaviour
{
    protected override void Start()
    {
        if (ObjectsGL._Device == "mobile") GameObject.SetActive(false);
    }
}
