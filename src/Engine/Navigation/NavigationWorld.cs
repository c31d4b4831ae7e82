namespace Morrowveil.Engine;

/// <summary>The navigation mesh of the running scene and the agents walking on it.</summary>
public sealed class NavigationWorld
{
    private readonly Runtime _runtime;

    internal NavigationWorld(Runtime runtime) => _runtime = runtime;

    internal void Update(float dt) { }
    internal void OnSceneLoaded(Scene scene) { }
    internal void Clear() { }
}
