namespace Morrowveil.Engine.Desktop;

/// <summary>Draws the canvases over the scene.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly Runtime _runtime;

    public UiRenderer(Runtime runtime) => _runtime = runtime;

    public void Render() { }

    public void Dispose() { }
}
