namespace Morrowveil.Engine;

/// <summary>The objects of the scene being played, and the queries over them.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();
    /// <summary>Counts transform changes of the scene's objects (a cheap "has anything moved" test).</summary>
    internal int TransformChanges;

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => RootList;

    /// <summary>Fog, ambient light and the other look settings the scene file gives.</summary>
    public RenderSettings Render { get; } = new();

    internal void AttachRoot(GameObject o)
    {
        if (!RootList.Contains(o)) RootList.Add(o);
    }

    internal void DetachRoot(GameObject o) => RootList.Remove(o);

    /// <summary>Every object of the scene, depth first, active or not.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in RootList.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    /// <summary>
    /// The first active object with this name, or a path from a root such as "Canvas/Panel" (or
    /// "/Canvas/Panel"). An object destroyed this frame is still found until the frame ends.
    /// </summary>
    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            if (parts.Length < 2) return FindRoot(parts[0]);
            foreach (var r in RootList)
                if (r.Name == parts[0] && r.ActiveInHierarchy)
                {
                    var t = r.Transform.Find(parts[1]);
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var o in AllObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    private GameObject? FindRoot(string name)
    {
        foreach (var r in RootList)
            if (r.Name == name && r.ActiveInHierarchy) return r;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list.ToArray();
    }

    /// <summary>The first live component of type T in the scene (enabled, on an active object).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects())
        {
            if (o.Removed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (o.Removed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.ComponentList)
                if (c is T t && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }
}
