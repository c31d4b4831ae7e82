using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>What an image sprite is made of.</summary>
public enum SpriteShape
{
    /// <summary>A filled rectangle.</summary>
    Rectangle,
    /// <summary>A filled rectangle with rounded corners (<see cref="Sprite.Roundness"/>).</summary>
    RoundedRectangle,
    /// <summary>A filled ellipse inscribed in the rectangle.</summary>
    Circle,
    /// <summary>A ring inscribed in the rectangle (<see cref="Sprite.Thickness"/>).</summary>
    Ring,
    /// <summary>A picture from an image file.</summary>
    Texture,
}

/// <summary>
/// The picture an <see cref="Image"/> shows: an image file of the asset folder (optionally a region of it,
/// optionally nine-sliced by a border), or a shape drawn in the image's colour. In data a sprite is either
/// a path ("Textures/UI/hand.png"), a shape name ("rectangle", "rounded", "circle", "ring"), or a mapping
/// {texture: PATH, region: [x, y, w, h], border: [left, bottom, right, top]} or {shape: ring, thickness: 0.2}
/// or {shape: rounded, roundness: 0.3}.
/// </summary>
public sealed class Sprite : IDataValue<Sprite>
{
    private Sprite(SpriteShape shape, string? texture)
    {
        Shape = shape;
        TexturePath = texture;
    }

    public SpriteShape Shape { get; }
    /// <summary>Image file relative to the asset folder, for <see cref="SpriteShape.Texture"/>.</summary>
    public string? TexturePath { get; }
    /// <summary>The part of the image file to show, in the file's pixels from its top-left corner; null for all of it.</summary>
    public Rect? Region { get; init; }
    /// <summary>Nine-slice border in the file's pixels (left, bottom, right, top); zero for a plain stretch.</summary>
    public Vector4 Border { get; init; }
    /// <summary>Corner rounding of <see cref="SpriteShape.RoundedRectangle"/>: 0 square .. 1 fully round ends.</summary>
    public float Roundness { get; init; } = 0.35f;
    /// <summary>Ring width of <see cref="SpriteShape.Ring"/> as a fraction of the radius.</summary>
    public float Thickness { get; init; } = 0.15f;

    public static Sprite Rectangle { get; } = new(SpriteShape.Rectangle, null);
    public static Sprite Circle { get; } = new(SpriteShape.Circle, null);
    public static Sprite Rounded { get; } = new(SpriteShape.RoundedRectangle, null);
    public static Sprite Ring { get; } = new(SpriteShape.Ring, null);

    public static Sprite FromShape(SpriteShape shape, float roundness = 0.35f, float thickness = 0.15f) =>
        shape == SpriteShape.Texture
            ? throw new ArgumentException("a texture sprite needs a file", nameof(shape))
            : new Sprite(shape, null) { Roundness = roundness, Thickness = thickness };

    /// <summary>A sprite showing an image file (a path relative to the asset folder).</summary>
    public static Sprite FromTexture(string path, Rect? region = null, Vector4 border = default) =>
        new(SpriteShape.Texture, path) { Region = region, Border = border };

    public static Sprite FromData(YamlNode node, DataContext context)
    {
        if (node is YamlScalarNode)
        {
            var s = context.Scalar(node);
            return ShapeByName(s) is { } shape ? FromShape(shape) : Texture(context, node, s);
        }
        if (node is not YamlMappingNode map) throw context.Fail(node, "a sprite is a path, a shape name or a mapping");
        string? texture = null;
        SpriteShape? named = null;
        Rect? region = null;
        Vector4 border = default;
        float roundness = 0.35f, thickness = 0.15f;
        YamlNode? textureNode = null;
        foreach (var (k, v) in map.Children)
        {
            var key = context.Scalar(k);
            switch (key)
            {
                case "texture": texture = context.Scalar(v); textureNode = v; break;
                case "shape":
                    named = ShapeByName(context.Scalar(v)) ?? throw context.Fail(v, $"unknown sprite shape '{context.Scalar(v)}' (rectangle, rounded, circle, ring)");
                    break;
                case "region":
                    {
                        var f = (Vector4)context.Convert(typeof(Vector4), v)!;
                        region = new Rect(f.X, f.Y, f.Z, f.W);
                        break;
                    }
                case "border": border = (Vector4)context.Convert(typeof(Vector4), v)!; break;
                case "roundness": roundness = context.Float(v); break;
                case "thickness": thickness = context.Float(v); break;
                default: throw context.Fail(k, $"unknown sprite key '{key}' (texture, shape, region, border, roundness, thickness)");
            }
        }
        if (texture != null && named != null) throw context.Fail(node, "a sprite has either a texture or a shape");
        if (texture != null)
        {
            Texture(context, textureNode!, texture);
            return FromTexture(texture, region, border);
        }
        return FromShape(named ?? SpriteShape.Rectangle, roundness, thickness);
    }

    private static Sprite Texture(DataContext context, YamlNode at, string path)
    {
        if (!File.Exists(context.Assets.FullPath(path))) throw context.Fail(at, $"no image file '{path}'");
        return FromTexture(path);
    }

    private static SpriteShape? ShapeByName(string s) => s.ToLowerInvariant() switch
    {
        "rectangle" or "solid" => SpriteShape.Rectangle,
        "rounded" => SpriteShape.RoundedRectangle,
        "circle" => SpriteShape.Circle,
        "ring" => SpriteShape.Ring,
        _ => null,
    };

    public override string ToString() => Shape == SpriteShape.Texture ? TexturePath! : Shape.ToString();
}
