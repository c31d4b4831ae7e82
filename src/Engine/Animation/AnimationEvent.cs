namespace Morrowveil.Engine;

/// <summary>
/// A point of a clip that calls a named operation on the behaviours of the animated object (or of a
/// child given by <see cref="Path"/>) when the play head reaches it; once per pass of the clip.
/// </summary>
public sealed record AnimationEvent(float Time, string Function, object? Argument = null, string Path = "");
