using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>How a material lays its texture on a surface.</summary>
public enum TextureMapping
{
    /// <summary>The mesh's texture coordinates, times the texture scale.</summary>
    Uv,
    /// <summary>Projected along the surface's main axis in the object's scaled space: the texture keeps its size on stretched boxes.</summary>
    World,
}

/// <summary>
/// The look of a surface: a colour, a procedural texture, emission and blending. Data files give a material
/// inline (<c>{color: "#806040", texture: wood}</c>) or by the path of a material asset
/// (<c>Materials/Stone</c>, the <c>material:</c> node of assets/Materials/Stone.yaml), shared by every user;
/// <c>{base: Materials/Stone, color: ...}</c> starts from an asset and changes some values.
/// </summary>
public sealed class Material : IDataValue<Material>
{
    /// <summary>The procedural textures the renderer can make ("soft" is a round spot fading to its edge, for glows and beams).</summary>
    public static readonly IReadOnlyList<string> TextureNames = new[] { "none", "stone", "tiles", "brick", "wood", "plaster", "dirt", "metal", "cloth", "glass", "soft" };

    private string _texture = "none";

    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = new(0.7f, 0.7f, 0.7f);
    /// <summary>A procedural texture name (see <see cref="TextureNames"/>), or "none".</summary>
    public string Texture
    {
        get => _texture;
        set
        {
            var v = string.IsNullOrWhiteSpace(value) ? "none" : value.Trim().ToLowerInvariant();
            if (!TextureNames.Contains(v)) throw new ArgumentException($"unknown texture '{value}' (one of {string.Join(", ", TextureNames)})");
            _texture = v;
        }
    }
    /// <summary>Repeats of the texture: per unit of the mesh's coordinates, or per metre with world mapping.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public TextureMapping Mapping { get; set; } = TextureMapping.Uv;
    /// <summary>Light the surface gives off by itself (added after lighting, not fogged away as fast).</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Blended over what is behind it by its alpha, drawn after the solid surfaces.</summary>
    public bool Transparent { get; set; }
    /// <summary>Adds its colour to what is behind it (flames, glows, light shafts); implies transparent.</summary>
    public bool Additive { get; set; }
    /// <summary>Shows its colour and texture without lighting.</summary>
    public bool Unlit { get; set; }
    /// <summary>Drawn from both sides (banners, leaves, cloth).</summary>
    public bool DoubleSided { get; set; }
    /// <summary>Strength of the highlights of lights (0 none; wet stone 0.2, metal 0.6).</summary>
    public float Specular { get; set; }
    /// <summary>0 broad highlights, 1 tight ones.</summary>
    public float Smoothness { get; set; } = 0.3f;

    public bool IsBlended => Transparent || Additive;

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        return m;
    }

    public override string ToString() => $"Material '{Name}'";

    // ------------------------------------------------------------------ data

    public static Material FromData(YamlNode node, DataContext context)
    {
        if (node is YamlScalarNode s)
        {
            var path = (s.Value ?? "").Trim();
            if (path.Length == 0) throw context.Fail(node, "a material needs an asset path or a mapping");
            return Load(path, node, context);
        }
        if (node is not YamlMappingNode map) throw context.Fail(node, "a material is an asset path or a mapping");
        Material m;
        if (DataLoader.Get(map, "base") is { } baseNode)
        {
            m = Load(context.Scalar(baseNode), baseNode, context).Clone();
            m.Name += "*";
        }
        else
        {
            m = new Material();
        }
        Apply(m, map, context);
        return m;
    }

    private static Material Load(string path, YamlNode at, DataContext context)
    {
        return context.Assets.GetOrLoad("material:" + path, () =>
        {
            (YamlNode Node, DataContext Context) loaded;
            try { loaded = context.Assets.LoadValueNode(path, "material"); }
            catch (FileNotFoundException) { throw context.Fail(at, $"no material asset '{path}'"); }
            if (loaded.Node is not YamlMappingNode lm) throw loaded.Context.Fail(loaded.Node, "material: must be a mapping");
            var m = new Material { Name = Path.GetFileName(path) };
            if (DataLoader.Get(lm, "base") is { } b) m = Load(loaded.Context.Scalar(b), b, loaded.Context).Clone();
            m.Name = Path.GetFileName(path);
            Apply(m, lm, loaded.Context);
            return m;
        });
    }

    private static void Apply(Material m, YamlMappingNode map, DataContext c)
    {
        foreach (var (k, v) in map.Children)
        {
            var key = c.Scalar(k);
            switch (key.ToLowerInvariant())
            {
                case "base": break;
                case "name": m.Name = c.Scalar(v); break;
                case "color": m.Color = (Color)c.Convert(typeof(Color), v)!; break;
                case "texture":
                    try { m.Texture = c.Scalar(v); }
                    catch (ArgumentException ex) { throw c.Fail(v, ex.Message); }
                    break;
                case "texturescale":
                    m.TextureScale = v is YamlScalarNode ? new Vector2(c.Float(v)) : (Vector2)c.Convert(typeof(Vector2), v)!;
                    break;
                case "mapping": m.Mapping = (TextureMapping)c.Convert(typeof(TextureMapping), v)!; break;
                case "emission": m.Emission = (Color)c.Convert(typeof(Color), v)!; break;
                case "transparent": m.Transparent = (bool)c.Convert(typeof(bool), v)!; break;
                case "additive": m.Additive = (bool)c.Convert(typeof(bool), v)!; break;
                case "unlit": m.Unlit = (bool)c.Convert(typeof(bool), v)!; break;
                case "doublesided": m.DoubleSided = (bool)c.Convert(typeof(bool), v)!; break;
                case "specular": m.Specular = c.Float(v); break;
                case "smoothness": m.Smoothness = c.Float(v); break;
                default:
                    throw c.Fail(k, $"unknown material key '{key}' (color, texture, textureScale, mapping, emission, transparent, additive, unlit, doubleSided, specular, smoothness, base)");
            }
        }
    }
}
