using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>The whine of a saw blade: heard while the blade's spinning animator runs, silent while it stands.</summary>
public class G0_PilaSound : Behaviour
{
    /// <summary>The blade's spinning (asset setting).</summary>
    public Animator? _Spin;
    /// <summary>The looping saw sound (asset setting).</summary>
    public AudioSource? _Source;

    protected override void Update()
    {
        if (_Spin != null && _Source != null) _Source.Mute = !_Spin.IsActiveAndEnabled;
    }
}
