using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>
/// Scene and asset files by resource path: "UI/Message" is assets/UI/Message.yaml, scene "Game0" is
/// assets/Scenes/Game0.yaml. Object assets are read once into templates that spawning copies.
/// </summary>
public sealed class AssetDatabase
{
    private readonly Runtime? _runtime;
    private readonly Dictionary<string, GameObject> _templates = new();
    private readonly Dictionary<string, object> _values = new();
    private readonly HashSet<string> _loading = new();
    /// <summary>
    /// Held while a file is read or a cached value is made: a scene read ahead on a worker thread and
    /// the game's own thread never touch the caches at once (one waits for the other).
    /// </summary>
    private readonly object _gate = new();

    internal AssetDatabase(Runtime? runtime, string root)
    {
        _runtime = runtime;
        Root = root;
        Types = runtime?.Types ?? new TypeRegistry(Array.Empty<System.Reflection.Assembly>());
    }

    /// <summary>A database without a runtime, for tools and tests that only read files.</summary>
    public AssetDatabase(string root, TypeRegistry types)
    {
        Root = root;
        Types = types;
    }

    public string Root { get; }
    public TypeRegistry Types { get; }
    public Runtime? Runtime => _runtime;

    public string FullPath(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    public bool Exists(string path) => IsResourcePath(path) && File.Exists(FullPath(path + ".yaml"));

    public bool SceneExists(string name) => IsSceneName(name) && File.Exists(FullPath($"Scenes/{name}.yaml"));

    /// <summary>A path below the asset folder: "UI/Message", never "../x", "/x" or a back-slashed path.</summary>
    public static bool IsResourcePath(string path) =>
        path.Length > 0 && !path.StartsWith('/') && !path.Contains('\\') && !path.Contains(':')
        && path.Split('/').All(p => p.Length > 0 && p != "." && p != "..");

    public static bool IsSceneName(string name) => IsResourcePath(name) && !name.Contains('/');

    private static void CheckPath(string path, string file)
    {
        if (!IsResourcePath(path)) throw new DataException(file, 0, $"'{path}' is not a resource path under the asset folder");
    }

    /// <summary>Names of every scene file.</summary>
    public IEnumerable<string> SceneNames()
    {
        var dir = FullPath("Scenes");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order();
    }

    /// <summary>Resource paths of every asset file outside the Scenes folder.</summary>
    public IEnumerable<string> AssetPaths()
    {
        if (!Directory.Exists(Root)) yield break;
        foreach (var f in Directory.GetFiles(Root, "*.yaml", SearchOption.AllDirectories).Order())
        {
            var rel = Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.StartsWith("Scenes/")) continue;
            yield return rel[..^5];
        }
    }

    public SceneData LoadScene(string name)
    {
        lock (_gate) return LoadSceneLocked(name);
    }

    private SceneData LoadSceneLocked(string name)
    {
        var file = $"Scenes/{name}.yaml";
        if (!IsSceneName(name)) throw new DataException(file, 0, $"'{name}' is not a scene name");
        var full = FullPath(file);
        if (!File.Exists(full)) throw new DataException(file, 0, $"no scene named '{name}'");
        var root = DataLoader.ParseFile(full, file);
        return DataLoader.ReadScene(this, name, file, root);
    }

    /// <summary>The template of an object asset (read once); spawning copies it.</summary>
    public GameObject LoadTemplate(string path)
    {
        lock (_gate) return LoadTemplateLocked(path);
    }

    private GameObject LoadTemplateLocked(string path)
    {
        if (_templates.TryGetValue(path, out var t)) return t;
        var file = path + ".yaml";
        CheckPath(path, file);
        var full = FullPath(file);
        if (!File.Exists(full)) throw new FileNotFoundException($"no asset '{path}'", full);
        if (!_loading.Add(path)) throw new DataException(file, 0, $"asset '{path}' places itself");
        try
        {
            var root = DataLoader.ParseFile(full, file);
            t = DataLoader.ReadObjectAsset(this, file, root);
            if (!root.Children.Any(kv => kv.Key is YamlScalarNode { Value: "name" })) t.Name = Path.GetFileName(path);
            _templates[path] = t;
            return t;
        }
        finally
        {
            _loading.Remove(path);
        }
    }

    /// <summary>
    /// The top-level node named <paramref name="kind"/> of a non-object asset file (a material, a clip,
    /// a font), for the types that read themselves from data.
    /// </summary>
    public (YamlNode Node, DataContext Context) LoadValueNode(string path, string kind)
    {
        lock (_gate) return LoadValueNodeLocked(path, kind);
    }

    private (YamlNode Node, DataContext Context) LoadValueNodeLocked(string path, string kind)
    {
        var file = path + ".yaml";
        CheckPath(path, file);
        var full = FullPath(file);
        if (!File.Exists(full)) throw new FileNotFoundException($"no asset '{path}'", full);
        var root = DataLoader.ParseFile(full, file);
        var node = DataLoader.Get(root, kind) ?? throw new DataException(file, 1, $"expected a '{kind}' asset");
        return (node, new DataContext(this, file));
    }

    /// <summary>Caches a value read from a file (materials, clips) so that every user shares one.</summary>
    public T GetOrLoad<T>(string key, Func<T> load) where T : class
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var v)) return (T)v;
            var value = load();
            _values[key] = value;
            return value;
        }
    }
}
