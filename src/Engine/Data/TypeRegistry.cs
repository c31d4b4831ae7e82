/*
 * Scans the engine's own assembly and the given ones once, at construction; lookups then read only
 * the resulting tables.
 */
using System.Reflection;

namespace Morrowveil.Engine;

/// <summary>The component classes that data files may name, by their simple class name.</summary>
public sealed class TypeRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ambiguous = new();

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        all.AddRange(assemblies);
        foreach (var asm in all.Distinct())
            foreach (var t in SafeTypes(asm))
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
                // Two different types sharing a simple name, say A.Door and B.Door, mark "Door"
                // ambiguous.
                if (_types.TryGetValue(t.Name, out var prior) && prior != t) _ambiguous.Add(t.Name);
                _types[t.Name] = t;
            }
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        // When some types fail to load, Types holds null in their places; the rest are kept.
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }

    /// <summary>
    /// Null means unknown or ambiguous; IsAmbiguous tells which.
    /// </summary>
    public Type? Find(string name) => _ambiguous.Contains(name) ? null : _types.GetValueOrDefault(name);

    public bool IsAmbiguous(string name) => _ambiguous.Contains(name);

    /// <summary>
    /// Includes the last type scanned under an ambiguous name, though Find refuses it.
    /// </summary>
    public IEnumerable<Type> All => _types.Values;
}
