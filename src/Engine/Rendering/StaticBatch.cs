using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>
/// Static renderers of one material, layer and stretch of space merged into one mesh in world space.
/// The renderer draws it in one call, or only the stretches of its members in view, or skips it when
/// none is.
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
        _memberBounds = new Bounds[members.Length];
        for (int i = 0; i < members.Length; i++) _memberBounds[i] = members[i].Bounds;
        _pieces = BatchPieces.Cut(mesh, memberStarts);
    }

    private readonly int[] _starts;
    private readonly Bounds[] _memberBounds;
    private readonly BatchPieces _pieces;

    /// <summary>
    /// The pieces the renderer culls <paramref name="mesh"/> (the batch's mesh or one of its far levels)
    /// by: each member, a large one (the yard's ground, a nave's wall laid out in a grid for its baked
    /// light) cut into the parts of it in each few metres of space. Piece i holds the indices from
    /// <c>Starts[i]</c> to <c>Starts[i + 1]</c>, all within <c>Bounds[i]</c>; null for a mesh not of this batch.
    /// </summary>
    public BatchPieces? Pieces(Mesh mesh)
    {
        if (ReferenceEquals(mesh, Mesh)) return _pieces;
        foreach (var level in _levels)
            if (ReferenceEquals(level.Mesh, mesh)) return level.Pieces;
        return null;
    }

    /// <summary>Widens each member's bounds to hold its triangles in <paramref name="mesh"/> (a far level: a version of fewer sides can stand out of the round it stands for).</summary>
    internal void HoldMembers(Mesh mesh, int[] starts)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int m = 0; m < _memberBounds.Length; m++)
        {
            var b = _memberBounds[m];
            Vector3 lo = b.Min, hi = b.Max;
            for (int i = starts[m]; i < starts[m + 1]; i++)
            {
                lo = Vector3.Min(lo, v[idx[i]]);
                hi = Vector3.Max(hi, v[idx[i]]);
            }
            _memberBounds[m] = Bounds.FromMinMax(lo, hi);
        }
    }

    public Material Material { get; }
    public int Layer { get; }
    /// <summary>The merged triangles, already in world space.</summary>
    public Mesh Mesh { get; }
    public Bounds Bounds { get; }
    public IReadOnlyList<MeshRenderer> Members { get; }
    /// <summary>Each member's bounds as it was merged, holding its far versions too (a member that moves leaves the batch).</summary>
    public IReadOnlyList<Bounds> MemberBounds => _memberBounds;
    internal ReadOnlySpan<Bounds> MemberBoundsSpan => _memberBounds;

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
