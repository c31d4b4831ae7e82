namespace Morrowveil.Engine;

/// <summary>Colliders, bodies, character controllers, queries and trigger events of the running scene.</summary>
public sealed class PhysicsWorld
{
    private readonly Runtime _runtime;
    private readonly LiveList<Collider> _colliders = new();

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void Register(Collider c) => _colliders.Add(c);
    internal void Unregister(Collider c) => _colliders.Remove(c);

    internal void FixedStep(float dt) { }
    internal void SyncTriggers() { }
    internal void Clear() => _colliders.Clear();
}
