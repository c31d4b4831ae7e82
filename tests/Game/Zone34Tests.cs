using System.Numerics;
using Morrowveil.Engine;
using Morrowveil.Game;

namespace Morrowveil.Tests.Game;

/// <summary>
/// The zone scenes played in the headless host with the real player on a keyboard-and-mouse device:
/// loading a zone, walking the player on the navigation mesh with the controller, looking at things and
/// using them, and the traps' parts.
/// </summary>
public abstract class ZonePlay : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "morrowveil-zone-" + Guid.NewGuid().ToString("N"));
    protected readonly HeadlessHost Host;
    protected readonly Log Log = new() { Console = false };

    protected ZonePlay(int seed = 1)
    {
        Host = new HeadlessHost(new RuntimeOptions
        {
            Assemblies = [GameModule.Assembly],
            Log = Log,
            App = new HeadlessApp(_folder, "English"),
            Seed = seed,
        });
        GameState.ResetForTests(Log);
        PuzzleStates.ResetAll();
        ObjectsGL._Device = "desktop";
        new GlobalText().Fill("", "English");
        vorlaneAD.instance = null;
    }

    public virtual void Dispose()
    {
        GameState.ResetForTests();
        PuzzleStates.ResetAll();
        vorlaneAD.instance = null;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected Runtime Rt => Host.Runtime;

    /// <summary>Loads a zone and runs its first frame, in which the level starts.</summary>
    protected void Play(string scene, int gameMode = 1)
    {
        VariblesGlobal._GameMode = gameMode;
        Host.LoadScene(scene);
        Host.Step();
    }

    protected GameObject Find(string name) =>
        Rt.Scene.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object {name} in {Rt.Scene.Name}");

    protected FPSController Controller => Rt.Scene.FindObjectOfType<FPSController>()!;
    protected GameObject PlayerBody => Controller.GameObject;
    protected Vector3 Feet => PlayerBody.Transform.Position - new Vector3(0, 0.9f, 0);
}
