namespace Morrowveil.Engine;

/// <summary>Plays the animators of the running scene.</summary>
public sealed class AnimationSystem
{
    private readonly Runtime _runtime;

    internal AnimationSystem(Runtime runtime) => _runtime = runtime;

    internal void Update(float dt) { }
}
