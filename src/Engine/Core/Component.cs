namespace Morrowveil.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>: engine parts (renderers, colliders) and behaviours.</summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Live; // registered with the runtime's systems while true

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>The engine this component runs in (null for templates that were never spawned).</summary>
    public Runtime Engine => GameObject.Runtime ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a running scene");

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.Runtime?.RefreshComponent(this);
        }
    }

    internal void EnabledRaw(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && GameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Called when the component becomes live in a running scene (enabled and active).</summary>
    internal virtual void Attach(Runtime runtime) { }

    /// <summary>Called when the component stops being live (disabled, deactivated or removed).</summary>
    internal virtual void Detach(Runtime runtime) { }

    /// <summary>Called on a fresh copy right after cloning, before references are remapped.</summary>
    protected internal virtual void OnCloned() { }

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.Live = false;
        c.GameObject = null!;
        if (c is Behaviour b)
        {
            // a copy is a new behaviour whatever its OnCloned does: it wakes and starts on its own
            b.Awoken = false;
            b.Started = false;
            b.StartQueued = false;
        }
        c.OnCloned();
        return c;
    }

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}
