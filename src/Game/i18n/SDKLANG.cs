using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>Left-over advertising hooks on the service screens: both operations do nothing.</summary>
public partial class SDKLANG : Behaviour
{
    public static bool _SoundOff;
    public static SDKLANG? _instance;

    public void _ShowInter() { }

    public void _ShowReward() { }
}
