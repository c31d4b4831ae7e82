using Raylib_cs;

namespace Morrowveil.Engine.Desktop;

/// <summary>Draws the scene's cameras, meshes and lights.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly Runtime _runtime;

    public SceneRenderer(Runtime runtime) => _runtime = runtime;

    public void Render()
    {
        var bg = _runtime.Scene.Render.Background;
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
    }

    public void Dispose() { }
}
