using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Marks what only a browser build shows; this build is never one, so it always hides.</summary>
public sealed class HideNotWebGL : Behaviour
{
    protected override void Start() => GameObject.SetActive(false);
}
