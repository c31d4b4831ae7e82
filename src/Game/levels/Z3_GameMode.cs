using Morrowveil.Engine;

namespace Morrowveil.Game;

/// <summary>A difficulty filter: the object goes when the zone starts on the difficulties it is marked for.</summary>
public class Z3_GameMode : Behaviour
{
    /// <summary>Gone on easy (scene setting).</summary>
    public bool _GameMode0;
    /// <summary>Gone on normal and hard (scene setting).</summary>
    public bool _GameMode_1_2;

    protected override void Start()
    {
        bool easy = VariblesGlobal._GameMode == 0;
        if ((easy && _GameMode0) || (!easy && _GameMode_1_2)) ItemActions.Remove(GameObject);
    }
}
