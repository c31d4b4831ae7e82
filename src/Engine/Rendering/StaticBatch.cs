namespace Morrowveil.Engine;

/// <summary>
/// Static renderers of one material, layer and stretch of space merged into one mesh in world space.
/// The renderer draws it in one call, or skips it when its bounds are out of view.
/// </summary>
public sealed partial class StaticBatch
{
    internal StaticBatch(Material material, int layer, Mesh mesh, MeshRenderer[] members)
    {
        Material = material;
        Layer = layer;
        Mesh = mesh;
        Members = members;
        Bounds = mesh.Bounds;
    }

    public Material Material { get; }
    public int Layer { get; }
    /// <summary>The merged triangles, already in world space.</summary>
    public Mesh Mesh { get; }
    public Bounds Bounds { get; }
    public IReadOnlyList<MeshRenderer> Members { get; }

    /// <summary>
    /// True when the static lights that reach the batch are baked into its vertices (<see cref="Mesh"/>'s
    /// baked light): it is drawn lit by those and only the other lights per pixel.
    /// </summary>
    public bool IsBaked { get; internal set; }
    /// <summary>False until the light baker has looked at the batch once.</summary>
    internal bool BakeSeen;

    public override string ToString() => $"StaticBatch '{Material.Name}' ({Members.Count} renderers, {Mesh.VertexCount} vertices)";
}
