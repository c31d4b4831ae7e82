namespace Morrowveil.Engine.Desktop;

/// <summary>
/// Stands between the window's devices and the game: sees (and may replace) each frame's polled input and
/// measured frame time before the frame runs. Recording, replay and an automatic player use it.
/// </summary>
public interface IFrameHook
{
    /// <summary>Called before each frame; returns false to end the run.</summary>
    bool BeforeFrame(ref InputFrame input, ref float frameTime);

    /// <summary>The hook sets the game's pause itself (a replay); otherwise the window's focus does.</summary>
    bool OwnsPause { get; }
}
