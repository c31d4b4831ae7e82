namespace Morrowveil.Game;

/// <summary>A state file that cannot be used; the message names the file and the fault.</summary>
public sealed class StateFileException : Exception
{
    public StateFileException(string message) : base(message)
    {
    }
}
