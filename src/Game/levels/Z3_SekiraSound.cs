using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>
/// The swish of a swinging axe: its swing's animation calls <see cref="_Swish"/> as the blade sweeps
/// down through the bottom, so that the player hears each pass coming as well as sees it.
/// </summary>
public class Z3_SekiraSound : Behaviour
{
    /// <summary>The blade's sound: the audio source on this object.</summary>
    public AudioSource? _Source;

    protected override void Start() => _Source ??= GetComponent<AudioSource>();

    public void _Swish() => _Source?.Play();
}
