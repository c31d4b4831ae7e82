namespace Morrowveil.Tests.Game;

/// <summary>
/// Tests that touch the game's static state run one at a time in this collection. The collection itself
/// runs beside the others (the engine's tests, which keep to runtimes of their own, and the playthroughs,
/// which play in game processes of their own), so that the long playthroughs do not add their length to it.
/// </summary>
[CollectionDefinition("Game")]
public sealed class GameCollection;
