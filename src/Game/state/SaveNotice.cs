namespace Morrowveil.Game;

/// <summary>What the player is told about his save.</summary>
public enum SaveNotice
{
    /// <summary>The save could not be read; it was set aside and a new one was started (<c>_t55</c>).</summary>
    NewSaveStarted,

    /// <summary>The game cannot save: its data folder cannot be written (<c>_t56</c>).</summary>
    CannotSave,
}
