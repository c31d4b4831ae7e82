namespace Morrowveil.Engine;

/// <summary>Something the animation system advances every frame (animators and single-clip animations).</summary>
internal interface IAnimated
{
    /// <summary>Whether the component counts real time rather than game time.</summary>
    bool UsesUnscaledTime { get; }
    void Tick(float delta);
}

/// <summary>
/// Plays the animators of the running scene. The frame loop calls <see cref="Update"/> after the
/// behaviours' Update with the scaled frame time, so a time scale of 0 freezes every animator that does
/// not count real time.
/// </summary>
public sealed class AnimationSystem
{
    private readonly Runtime _runtime;
    private readonly LiveList<IAnimated> _live = new();
    private readonly HashSet<(string, string)> _warned = new();
    private readonly Action<IAnimated> _tickOne;
    private float _scaled;
    private float _unscaled;

    internal AnimationSystem(Runtime runtime)
    {
        _runtime = runtime;
        _tickOne = TickOne;
    }

    /// <summary>Animators and animations playing now.</summary>
    public int Count => _live.Count;

    internal void Register(IAnimated a) => _live.Add(a);
    internal void Unregister(IAnimated a) => _live.Remove(a);

    internal void Update(float dt)
    {
        _scaled = dt;
        _unscaled = _runtime.Time.UnscaledDeltaTime;
        _live.ForEach(_tickOne);
    }

    private void TickOne(IAnimated a)
    {
        float d = a.UsesUnscaledTime ? _unscaled : _scaled;
        if (d <= 0) return;
        try
        {
            a.Tick(d);
        }
        catch (Exception ex)
        {
            _runtime.Log.Exception(ex, a.ToString() ?? "animation");
        }
    }

    /// <summary>Calls an event's operation on every behaviour of the target object.</summary>
    internal void Fire(Component owner, AnimationClip clip, AnimationEvent e)
    {
        var target = owner.GameObject;
        if (e.Path.Length > 0)
        {
            var t = owner.Transform.Find(e.Path);
            if (t == null)
            {
                Warn(clip, e, $"animation '{clip.Name}' on '{owner.Name}': no child '{e.Path}' for event {e.Function}");
                return;
            }
            target = t.GameObject;
        }
        bool handled = false;
        foreach (var c in target.ComponentList.ToArray())
        {
            if (c is not Behaviour b || !b.Live) continue;
            handled |= b.Invoke(e.Function, Argument(b, e));
        }
        if (!handled) Warn(clip, e, $"animation '{clip.Name}' on '{target.Name}': no behaviour has {e.Function}");
    }

    private static object? Argument(Behaviour b, AnimationEvent e)
    {
        if (e.Argument == null) return null;
        var m = Behaviour.FindMethod(b.GetType(), e.Function, 1);
        if (m == null) return e.Argument;
        var type = m.GetParameters()[0].ParameterType;
        if (type.IsInstanceOfType(e.Argument)) return e.Argument;
        try
        {
            return type == typeof(string) ? Convert.ToString(e.Argument, System.Globalization.CultureInfo.InvariantCulture)
                : Convert.ChangeType(e.Argument, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            return e.Argument;
        }
    }

    private void Warn(AnimationClip clip, AnimationEvent e, string message)
    {
        if (_warned.Add((clip.Name, e.Function + "@" + e.Path))) _runtime.Log.Warning(message);
    }
}
