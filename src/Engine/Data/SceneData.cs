namespace Morrowveil.Engine;

/// <summary>A scene file read into objects that are not yet in any scene.</summary>
public sealed class SceneData
{
    public required string Name { get; init; }
    public required List<GameObject> Roots { get; init; }
    public Action<RenderSettings> ApplySettings { get; init; } = _ => { };
}
