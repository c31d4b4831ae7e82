using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>A stone podium of the church apse.</summary>
public partial class G0_PodiumKamen : Behaviour
{
    // Podium flags, part of the saved game: 1 once a Stone of Power lies on podium 0, 1, 2 or 3.
    public static int _State0 = 0;
    public static int _State1 = 0;
    public static int _State2 = 0;
    public static int _State3 = 0;
}
