using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The rattle and hiss of a spear floor: its thrust's animation calls <see cref="_Rattle"/> as the tips
/// rise out of their slots and <see cref="_Thrust"/> as the spears shoot up.
/// </summary>
public class Z4_KopiyaSound : Behaviour
{
    /// <summary>The warning rattle and the thrust (asset settings).</summary>
    public AudioSource? _RattleSource;
    public AudioSource? _ThrustSource;

    public void _Rattle() => _RattleSource?.Play();

    public void _Thrust() => _ThrustSource?.Play();
}
