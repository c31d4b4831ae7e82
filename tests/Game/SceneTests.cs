using Morrowveil.Engine;

namespace Morrowveil.Tests.Game;

/// <summary>A test class whose every test plays the game in a <see cref="SceneHarness"/> of its own.</summary>
public abstract class SceneTests(SceneHarness game) : IDisposable
{
    protected SceneHarness Game { get; } = game;
    protected HeadlessHost Host => Game.Host;
    protected Runtime Rt => Game.Rt;
    protected Log Log => Game.Log;

    protected GameObject Find(string name) => Game.Find(name);

    public virtual void Dispose()
    {
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}
