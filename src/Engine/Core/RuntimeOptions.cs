using System.Reflection;

namespace Morrowveil.Engine;

/// <summary>How a runtime is set up by its host.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder holding the scene and asset files.</summary>
    public string AssetRoot { get; init; } = DefaultAssetRoot();
    /// <summary>Assemblies whose component classes data files may name.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = Array.Empty<Assembly>();
    public int Seed { get; init; } = 1;
    public string? DataDirectory { get; init; }
    public Log? Log { get; init; }
    public IAppServices? App { get; init; }

    public static string DefaultAssetRoot() => Path.Combine(AppContext.BaseDirectory, "assets");
}
