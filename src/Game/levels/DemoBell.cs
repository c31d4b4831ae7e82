using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The swinging bell of the demo scene. Its animation calls <see cref="_Ring"/> when the clapper
/// strikes, and each strike spawns the bell sound at the bell.
/// </summary>
public class DemoBell : Behaviour
{
    /// <summary>The sound asset spawned on each strike.</summary>
    public string _Sound = "Sounds/Bell";
    /// <summary>Strikes so far.</summary>
    public int _Rings;

    public void _Ring()
    {
        _Rings++;
        Engine.Spawn(_Sound, Transform.Position);
    }
}
