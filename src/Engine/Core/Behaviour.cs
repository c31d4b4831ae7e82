using System.Collections;
using System.Reflection;

namespace Morrowveil.Engine;

/// <summary>
/// Game logic attached to an object. The runtime calls the virtual callbacks: Awake when the object is
/// created, OnEnable, Start before its first frame step, Update/LateUpdate every frame, FixedUpdate every
/// physics step, trigger and pause notices, OnDisable and OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Started;
    internal bool Awoken;
    internal bool StartQueued;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    // Shortcuts to the engine's services.
    protected GameTime Time => Engine.Time;
    protected InputState Input => Engine.Input;
    protected Scene Scene => GameObject.Scene!;
    protected Log Log => Engine.Log;

    /// <summary>Starts a timed sequence on this behaviour. It stops when the object goes.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.Coroutines.Start(this, routine);

    /// <summary>Starts a timed sequence by the name of a method returning <see cref="IEnumerator"/>.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = FindMethod(GetType(), methodName, 0);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Engine.Log.Error($"'{Name}': no sequence named {methodName} on {GetType().Name}");
            return null;
        }
        return StartCoroutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopCoroutine(Coroutine? c)
    {
        if (c != null) c.Stopped = true;
    }

    public void StopAllCoroutines() => GameObject.Runtime?.Coroutines.StopAll(this);

    /// <summary>Removes an object at the end of the frame (its children go with it).</summary>
    public void Destroy(GameObject obj) => obj.Runtime?.Destroy(obj);

    public void Destroy(GameObject obj, float delaySeconds) => StartCoroutine(DestroyLater(obj, delaySeconds));

    private static IEnumerator DestroyLater(GameObject obj, float delay)
    {
        yield return new WaitForSeconds(delay);
        obj.Runtime?.Destroy(obj);
    }

    /// <summary>Calls a method of this behaviour by name (buttons, animation events, click routing). False when it has none.</summary>
    public bool Invoke(string method, object? argument = null)
    {
        var m = FindMethod(GetType(), method, argument == null ? 0 : 1) ?? FindMethod(GetType(), method, 0);
        if (m == null) return false;
        try
        {
            var result = m.Invoke(this, m.GetParameters().Length == 0 ? null : new[] { argument });
            if (result is IEnumerator e) StartCoroutine(e);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            GameObject.Runtime?.Log.Exception(ex.InnerException, $"{GetType().Name}.{method} on '{Name}'");
        }
        return true;
    }

    private static readonly Dictionary<(Type, string, int), MethodInfo?> MethodCache = new();

    internal static MethodInfo? FindMethod(Type type, string name, int argCount)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name, argCount), out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == name && m.GetParameters().Length == argCount) { found = m; break; }
            MethodCache[(type, name, argCount)] = found;
            return found;
        }
    }

    internal override void Attach(Runtime runtime) => runtime.Behaviours.Add(this);
    internal override void Detach(Runtime runtime) => runtime.Behaviours.Remove(this);

    protected internal override void OnCloned()
    {
        Started = false;
        StartQueued = false;
        Awoken = false;
    }
}
