namespace Morrowveil.Engine.Desktop;

/// <summary>The window cannot open: there is no display to open it on (or it cannot be reached).</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string message) : base(message)
    {
    }
}
