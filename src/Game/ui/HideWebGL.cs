using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Marks what a browser build would hide; this build is never one, so it hides nothing.</summary>
public sealed class HideWebGL : Behaviour
{
}
