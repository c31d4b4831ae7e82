using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>A simpler version of a mesh, drawn instead of it wherever its detail covers less than <see cref="ScreenShare"/> of the view's height.</summary>
public readonly record struct FarVersion(Mesh Mesh, float ScreenShare);

/// <summary>
/// Choosing between a mesh and its far versions. The measure is the share of the view's height that the
/// object's detail size covers from the camera: the detail size is the middle one of its three scaled
/// sides (the thickness of a bar, the width of a disc, the diameter of a ball), the distance is to the
/// nearest point of its box. A version is made for the share below which it differs from the full mesh
/// by less than half a pixel on a tall screen: its outline, and its shading too, which a coarser round
/// shape bends by twice as much as its outline (a four-sided rod for a round one is a stripe of another
/// shade as wide as the rod). In fog the share counts as much smaller as the fog leaves of the
/// object's own colour: a step half hidden in fog shows half as much.
/// </summary>
public static class FarVersions
{
    /// <summary>Screen lines the switch shares are worked out for (a tall screen: on smaller ones the step is smaller still).</summary>
    public const float ReferenceLines = 1080f;
    /// <summary>Largest step in pixels a far version's outline may make at <see cref="ReferenceLines"/>.</summary>
    public const float PixelError = 0.5f;
    /// <summary>A far version is only kept when it has at most this share of the triangles of the one before it.</summary>
    public const float MinSaving = 0.8f;

    /// <summary>The share of the view's height a detail of this size covers at this distance (infinite at or inside it).</summary>
    public static float ScreenShare(float detailSize, float distance, float fieldOfViewDegrees)
    {
        if (distance <= 1e-4f) return float.PositiveInfinity;
        float tan = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        return detailSize / (2f * distance * tan);
    }

    /// <summary>What the scene's exponential fog leaves of a surface's own colour at this distance.</summary>
    public static float FogLeft(float fogDensity, float distance) => fogDensity > 0 ? MathF.Exp(-fogDensity * distance) : 1f;

    /// <summary>The share below which a version whose surface strays by <paramref name="error"/> (a share of the detail size) shows no step.</summary>
    public static float ShareForError(float error) => error <= 0 ? float.PositiveInfinity : PixelError / (error * ReferenceLines);

    /// <summary>The share below which a version whose surface strays by at most <paramref name="metres"/> from the full one, on an object of this detail size, shows no step.</summary>
    public static float ShareForStep(float metres, float detailSize) => detailSize <= 0 ? 0 : ShareForError(metres / detailSize);

    /// <summary>The middle one of three sides.</summary>
    public static float Middle(Vector3 size)
    {
        size = Vector3.Abs(size);
        float lo = MathF.Min(size.X, MathF.Min(size.Y, size.Z)), hi = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        return size.X + size.Y + size.Z - lo - hi;
    }

    /// <summary>The far versions of a built-in round shape: half and a quarter of its segments (and rings), where that saves enough.</summary>
    internal static void ForShape(Mesh mesh, MeshShape shape, int segments, int rings, float arc, bool caps, bool inside)
    {
        if (shape is MeshShape.Box or MeshShape.Plane or MeshShape.Quad) return;
        bool ringed = shape is MeshShape.Sphere or MeshShape.Capsule;
        int minRings = shape == MeshShape.Capsule ? 2 : 4;
        var last = mesh;
        foreach (int div in new[] { 2, 4 })
        {
            // an even count keeps the shape's box: a round thing seen far keeps its width
            int s = Math.Max(div == 2 ? 6 : 4, (segments / div + 1) / 2 * 2);
            int r = ringed ? Math.Max(minRings, rings / div) : rings;
            if (s >= segments && r >= rings) continue;
            var version = Mesh.Shape(shape, s, ringed ? r : rings, arc, caps, inside);
            if (version.TriangleCount > last.TriangleCount * MinSaving) continue;
            // the largest gap between the round surface and a segment's chord, as a share of the diameter
            float error = ChordError(arc * MathX.Deg2Rad / s);
            if (ringed) error = MathF.Max(error, ChordError((shape == MeshShape.Sphere ? MathF.PI : MathF.PI * 0.5f) / r));
            mesh.AddFarVersion(version, ShareForError(error));
            last = version;
        }
    }

    private static float ChordError(float angle) => 0.5f * (1f - MathF.Cos(angle * 0.5f));
}

public sealed partial class Mesh
{
    private FarVersion[] _farVersions = Array.Empty<FarVersion>();

    /// <summary>Simpler versions of this mesh, coarsest last, each with the screen share below which it is drawn instead.</summary>
    public IReadOnlyList<FarVersion> FarVersions => _farVersions;

    /// <summary>
    /// Adds a simpler version drawn where the object covers less than <paramref name="screenShare"/> of the
    /// view's height (see <see cref="Engine.FarVersions"/>); versions are kept coarsest last.
    /// </summary>
    public void AddFarVersion(Mesh version, float screenShare)
    {
        ArgumentNullException.ThrowIfNull(version);
        if (ReferenceEquals(version, this)) throw new ArgumentException($"mesh '{Name}' cannot be its own far version");
        if (!(screenShare > 0)) throw new ArgumentOutOfRangeException(nameof(screenShare), "a far version needs a screen share above zero");
        var list = new List<FarVersion>(_farVersions) { new(version, screenShare) };
        list.Sort((a, b) => b.ScreenShare.CompareTo(a.ScreenShare));
        _farVersions = list.ToArray();
    }

    /// <summary>The version to draw where the object covers this share of the view's height: this mesh, or the coarsest far version it is small enough for.</summary>
    public Mesh VersionFor(float screenShare)
    {
        var pick = this;
        foreach (var v in _farVersions)
        {
            if (screenShare >= v.ScreenShare) break;
            pick = v.Mesh;
        }
        return pick;
    }

    /// <summary>How many versions deep the pick for this share goes (0 for the mesh itself).</summary>
    internal int LevelFor(float screenShare)
    {
        int level = 0;
        foreach (var v in _farVersions)
        {
            if (screenShare >= v.ScreenShare) break;
            level++;
        }
        return level;
    }

    /// <summary>This mesh at a level: itself at 0, its far versions from 1, the coarsest beyond them.</summary>
    internal Mesh AtLevel(int level) => level <= 0 || _farVersions.Length == 0 ? this : _farVersions[Math.Min(level, _farVersions.Length) - 1].Mesh;
}

public sealed partial class MeshRenderer
{
    private int _detailVersion = -1;
    private Mesh? _detailMesh;
    private float _detailSize;

    /// <summary>The middle one of the mesh's three sides as scaled by the object (the size its roundness shows at).</summary>
    public float DetailSize
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return 0;
            var t = Transform;
            if (_detailVersion != t.Version || !ReferenceEquals(_detailMesh, mesh))
            {
                _detailSize = FarVersions.Middle(mesh.Bounds.Size * t.LossyScale);
                _detailVersion = t.Version;
                _detailMesh = mesh;
            }
            return _detailSize;
        }
    }

    /// <summary>
    /// The mesh to draw seen from <paramref name="eye"/> with this field of view (and fog): the full one
    /// near, a far version where it shows small enough.
    /// </summary>
    public Mesh? MeshFor(Vector3 eye, float fieldOfViewDegrees, float fogDensity = 0)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.FarVersions.Count == 0) return mesh;
        float d = MathF.Sqrt(Bounds.SqrDistance(eye));
        return mesh.VersionFor(FarVersions.ScreenShare(DetailSize, d, fieldOfViewDegrees) * FarVersions.FogLeft(fogDensity, d));
    }
}

public sealed partial class StaticBatch
{
    private (Mesh Mesh, float Factor, int[] Starts, BatchPieces Pieces)[] _levels = Array.Empty<(Mesh, float, int[], BatchPieces)>();

    /// <summary>
    /// The batch merged again from its members' far versions, coarsest last, each with the distance factor
    /// (distance × 2·tan(half the field of view)) beyond which every member it simplifies is small enough.
    /// </summary>
    public IReadOnlyList<(Mesh Mesh, float Factor)> FarLevels => _levels.Select(l => (l.Mesh, l.Factor)).ToArray();

    /// <summary>The merged mesh to draw seen from <paramref name="eye"/> (in fog): the full one, or the coarsest level whose members all show small enough.</summary>
    public Mesh MeshFor(Vector3 eye, float fieldOfViewDegrees, float fogDensity = 0)
    {
        if (_levels.Length == 0) return Mesh;
        float d = MathF.Sqrt(Bounds.SqrDistance(eye));
        float reach = d * 2f * MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        float fog = FarVersions.FogLeft(fogDensity, d);
        var pick = Mesh;
        foreach (var (mesh, factor, _, _) in _levels)
        {
            if (reach <= factor * fog) break;
            pick = mesh;
        }
        return pick;
    }

    /// <summary>Every merged mesh of the batch: the full one and its far levels.</summary>
    public IEnumerable<Mesh> AllMeshes()
    {
        yield return Mesh;
        foreach (var (m, _, _, _) in _levels) yield return m;
    }

    /// <summary>Merges a batch's members (each with the mesh given) into one mesh, with where each one's indices begin.</summary>
    internal delegate Mesh MergeParts(List<(MeshRenderer, Mesh)> parts, out int[] starts);

    /// <summary>
    /// Merges the far levels of a batch from its members' far versions with <paramref name="merge"/>; a
    /// level is kept only when it saves enough triangles over the one before it. A member simplified at a
    /// level counts with the distance at which its own version would be picked, so the batch switches only
    /// once all of them would.
    /// </summary>
    internal void BuildFarLevels(List<(MeshRenderer Renderer, Mesh Mesh)> members, MergeParts merge)
    {
        int deepest = 0;
        foreach (var (_, m) in members) deepest = Math.Max(deepest, m.FarVersions.Count);
        if (deepest == 0) return;
        var levels = new List<(Mesh, float, int[], BatchPieces)>();
        // against the members' own triangles, before any buried ones were left out of the batch
        int lastTriangles = 0;
        foreach (var (_, m) in members) lastTriangles += m.TriangleCount;
        float lastFactor = 0;
        var parts = new List<(MeshRenderer, Mesh)>(members.Count);
        for (int level = 1; level <= deepest; level++)
        {
            parts.Clear();
            float factor = lastFactor;
            foreach (var (r, m) in members)
            {
                var v = m.AtLevel(level);
                parts.Add((r, v));
                if (m.FarVersions.Count == 0) continue;
                var share = m.FarVersions[Math.Min(level, m.FarVersions.Count) - 1].ScreenShare;
                factor = MathF.Max(factor, r.DetailSize / share);
            }
            int triangles = 0;
            foreach (var (_, v) in parts) triangles += v.TriangleCount;
            if (triangles > lastTriangles * FarVersions.MinSaving) continue;
            var merged = merge(parts, out var starts);
            merged.Name = $"{Mesh.Name}:far{level}";
            HoldMembers(merged, starts);
            levels.Add((merged, factor, starts, BatchPieces.Cut(merged, starts)));
            lastTriangles = triangles;
            lastFactor = factor;
        }
        _levels = levels.ToArray();
    }
}
