namespace Morrowveil.Engine;

/// <summary>Canvases of the running scene: layout, and pointer and touch input to buttons.</summary>
public sealed class UiSystem
{
    private readonly Runtime _runtime;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    internal void ProcessInput() { }
    internal void Layout() { }
}
