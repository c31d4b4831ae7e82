using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>State of one data file being read: its name, the objects built so far, references to resolve.</summary>
public sealed class DataContext
{
    internal readonly List<(string Name, int Line, Type Type, Action<object?> Assign, GameObject From)> Pending = new();
    internal readonly List<GameObject> Built = new();

    internal DataContext(AssetDatabase assets, string file)
    {
        Assets = assets;
        File = file;
    }

    public AssetDatabase Assets { get; }
    /// <summary>The file's path relative to the asset folder.</summary>
    public string File { get; }

    public DataException Fail(YamlNode node, string problem) => new(File, Line(node), problem);

    public static int Line(YamlNode node) => (int)node.Start.Line;

    public string Scalar(YamlNode node)
    {
        if (node is YamlScalarNode s) return s.Value ?? "";
        throw Fail(node, "expected a single value");
    }

    public float Float(YamlNode node)
    {
        var s = Scalar(node);
        if (float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f)) return f;
        throw Fail(node, $"'{s}' is not a number");
    }

    /// <summary>Converts a node to a value of the given type (references resolve when the file is done).</summary>
    public object? Convert(Type type, YamlNode node) => DataLoader.ConvertNow(this, type, node);
}
