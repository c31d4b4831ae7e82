using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>A simple reward offer placed in a scene: watch, or close.</summary>
public class CanvasReward : Behaviour
{
    /// <summary>Watch button: asks for a rewarded advertisement and closes.</summary>
    public void _WatchVideo()
    {
        vorlaneAD.instance?._ShowReward();
        _Close();
    }

    /// <summary>Close button.</summary>
    public void _Close() => ItemActions.Remove(GameObject);
}
