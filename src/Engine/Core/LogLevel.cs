namespace Morrowveil.Engine;

/// <summary>How much a log line matters; the console of a normal run shows warnings and errors only.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}
