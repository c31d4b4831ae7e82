using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The church's sealed main door: it cannot be broken, and says so.</summary>
public class G0_IronDoor : Behaviour
{
    public void _ActionClick() => G0_Toast.Show(Engine, GlobalText._t1);
}
