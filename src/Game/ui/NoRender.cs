using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Keeps its object (and its colliders and triggers) in the scene but stops drawing its mesh.</summary>
public sealed class NoRender : Behaviour
{
    /// <summary>The renderer whose drawing is switched off.</summary>
    public MeshRenderer? _MeshRenderer;

    protected override void Start()
    {
        if (_MeshRenderer != null) _MeshRenderer.Enabled = false;
    }
}
