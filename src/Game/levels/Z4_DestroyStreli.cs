using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>On an arrow: its flight's animation calls <see cref="_Destroy"/> where the arrow ends, and it goes.</summary>
public class Z4_DestroyStreli : Behaviour
{
    public void _Destroy() => ItemActions.Remove(GameObject);
}
