using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>
/// A font for text labels: a primary TrueType file and fallback files tried in order for characters the
/// primary lacks. A font asset file (for example assets/Fonts/NAME.yaml) reads
/// <c>font: {primary: Fonts/A.ttf, fallback: [Fonts/B.ttf, Fonts/C.ttf]}</c>; a text field names it by
/// its resource path ("Fonts/NAME") or gives the mapping inline. File paths are relative to the asset folder.
/// </summary>
public sealed class FontAsset : IDataValue<FontAsset>
{
    public FontAsset(string primary, IReadOnlyList<string>? fallbacks = null, string name = "")
    {
        Primary = primary;
        Fallbacks = fallbacks ?? Array.Empty<string>();
        Name = name;
    }

    /// <summary>The resource path the font was loaded from, or empty for one made in code or inline.</summary>
    public string Name { get; }
    public string Primary { get; }
    public IReadOnlyList<string> Fallbacks { get; }

    /// <summary>The primary file, then the fallbacks.</summary>
    public IEnumerable<string> Files
    {
        get
        {
            yield return Primary;
            foreach (var f in Fallbacks) yield return f;
        }
    }

    /// <summary>Reads a font asset by resource path (once; later calls share it).</summary>
    public static FontAsset Load(AssetDatabase assets, string path) =>
        assets.GetOrLoad("font:" + path, () =>
        {
            var (node, ctx) = assets.LoadValueNode(path, "font");
            return Read(node, ctx, path);
        });

    public static FontAsset FromData(YamlNode node, DataContext context)
    {
        if (node is YamlScalarNode)
        {
            var path = context.Scalar(node);
            try
            {
                return Load(context.Assets, path);
            }
            catch (FileNotFoundException)
            {
                throw context.Fail(node, $"no font asset '{path}'");
            }
        }
        return Read(node, context, "");
    }

    private static FontAsset Read(YamlNode node, DataContext ctx, string name)
    {
        if (node is not YamlMappingNode map) throw ctx.Fail(node, "a font is a mapping with primary and fallback");
        string? primary = null;
        var fallbacks = new List<string>();
        foreach (var (k, v) in map.Children)
        {
            var key = ctx.Scalar(k);
            switch (key)
            {
                case "primary":
                    primary = ctx.Scalar(v);
                    Check(ctx, v, primary);
                    break;
                case "fallback":
                    if (v is YamlSequenceNode seq)
                        foreach (var item in seq)
                        {
                            var f = ctx.Scalar(item);
                            Check(ctx, item, f);
                            fallbacks.Add(f);
                        }
                    else
                    {
                        var f = ctx.Scalar(v);
                        Check(ctx, v, f);
                        fallbacks.Add(f);
                    }
                    break;
                default:
                    throw ctx.Fail(k, $"unknown font key '{key}' (primary, fallback)");
            }
        }
        if (primary == null) throw ctx.Fail(node, "a font needs a primary file");
        return new FontAsset(primary, fallbacks, name);
    }

    private static void Check(DataContext ctx, YamlNode at, string file)
    {
        if (!File.Exists(ctx.Assets.FullPath(file))) throw ctx.Fail(at, $"no font file '{file}'");
    }

    public override string ToString() => Name.Length > 0 ? Name : Primary;
}
