using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>The built-in shapes a data file can name.</summary>
public enum MeshShape
{
    Box,
    Plane,
    Quad,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
}

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours, in the object's space.
/// A triangle's front is the side its normal points to: (b − a) × (c − a) points out of the surface.
/// Built-in shapes (a unit box, a 1×1 plane facing up, a 1×1 quad facing −Z, a sphere of diameter 1, a
/// cylinder and a capsule of height 2 and diameter 1, a cone of height 1) are shared: do not change
/// them, make a new mesh instead. Data files say <c>mesh: box</c>, <c>mesh: {shape: cylinder, segments: 12}</c>
/// or give <c>vertices</c>/<c>indices</c> (and optionally normals, uvs, colors) inline.
/// </summary>
public sealed partial class Mesh : IDataValue<Mesh>
{
    private static readonly Dictionary<string, Mesh> SharedShapes = new();

    public Mesh(string name = "Mesh") => Name = name;

    public Mesh(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null, string name = "Mesh")
    {
        Name = name;
        SetData(vertices, indices, normals, uvs, colors);
    }

    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; private set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours multiplied with the material's colour; null for white.</summary>
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; } = Array.Empty<int>();
    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }
    /// <summary>Raised by one on every change (the renderer re-uploads).</summary>
    public int Version { get; private set; }
    /// <summary>True for the built-in shapes that every renderer shares.</summary>
    public bool IsShared { get; private set; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Replaces the mesh's data. Missing normals are computed from the triangles, missing texture
    /// coordinates are zero. Throws <see cref="ArgumentException"/> for mismatched lengths or indices.
    /// </summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (IsShared) throw new InvalidOperationException($"the built-in mesh '{Name}' is shared; build a new mesh instead");
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{Name}': the index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{Name}': index {i} is outside the {vertices.Length} vertices");
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}': {normals.Length} normals for {vertices.Length} vertices");
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}': {uvs.Length} uvs for {vertices.Length} vertices");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"mesh '{Name}': {colors.Length} colours for {vertices.Length} vertices");
        Vertices = vertices;
        Indices = indices;
        Uvs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        if (normals != null)
        {
            Normals = normals;
        }
        else
        {
            Normals = new Vector3[vertices.Length];
            ComputeNormals();
        }
        Bounds = Bounds.FromPoints(vertices);
        Version++;
    }

    /// <summary>Smooth normals from the triangles around each vertex (weighted by their area).</summary>
    public void RecalculateNormals()
    {
        if (IsShared) throw new InvalidOperationException($"the built-in mesh '{Name}' is shared");
        ComputeNormals();
        Version++;
    }

    /// <summary>
    /// Light baked at the vertices by the static lights (see <see cref="LightBaker"/>): rgb the steady light,
    /// w the slot of the strongest light; null when nothing is baked.
    /// </summary>
    internal Vector4[]? BakedLight { get; private set; }
    /// <summary>The strongest baked light's weights at each vertex: x for the diffuse light, y for the highlight.</summary>
    internal Vector2[]? BakedWeights { get; private set; }

    /// <summary>Sets (or with nulls clears) the baked light; the renderer uploads the mesh again.</summary>
    internal void SetBakedLight(Vector4[]? light, Vector2[]? weights)
    {
        if (light != null && (light.Length != VertexCount || weights == null || weights.Length != VertexCount))
            throw new ArgumentException($"mesh '{Name}': baked light for {light.Length} vertices, not {VertexCount}");
        BakedLight = light;
        BakedWeights = light == null ? null : weights;
        Version++;
    }

    private void ComputeNormals()
    {
        var n = Normals;
        Array.Clear(n);
        var v = Vertices;
        var idx = Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            n[idx[t]] += face;
            n[idx[t + 1]] += face;
            n[idx[t + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
    }

    // ------------------------------------------------------------------ built-in shapes

    public static Mesh Box => Shape(MeshShape.Box);
    public static Mesh Plane => Shape(MeshShape.Plane);
    public static Mesh Quad => Shape(MeshShape.Quad);
    public static Mesh Sphere => Shape(MeshShape.Sphere);
    public static Mesh Cylinder => Shape(MeshShape.Cylinder);
    public static Mesh Capsule => Shape(MeshShape.Capsule);
    public static Mesh Cone => Shape(MeshShape.Cone);

    /// <summary>
    /// A shared built-in shape. <paramref name="segments"/> divides round shapes around (0 for the
    /// default), <paramref name="rings"/> from pole to pole, <paramref name="arc"/> (degrees) keeps part of
    /// a cylinder or cone (starting at +X, sweeping towards +Z), <paramref name="caps"/> closes their ends
    /// and <paramref name="inside"/> turns the surface to face inwards (a vault, a room seen from within).
    /// </summary>
    public static Mesh Shape(MeshShape shape, int segments = 0, int rings = 0, float arc = 360f, bool caps = true, bool inside = false) =>
        Shape(shape, segments, rings, arc, caps, inside, (1, 1, 1));

    private static Mesh Shape(MeshShape shape, int segments, int rings, float arc, bool caps, bool inside, (int X, int Y, int Z) grid)
    {
        segments = segments > 0 ? Math.Clamp(segments, 3, 256) : shape switch { MeshShape.Sphere => 24, MeshShape.Capsule => 20, _ => 20 };
        rings = rings > 0 ? Math.Clamp(rings, 2, 256) : shape == MeshShape.Capsule ? 6 : 16;
        arc = Math.Clamp(arc, 1f, 360f);
        var key = string.Create(CultureInfo.InvariantCulture, $"{shape}:{segments}:{rings}:{arc}:{caps}:{inside}:{grid.X}:{grid.Y}:{grid.Z}");
        lock (SharedShapes)
        {
            if (SharedShapes.TryGetValue(key, out var m)) return m;
            m = MeshShapes.Build(shape, segments, rings, arc, caps, inside, grid);
            m.Name = shape.ToString().ToLowerInvariant();
            m.IsShared = true;
            SharedShapes[key] = m;
            if (grid == (1, 1, 1)) Engine.FarVersions.ForShape(m, shape, segments, rings, arc, caps, inside);
            return m;
        }
    }

    // ------------------------------------------------------------------ data

    private static readonly Dictionary<string, Func<Mesh>> Generators = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes a mesh built in code known to data files, which name it <c>mesh: {generated: NAME}</c>; it is
    /// built once per asset database, when first used.
    /// </summary>
    public static void RegisterGenerator(string name, Func<Mesh> build)
    {
        lock (Generators) Generators[name] = build;
    }

    /// <summary>Reads <c>box</c>, <c>{shape: cylinder, segments: 12}</c>, inline data, or the path of a <c>mesh:</c> asset.</summary>
    public static Mesh FromData(YamlNode node, DataContext context)
    {
        if (node is YamlScalarNode scalar)
        {
            var text = (scalar.Value ?? "").Trim();
            if (Enum.TryParse<MeshShape>(text, true, out var shape) && !text.Contains('/')) return Shape(shape);
            if (text.Contains('/'))
                return context.Assets.GetOrLoad("mesh:" + text, () =>
                {
                    (YamlNode n, DataContext c) loaded;
                    try { loaded = context.Assets.LoadValueNode(text, "mesh"); }
                    catch (FileNotFoundException) { throw context.Fail(node, $"no mesh asset '{text}'"); }
                    var m = FromData(loaded.n, loaded.c);
                    return m;
                });
            throw context.Fail(node, $"'{text}' is not a mesh (one of {string.Join(", ", Enum.GetNames<MeshShape>()).ToLowerInvariant()}, or an asset path)");
        }
        if (node is not YamlMappingNode map) throw context.Fail(node, "a mesh is a shape name or a mapping");
        if (DataLoader.Get(map, "generated") is { } generatedNode)
        {
            var name = context.Scalar(generatedNode);
            Func<Mesh>? make;
            lock (Generators)
                if (!Generators.TryGetValue(name, out make))
                    throw context.Fail(generatedNode, $"no mesh generator '{name}' (known: {string.Join(", ", Generators.Keys.Order())})");
            return context.Assets.GetOrLoad("generated-mesh:" + name, () =>
            {
                var m = make();
                m.Name = name;
                return m;
            });
        }
        if (DataLoader.Get(map, "shape") is { } shapeNode)
        {
            var name = context.Scalar(shapeNode);
            if (!Enum.TryParse<MeshShape>(name, true, out var shape))
                throw context.Fail(shapeNode, $"'{name}' is not one of {string.Join(", ", Enum.GetNames<MeshShape>()).ToLowerInvariant()}");
            int segments = 0, rings = 0;
            float arc = 360f;
            bool caps = true, inside = false;
            foreach (var (k, v) in map.Children)
            {
                switch (context.Scalar(k))
                {
                    case "shape": break;
                    case "segments": segments = (int)context.Convert(typeof(int), v)!; break;
                    case "rings": rings = (int)context.Convert(typeof(int), v)!; break;
                    case "arc": arc = context.Float(v); break;
                    case "caps": caps = (bool)context.Convert(typeof(bool), v)!; break;
                    case "inside": inside = (bool)context.Convert(typeof(bool), v)!; break;
                    default: throw context.Fail(k, $"unknown mesh option '{context.Scalar(k)}' (segments, rings, arc, caps, inside)");
                }
            }
            return Shape(shape, segments, rings, arc, caps, inside);
        }
        var vertices = Read<Vector3[]>(map, "vertices") ?? throw context.Fail(map, "a mesh needs a shape, or vertices and indices");
        var indices = Read<int[]>(map, "indices") ?? throw context.Fail(map, "a mesh with vertices needs indices");
        foreach (var (k, _) in map.Children)
            if (context.Scalar(k) is not ("vertices" or "indices" or "normals" or "uvs" or "colors" or "name"))
                throw context.Fail(k, $"unknown mesh key '{context.Scalar(k)}' (vertices, indices, normals, uvs, colors, name)");
        try
        {
            return new Mesh(vertices, indices, Read<Vector3[]>(map, "normals"), Read<Vector2[]>(map, "uvs"), Read<Color[]>(map, "colors"),
                DataLoader.Get(map, "name") is { } nn ? context.Scalar(nn) : "Mesh");
        }
        catch (ArgumentException ex)
        {
            throw context.Fail(map, ex.Message);
        }

        T? Read<T>(YamlMappingNode m, string key) where T : class =>
            DataLoader.Get(m, key) is { } n ? (T?)context.Convert(typeof(T), n) : null;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
