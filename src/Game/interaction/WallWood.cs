namespace Morrowveil.Game;

/// <summary>A boarded wall: one of several, each with its entry <see cref="_Index"/> of the saved wall flags.</summary>
public class WallWood : BoardedDoor
{
    /// <summary>This wall's entry in <see cref="VariblesGlobal.__WallWoods"/> (scene setting).</summary>
    public int _Index;

    protected override bool Broken
    {
        get => ItemActions.Taken(VariblesGlobal.__WallWoods, _Index);
        set { if (value) ItemActions.MarkTaken(VariblesGlobal.__WallWoods, _Index); }
    }
}
