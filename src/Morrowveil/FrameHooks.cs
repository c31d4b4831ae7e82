using Morrowveil.Engine;
using Morrowveil.Engine.Desktop;

namespace Morrowveil;

/// <summary>Keeps every frame's input and frame time (after whatever drives the game) in a recording.</summary>
public sealed class RecordHook(Recording recording, Runtime runtime, IFrameHook? inner = null) : IFrameHook
{
    public Recording Recording { get; } = recording;
    public IFrameHook? Inner => inner;
    public bool OwnsPause => inner?.OwnsPause ?? false;

    public bool BeforeFrame(ref InputFrame input, ref float frameTime)
    {
        if (inner != null && !inner.BeforeFrame(ref input, ref frameTime)) return false;
        Recording.Frames.Add(new Recording.Frame(frameTime, Recording.Copy(input), runtime.Paused));
        return true;
    }
}

/// <summary>Plays a recording's frames back in place of the devices; the run ends with the last one.</summary>
public sealed class ReplayHook(Recording recording, Runtime runtime) : IFrameHook
{
    private int _next;

    public bool OwnsPause => true;
    public int FramesPlayed => _next;
    /// <summary>The scene each frame played in (for the timed demo's figures per scene).</summary>
    public List<string> Scenes { get; } = new();

    public bool BeforeFrame(ref InputFrame input, ref float frameTime)
    {
        Scenes.Add(runtime.Scene.Name);
        if (_next >= recording.Frames.Count) return false;
        var f = recording.Frames[_next++];
        input = Recording.Copy(f.Input);
        frameTime = f.FrameTime;
        runtime.SetPaused(f.Paused);
        return true;
    }
}

/// <summary>Lets the autopilot give every frame's input; the run ends when it reaches the finale or gives up.</summary>
public sealed class AutopilotHook(Morrowveil.Game.Autopilot pilot) : IFrameHook
{
    public Morrowveil.Game.Autopilot Pilot { get; } = pilot;
    /// <summary>The autopilot plays on when the window loses the focus.</summary>
    public bool OwnsPause => true;

    public bool BeforeFrame(ref InputFrame input, ref float frameTime)
    {
        if (Pilot.Done) return false;
        input = Pilot.NextFrame(frameTime, input.ScreenSize);
        return true;
    }
}
