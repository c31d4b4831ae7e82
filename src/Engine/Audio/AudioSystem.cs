namespace Morrowveil.Engine;

/// <summary>The audio sources of the running scene; a host with a sound device plays them.</summary>
public sealed class AudioSystem
{
    private readonly Runtime _runtime;

    internal AudioSystem(Runtime runtime) => _runtime = runtime;

    internal void Update() { }
}
