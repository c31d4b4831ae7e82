namespace Morrowveil.Engine;

/// <summary>
/// The stages of one scene load, in milliseconds: reading the files and building the objects, building
/// the navigation grid, and the whole load (the rest is waking the objects and the listeners).
/// </summary>
public sealed record SceneLoadTimes(string Scene, double ReadMs, double NavigationMs, double TotalMs);
