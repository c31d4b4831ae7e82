namespace Morrowveil.Engine;

/// <summary>A solid or trigger shape on its object's layer. The physics world fills in the shapes.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    internal override void Attach(Runtime runtime) => runtime.Physics.Register(this);
    internal override void Detach(Runtime runtime) => runtime.Physics.Unregister(this);
}
