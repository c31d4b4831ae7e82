using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Marks the waiting indicator of a screen that asks for advertisements; it does nothing.</summary>
public class LoadingAD : Behaviour
{
}
