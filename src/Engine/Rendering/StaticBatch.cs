namespace Morrowveil.Engine;

/// <summary>
/// Static renderers of one material, layer and stretch of space merged into one mesh in world space.
/// The renderer draws it in one call, or skips it when its bounds are out of view.
/// </summary>
public sealed partial class StaticBatch
{
    internal StaticBatch(Material material, int layer, Mesh mesh, MeshRenderer[] members, int[] memberStarts)
    {
        Material = material;
        Layer = layer;
        Mesh = mesh;
        Members = members;
        Bounds = mesh.Bounds;
        _starts = memberStarts;
        var bounds = new Bounds[members.Length];
        for (int i = 0; i < members.Length; i++) bounds[i] = members[i].Bounds;
        MemberBounds = bounds;
    }

    private readonly int[] _starts;

    public Material Material { get; }
    public int Layer { get; }
    /// <summary>The merged triangles, already in world space.</summary>
    public Mesh Mesh { get; }
    public Bounds Bounds { get; }
    public IReadOnlyList<MeshRenderer> Members { get; }
    /// <summary>Each member's bounds as it was merged (a member that moves leaves the batch).</summary>
    public IReadOnlyList<Bounds> MemberBounds { get; }

    /// <summary>
    /// Where each member's indices begin in <paramref name="mesh"/> (the batch's mesh or one of its far
    /// levels), in the order of <see cref="Members"/>, and last their end; empty for a mesh not of this batch.
    /// The renderer draws only the stretches of the members in view.
    /// </summary>
    public ReadOnlySpan<int> MemberStarts(Mesh mesh)
    {
        if (ReferenceEquals(mesh, Mesh)) return _starts;
        foreach (var level in _levels)
            if (ReferenceEquals(level.Mesh, mesh)) return level.Starts;
        return ReadOnlySpan<int>.Empty;
    }

    /// <summary>
    /// True when the static lights that reach the batch are baked into its vertices (<see cref="Mesh"/>'s
    /// baked light): it is drawn lit by those and only the other lights per pixel.
    /// </summary>
    public bool IsBaked { get; internal set; }
    /// <summary>False until the light baker has looked at the batch once.</summary>
    internal bool BakeSeen;

    public override string ToString() => $"StaticBatch '{Material.Name}' ({Members.Count} renderers, {Mesh.VertexCount} vertices)";
}
