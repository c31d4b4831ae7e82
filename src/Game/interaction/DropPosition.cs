using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Marks the throw origin: thrown things start here and fly along its forward direction.</summary>
public class DropPosition : Behaviour
{
}
