namespace Morrowveil;

/// <summary>A recording that cannot be played: of another version, damaged, or unreadable.</summary>
public sealed class RecordingException(string message) : Exception(message);
