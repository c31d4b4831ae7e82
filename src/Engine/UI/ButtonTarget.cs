using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>
/// One operation a button calls: the method <see cref="Method"/> of a behaviour on the target object. In
/// data: <c>{target: OBJECT, method: _Yes}</c>, optionally with <c>component: ClassName</c> (which
/// behaviour), <c>argument: VALUE</c> (a text or number, converted to the method's parameter type) or
/// <c>object: OBJECT</c> (an object argument; a component-typed parameter gets that object's component).
/// An omitted target is the button's own object. Object names are looked up from the button outwards when
/// the button first calls them: its own object ("."), then the nearest object of that name or path inside
/// the button's ancestors, nearest first, then the whole scene.
/// </summary>
public sealed class ButtonTarget : IDataValue<ButtonTarget>
{
    private GameObject? _resolvedTarget;
    private GameObject? _resolvedArgument;

    public ButtonTarget(string method) => Method = method;

    /// <summary>A target given directly (in code).</summary>
    public ButtonTarget(GameObject target, string method, object? argument = null)
    {
        Target = target;
        Method = method;
        Value = argument;
    }

    /// <summary>A target given directly (in code); it calls this behaviour.</summary>
    public ButtonTarget(Behaviour behaviour, string method, object? argument = null)
    {
        Behaviour = behaviour;
        Target = behaviour.GameObject;
        Method = method;
        Value = argument;
    }

    public string Method { get; }
    /// <summary>The target object when given directly.</summary>
    public GameObject? Target { get; }
    /// <summary>The behaviour to call when given directly.</summary>
    public Behaviour? Behaviour { get; }
    /// <summary>The target's name or path as the data gave it.</summary>
    public string? TargetPath { get; private init; }
    /// <summary>The class name of the behaviour to call; null calls the first behaviour that has the method.</summary>
    public string? ComponentName { get; private init; }
    /// <summary>The argument's text as the data gave it.</summary>
    public string? Argument { get; private init; }
    /// <summary>The object argument's name or path as the data gave it.</summary>
    public string? ArgumentPath { get; private init; }
    /// <summary>An argument given directly (in code).</summary>
    public object? Value { get; }

    public static ButtonTarget FromData(YamlNode node, DataContext context)
    {
        if (node is not YamlMappingNode map) throw context.Fail(node, "a button target is a mapping with target and method");
        string? method = null, target = null, component = null, argument = null, obj = null;
        foreach (var (k, v) in map.Children)
        {
            var key = context.Scalar(k);
            switch (key)
            {
                case "method": method = context.Scalar(v); break;
                case "target": target = context.Scalar(v); break;
                case "component": component = context.Scalar(v); break;
                case "argument": argument = context.Scalar(v); break;
                case "object": obj = context.Scalar(v); break;
                default: throw context.Fail(k, $"unknown button target key '{key}' (target, method, component, argument, object)");
            }
        }
        if (string.IsNullOrEmpty(method)) throw context.Fail(node, "a button target needs a method");
        if (argument != null && obj != null) throw context.Fail(node, "a button target has either an argument or an object");
        if (component != null && context.Assets.Types.Find(component) == null)
            throw context.Fail(node, $"unknown class '{component}'");
        return new ButtonTarget(method) { TargetPath = target ?? ".", ComponentName = component, Argument = argument, ArgumentPath = obj };
    }

    /// <summary>A copy for a cloned button: names are looked up again in the copy's hierarchy.</summary>
    internal ButtonTarget Copy() => TargetPath == null
        ? this
        : new ButtonTarget(Method) { TargetPath = TargetPath, ComponentName = ComponentName, Argument = Argument, ArgumentPath = ArgumentPath };

    /// <summary>Calls the method once; returns false (and logs) when there is nothing to call.</summary>
    internal bool Invoke(GameObject from, Log log)
    {
        var target = Behaviour?.GameObject ?? Target ?? Resolve(from, TargetPath!, ref _resolvedTarget);
        if (target == null || target.IsRemoved)
        {
            log.Error($"button '{from.Name}': no object '{TargetPath}' to call {Method}");
            return false;
        }
        bool wantsArgument = Value != null || Argument != null || ArgumentPath != null;
        GameObject? argObject = ArgumentPath != null ? Resolve(from, ArgumentPath, ref _resolvedArgument) : null;
        if (ArgumentPath != null && argObject == null)
        {
            log.Error($"button '{from.Name}': no object '{ArgumentPath}' to pass to {Method}");
            return false;
        }
        if (Behaviour != null) return Call(Behaviour, wantsArgument, argObject, log, from);
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b) continue;
            if (ComponentName != null && b.GetType().Name != ComponentName) continue;
            if (HasMethod(b, wantsArgument)) return Call(b, wantsArgument, argObject, log, from);
        }
        log.Error($"button '{from.Name}': no behaviour on '{target.Name}' has {Method}");
        return false;
    }

    private bool HasMethod(Behaviour b, bool wantsArgument) =>
        (wantsArgument && Engine.Behaviour.FindMethod(b.GetType(), Method, 1) != null) || Engine.Behaviour.FindMethod(b.GetType(), Method, 0) != null;

    private bool Call(Behaviour b, bool wantsArgument, GameObject? argObject, Log log, GameObject from)
    {
        object? arg = null;
        if (wantsArgument)
        {
            var m = Engine.Behaviour.FindMethod(b.GetType(), Method, 1);
            if (m != null)
            {
                var type = m.GetParameters()[0].ParameterType;
                if (!TryConvert(type, argObject, out arg))
                {
                    log.Error($"button '{from.Name}': cannot pass '{(object?)ArgumentPath ?? Argument ?? Value}' to {b.GetType().Name}.{Method}({type.Name})");
                    return false;
                }
            }
        }
        return b.Invoke(Method, arg) || LogMissing(b, log, from);
    }

    private bool LogMissing(Behaviour b, Log log, GameObject from)
    {
        log.Error($"button '{from.Name}': {b.GetType().Name} has no {Method}");
        return false;
    }

    private bool TryConvert(Type type, GameObject? argObject, out object? result)
    {
        result = null;
        if (Value != null)
        {
            if (type.IsInstanceOfType(Value)) { result = Value; return true; }
            if (Value is GameObject go && typeof(Component).IsAssignableFrom(type)) return (result = go.GetComponent(type)) != null;
            return false;
        }
        if (argObject != null)
        {
            if (type.IsAssignableFrom(typeof(GameObject))) { result = argObject; return true; }
            if (type == typeof(Transform)) { result = argObject.Transform; return true; }
            if (typeof(Component).IsAssignableFrom(type)) return (result = argObject.GetComponent(type)) != null;
            return false;
        }
        var s = Argument!;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string) || type == typeof(object)) { result = s; return true; }
        if (type == typeof(int) && int.TryParse(s, NumberStyles.Integer, inv, out var i)) { result = i; return true; }
        if (type == typeof(float) && float.TryParse(s, NumberStyles.Float, inv, out var f)) { result = f; return true; }
        if (type == typeof(double) && double.TryParse(s, NumberStyles.Float, inv, out var d)) { result = d; return true; }
        if (type == typeof(bool) && bool.TryParse(s, out var bo)) { result = bo; return true; }
        if (type.IsEnum && Enum.TryParse(type, s, true, out var e)) { result = e; return true; }
        return false;
    }

    private static GameObject? Resolve(GameObject from, string path, ref GameObject? cache)
    {
        if (cache != null && !cache.IsRemoved) return cache;
        cache = Find(from, path);
        return cache;
    }

    /// <summary>Finds an object by name or path, from <paramref name="from"/> outwards.</summary>
    internal static GameObject? Find(GameObject from, string path)
    {
        if (path == ".") return from;
        var parts = path.Split('/', 2);
        for (var scope = from.Transform; scope != null; scope = scope.Parent)
        {
            var hit = Match(scope.GameObject, parts);
            if (hit != null) return hit;
            var deep = FindBelow(scope, parts);
            if (deep != null) return deep;
        }
        if (from.Scene != null)
            foreach (var o in from.Scene.AllObjects())
                if (!o.IsRemoved && Match(o, parts) is { } found) return found;
        return null;
    }

    private static GameObject? Match(GameObject o, string[] parts)
    {
        if (o.Name != parts[0]) return null;
        if (parts.Length == 1) return o;
        return o.Transform.Find(parts[1])?.GameObject;
    }

    // breadth first, so the nearest of several objects with the name wins
    private static GameObject? FindBelow(Transform scope, string[] parts)
    {
        var queue = new Queue<Transform>(scope.Children);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (!t.GameObject.IsRemoved && Match(t.GameObject, parts) is { } hit) return hit;
            foreach (var c in t.Children) queue.Enqueue(c);
        }
        return null;
    }

    internal void ForgetResolved()
    {
        _resolvedTarget = null;
        _resolvedArgument = null;
    }

    public override string ToString() => $"{TargetPath ?? Target?.Name}.{Method}";
}
