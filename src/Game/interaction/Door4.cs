namespace Morrowveil.Game;

/// <summary>A boarded door (number 4); once broken it stays broken while the game runs.</summary>
public class Door4 : BoardedDoor
{
    /// <summary>1 once this door has been broken (not saved: after a restart it stands again).</summary>
    public static int _State;

    protected override bool Broken
    {
        get => _State == 1;
        set => _State = value ? 1 : 0;
    }
}
