/*
 * Holds an object's components and its own active flag, while its Transform links it into a tree
 * of parents and children. Active state and searches are worked out by walking that tree on
 * demand, so nothing is cached here. Changes to the flag or the component list are reported to the
 * Runtime, which is reached through Scene; for an object without a scene those reports are
 * skipped.
 */
using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>A named object of a scene: a transform, a tag, a layer, an active flag and its components.</summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> ComponentList = new();
    internal bool Removed;
    internal bool RemovalQueued;

    public GameObject(string name = "GameObject")
    {
        // The transform gets its back reference here and goes first in the list, since
        // AddComponent refuses transforms.
        Name = name;
        Transform = new Transform { GameObject = this };
        ComponentList.Add(Transform);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    /// <summary>Never moves: the renderer may merge it with others of its material, the navigation mesh builds on it.</summary>
    public bool IsStatic { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null for templates (assets that were not spawned).</summary>
    public Scene? Scene { get; internal set; }
    public Runtime? Runtime => Scene?.Runtime;

    /// <summary>Where this object was defined (file and line), for messages.</summary>
    public string? Source { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// One switched-off ancestor is enough to make this false, even when ActiveSelf is true.
    /// Removed is tested on this object alone, not on its parents.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return !Removed;
        }
    }

    /// <summary>
    /// Turns true as soon as removal is queued, whereas ActiveInHierarchy reacts only to Removed,
    /// so an object can be both removed and active for a while.
    /// </summary>
    public bool IsRemoved => Removed || RemovalQueued;

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // The flag must change before the refresh, so that the runtime sees the new state when it
        // reads ActiveInHierarchy.
        _activeSelf = value;
        Runtime?.RefreshHierarchy(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Returns the first match in list order; T may be a base class or interface, and disabled
    /// components count as well.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>
    /// Runs lazily over the live list, so adding a component to this object during the loop makes
    /// the enumeration throw.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t) yield return t;
    }

    /// <summary>
    /// Searches depth first, this object before its children, and one child's whole branch before
    /// the next child.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var c = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject o, List<T> list, bool inactive)
        {
            // Leaving here skips the whole branch, because objects below a switched-off one are
            // inactive too.
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.ComponentList)
                if (c is T t) list.Add(t);
            foreach (var ch in o.Transform.Children) Collect(ch.GameObject, list, inactive);
        }
    }

    /// <summary>
    /// The search starts at this object itself and ignores active flags on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        // The owner is set before the runtime is told, as the component reaches its engine, name
        // and transform through it.
        component.GameObject = this;
        ComponentList.Add(component);
        Runtime?.ComponentAdded(component);
        return component;
    }

    /// <summary>Calls every behaviour's public or private method of that name that takes no arguments (or one).</summary>
    public void SendMessage(string method, object? argument = null)
    {
        // Loops over a copy, so a called method may add components to this object without breaking
        // the loop. Behaviours lacking the method are passed over.
        foreach (var c in ComponentList.ToArray())
            if (c is Behaviour b) b.Invoke(method, argument);
    }

    /// <summary>
    /// Yields parents before their children. Each child list is copied when the walk reaches it, so
    /// a caller may reparent objects while looping.
    /// </summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in Transform.Children.ToArray())
            foreach (var d in c.GameObject.SelfAndDescendants())
                yield return d;
    }

    /// <summary>
    /// Sets the scene on the whole branch, so parent and children resolve to the same Runtime. It
    /// sends no notice to that runtime.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        foreach (var o in SelfAndDescendants()) o.Scene = scene;
    }

    public override string ToString() => Name;

    public Vector3 Position => Transform.Position;
}
