/*
 * Cloning takes two passes over a map from each original object, transform and component to its
 * copy. CopyTree builds the new tree and fills the map, then Remap uses reflection to rewrite the
 * fields of the copied components. The second pass must wait for the whole tree, since a field may
 * point to a child copied later. Runtime.Instantiate then places the result and adds it to the
 * scene.
 */
using System.Collections;
using System.Reflection;

namespace Morrowveil.Engine;

/// <summary>
/// Copies an object tree: objects, transforms, components and their field values. References to objects
/// or components inside the copied tree are pointed at their copies; arrays and lists are copied.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject original, bool keepName)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        if (!keepName) copy.Name = original.Name + "(Clone)";
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform)
                Remap(c, map);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        // The new object already has its own Transform, so that one is mapped and given the local
        // values, and the loop below skips the original's rather than adding a second.
        var dst = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer, IsStatic = src.IsStatic, Source = src.Source };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        var t = dst.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        if (parent != null) t.SetParentRaw(parent);
        foreach (var c in src.ComponentList)
        {
            if (c is Transform) continue;
            var cc = c.CloneShallow();
            cc.GameObject = dst;
            dst.ComponentList.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children)
            CopyTree(child.GameObject, t, map);
        return dst;
    }

    /// <summary>
    /// Values of other kinds, such as a dictionary, stay as CloneShallow left them.
    /// </summary>
    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is GameObject || v is Component)
            {
                // A target outside the copied tree is not in the map, so the field keeps pointing
                // at it.
                if (map.TryGetValue(v, out var m)) f.SetValue(c, m);
            }
            else if (v is Array arr && !(v is string))
            {
                // Cloning the array lets the copy change its slots without touching the
                // original's; elements not in the map are shared.
                var copy = (Array)arr.Clone();
                if (IsRefType(arr.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                    }
                f.SetValue(c, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                // Nulls are added too, so every element keeps its index.
                foreach (var e in list)
                    copy.Add(e != null && map.TryGetValue(e, out var me) ? me : e);
                f.SetValue(c, copy);
            }
        }
    }

    private static bool IsRefType(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(object);

    /// <summary>Instance fields that hold scene data: skips the engine's own bookkeeping on the base class.</summary>
    internal static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields, so each level is read
            // separately. Stopping at Component or Behaviour keeps Remap off their own fields.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.IsLiteral) list.Add(f);
            fs = list.ToArray();
            FieldCache[type] = fs;
            return fs;
        }
    }
}
