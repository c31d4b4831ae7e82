using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>A base for interactables with one overridable action; the click path does not use it.</summary>
public class ActionObject : Behaviour
{
    public virtual void _Action() { }
}
