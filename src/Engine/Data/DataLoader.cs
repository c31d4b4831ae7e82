/*
 * Turns parsed YAML into game objects in two passes, sharing one DataContext for each file.
 * BuildObject walks the nodes recursively, creating or cloning objects, adding components and
 * setting their members through reflection; each value goes through Convert, which hands its
 * result to an assign callback. A name that refers to another object can't be looked up yet, so
 * Convert queues its callback in Pending, and Resolve runs the queue after the last object is
 * built. ReadScene and ReadObjectAsset are the two entries that follow this order. Mistakes in the
 * data are reported as DataException with a file and line.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>
/// Reads scene and asset files. An object is a mapping with name, tag, layer, active, static, position,
/// rotation (Euler degrees), scale, components (each a mapping with "type" and fields by name) and
/// children; "asset: PATH" places another asset, with "set" overriding its fields by
/// "Child/Path/Type.field". A field that names an object takes the object's name (or path) in the same
/// file, or "{asset: PATH}" for an asset template.
/// </summary>
internal static class DataLoader
{
    /// <summary>The keys of an object node; a file whose top level holds one of them is an object asset.</summary>
    internal static readonly HashSet<string> ObjectKeys = new() { "name", "tag", "layer", "active", "static", "position", "rotation", "scale", "components", "children", "asset", "set" };

    /// <summary>
    /// Uses the first YAML document of the file and ignores later ones. An empty file has no
    /// document and is refused, as is a list or a single value at the top. A missing file is not
    /// caught here, so its exception reaches the caller.
    /// </summary>
    public static YamlMappingNode ParseFile(string fullPath, string file)
    {
        try
        {
            using var reader = new StreamReader(fullPath);
            var stream = new YamlStream();
            stream.Load(reader);
            if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
                throw new DataException(file, 1, "the file must hold a mapping");
            return root;
        }
        catch (YamlException ex)
        {
            throw new DataException(file, (int)ex.Start.Line, "not valid YAML: " + ex.Message);
        }
    }

    /// <summary>
    /// Settings come back as an action, not applied here, since no RenderSettings exists at this
    /// point; the caller runs it on the scene's own.
    /// </summary>
    public static SceneData ReadScene(AssetDatabase assets, string name, string file, YamlMappingNode root)
    {
        var ctx = new DataContext(assets, file);
        var roots = new List<GameObject>();
        Action<RenderSettings> settings = _ => { };
        foreach (var (k, v) in root.Children)
        {
            var key = ctx.Scalar(k);
            switch (key)
            {
                case "objects":
                    if (v is not YamlSequenceNode seq) throw ctx.Fail(v, "objects must be a list");
                    foreach (var item in seq) roots.Add(BuildObject(ctx, item, null));
                    break;
                case "settings":
                    settings = ReadSettings(ctx, v);
                    break;
                default:
                    throw ctx.Fail(k, $"unknown scene key '{key}' (expected objects, settings)");
            }
        }
        // Must follow the loop over the whole file, so that a reference can name an object written
        // further down.
        Resolve(ctx);
        return new SceneData { Name = name, Roots = roots, ApplySettings = settings };
    }

    public static GameObject ReadObjectAsset(AssetDatabase assets, string file, YamlMappingNode root)
    {
        var ctx = new DataContext(assets, file);
        var o = BuildObject(ctx, root, null);
        Resolve(ctx);
        return o;
    }

    private static Action<RenderSettings> ReadSettings(DataContext ctx, YamlNode node)
    {
        if (node is not YamlMappingNode map) throw ctx.Fail(node, "settings must be a mapping");
        var actions = new List<Action<RenderSettings>>();
        foreach (var (k, v) in map.Children)
        {
            var key = ctx.Scalar(k);
            var prop = typeof(RenderSettings).GetProperty(key, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                       ?? throw ctx.Fail(k, $"unknown setting '{key}'");
            // Converted while reading, so that a bad value fails here with its line and not later
            // when the action runs.
            var value = ConvertNow(ctx, prop.PropertyType, v);
            actions.Add(r => prop.SetValue(r, value));
        }
        return r => { foreach (var a in actions) a(r); };
    }

    /// <summary>
    /// The order of steps matters. The object joins its parent first, then takes its plain keys,
    /// then its components, then the overrides, then its children. Overrides can therefore reach
    /// components added by the same node, and their paths see the children that came with the asset
    /// but not those listed under "children".
    /// </summary>
    private static GameObject BuildObject(DataContext ctx, YamlNode node, Transform? parent)
    {
        if (node is not YamlMappingNode map) throw ctx.Fail(node, "an object must be a mapping");
        GameObject o;
        var assetNode = Get(map, "asset");
        if (assetNode != null)
        {
            var path = ctx.Scalar(assetNode);
            GameObject template;
            try
            {
                template = ctx.Assets.LoadTemplate(path);
            }
            catch (DataException ex) when (ex.File != path + ".yaml")
            {
                // The error already names another file, such as an asset nested inside this one,
                // so it passes unchanged.
                throw;
            }
            catch (DataException ex)
            {
                // Reports at the line that places the asset and keeps the asset's own position in
                // the text, as in "a.yaml:12: asset 'lamp': lamp.yaml:7: ...".
                throw new DataException(ctx.File, DataContext.Line(assetNode), $"asset '{path}': {ex.Message}");
            }
            catch (FileNotFoundException)
            {
                throw ctx.Fail(assetNode, $"no asset '{path}'");
            }
            // The node's keys are written to a clone, so one placement's changes stay off the
            // template that other placements start from.
            o = ObjectCloner.Clone(template, keepName: true);
        }
        else
        {
            o = new GameObject("GameObject");
        }
        o.Source = $"{ctx.File}:{DataContext.Line(map)}";
        if (parent != null) o.Transform.SetParentRaw(parent);
        // Built holds objects in file order, parents before children, and FindByName returns the
        // first match in that order.
        ctx.Built.Add(o);
        // Objects that came with the asset are listed too, so fields in this file can refer to
        // them by name.
        if (assetNode != null) foreach (var d in o.SelfAndDescendants()) if (d != o) ctx.Built.Add(d);

        foreach (var (k, v) in map.Children)
        {
            var key = ctx.Scalar(k);
            // The keys components, children, asset and set pass this check but have no case below;
            // they are handled outside the loop, whatever their position in the file.
            if (!ObjectKeys.Contains(key)) throw ctx.Fail(k, $"unknown object key '{key}'");
            switch (key)
            {
                case "name": o.Name = ctx.Scalar(v); break;
                case "tag": o.Tag = ctx.Scalar(v); break;
                case "layer":
                    {
                        var s = ctx.Scalar(v);
                        // Accepts a number or a layer name, and both results must lie in 0 to 31.
                        int layer = int.TryParse(s, out var n) ? n : Layers.NameToLayer(s);
                        if (layer is < 0 or > 31) throw ctx.Fail(v, $"unknown layer '{s}'");
                        o.Layer = layer;
                        break;
                    }
                case "active": o.SetActive((bool)ConvertNow(ctx, typeof(bool), v)!); break;
                case "static": o.IsStatic = (bool)ConvertNow(ctx, typeof(bool), v)!; break;
                case "position": o.Transform.LocalPosition = (Vector3)ConvertNow(ctx, typeof(Vector3), v)!; break;
                case "rotation": o.Transform.LocalRotation = (Quaternion)ConvertNow(ctx, typeof(Quaternion), v)!; break;
                case "scale":
                    // A single number scales the three axes alike: "scale: 2" gives (2, 2, 2).
                    o.Transform.LocalScale = v is YamlScalarNode ? new Vector3(ctx.Float(v)) : (Vector3)ConvertNow(ctx, typeof(Vector3), v)!;
                    break;
            }
        }
        if (Get(map, "components") is { } comps)
        {
            if (comps is not YamlSequenceNode seq) throw ctx.Fail(comps, "components must be a list");
            foreach (var c in seq) BuildComponent(ctx, o, c);
        }
        if (Get(map, "set") is { } set)
        {
            if (set is not YamlMappingNode sm) throw ctx.Fail(set, "set must be a mapping");
            foreach (var (k, v) in sm.Children) ApplyOverride(ctx, o, ctx.Scalar(k), k, v);
        }
        if (Get(map, "children") is { } kids)
        {
            if (kids is not YamlSequenceNode seq) throw ctx.Fail(kids, "children must be a list");
            foreach (var c in seq) BuildObject(ctx, c, o.Transform);
        }
        return o;
    }

    /// <summary>
    /// Splits at the last dot and then at the last slash. "Arm/Hand/Light.range" gives the field
    /// "range", the type "Light" and the child path "Arm/Hand"; "Light.range" has no path and
    /// targets the root. Using the last dot lets child names contain dots.
    /// </summary>
    private static void ApplyOverride(DataContext ctx, GameObject root, string key, YamlNode keyNode, YamlNode value)
    {
        int dot = key.LastIndexOf('.');
        if (dot <= 0) throw ctx.Fail(keyNode, $"override '{key}' must read Type.field or Child/Type.field");
        var target = key[..dot];
        var field = key[(dot + 1)..];
        int slash = target.LastIndexOf('/');
        var obj = root;
        var typeName = target;
        if (slash >= 0)
        {
            var t = root.Transform.Find(target[..slash]) ?? throw ctx.Fail(keyNode, $"no child '{target[..slash]}' in '{root.Name}'");
            obj = t.GameObject;
            typeName = target[(slash + 1)..];
        }
        Component? comp = typeName == "Transform" ? obj.Transform : null;
        // Compares the exact class name, so a base class name doesn't match, and the first of
        // several components of one class is taken.
        if (comp == null)
            foreach (var c in obj.ComponentList)
                if (c.GetType().Name == typeName) { comp = c; break; }
        if (comp == null) throw ctx.Fail(keyNode, $"'{obj.Name}' has no {typeName}");
        SetMember(ctx, comp, field, keyNode, value);
    }

    private static void BuildComponent(DataContext ctx, GameObject o, YamlNode node)
    {
        YamlMappingNode map;
        YamlNode typeNode;
        // A bare "- Light" is short for a mapping that has only a type, so it gets an empty map
        // and the field loop has nothing to do.
        if (node is YamlScalarNode bare)
        {
            map = new YamlMappingNode();
            typeNode = bare;
        }
        else if (node is YamlMappingNode m)
        {
            map = m;
            typeNode = Get(map, "type") ?? throw ctx.Fail(map, "component without a type");
        }
        else throw ctx.Fail(node, "a component must be a mapping with a type");
        var typeName = ctx.Scalar(typeNode);
        var registry = ctx.Assets.Types;
        if (registry.IsAmbiguous(typeName)) throw ctx.Fail(typeNode, $"class name '{typeName}' is ambiguous");
        var type = registry.Find(typeName) ?? throw ctx.Fail(typeNode, $"unknown class '{typeName}'");
        Component comp;
        try
        {
            // Needs a parameterless constructor. If the constructor itself throws, reflection
            // wraps the error, which is why the message is taken from the inner exception.
            comp = (Component)Activator.CreateInstance(type)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
        {
            throw ctx.Fail(typeNode, $"cannot create {typeName}: {(ex.InnerException ?? ex).Message}");
        }
        // Set before the fields, because SetMember passes this object on as the starting point for
        // resolving references, and a property setter may rely on it.
        comp.GameObject = o;
        o.ComponentList.Add(comp);
        foreach (var (k, v) in map.Children)
        {
            var key = ctx.Scalar(k);
            if (key == "type") continue;
            // Goes through EnabledRaw instead of the property, which FindProperty leaves out on
            // purpose of its name check.
            if (key == "enabled") { comp.EnabledRaw((bool)ConvertNow(ctx, typeof(bool), v)!); continue; }
            SetMember(ctx, comp, key, k, v);
        }
    }

    /// <summary>
    /// Tries an exact field, an exact property, then each again ignoring case, so members that
    /// differ only in case stay reachable by their exact spelling. The Assign callback may run only
    /// in Resolve; it captures the value node, so a refusal still reports the right line.
    /// </summary>
    private static void SetMember(DataContext ctx, Component comp, string name, YamlNode keyNode, YamlNode value)
    {
        var type = comp.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? member = (MemberInfo?)FindField(type, name, flags, false) ?? FindProperty(type, name, false)
                             ?? (MemberInfo?)FindField(type, name, flags, true) ?? FindProperty(type, name, true);
        if (member == null) throw ctx.Fail(keyNode, $"unknown field '{name}' on {type.Name}");
        Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        Action<object?> set = member is FieldInfo fi ? v => fi.SetValue(comp, v) : v => ((PropertyInfo)member).SetValue(comp, v);
        void Assign(object? v)
        {
            try
            {
                set(v);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // a property may refuse a value: say so at the value's line
                throw ctx.Fail(value, $"{type.Name}.{member.Name} refuses this value: {ex.InnerException.Message}");
            }
        }
        Convert(ctx, memberType, value, Assign, comp.GameObject);
    }

    /// <summary>
    /// Climbs the base classes one at a time, because reflection doesn't return private fields
    /// inherited from a base. The most derived match wins. Readonly and const fields are skipped,
    /// and a non-public field needs a leading underscore or the DataField attribute. The underscore
    /// is part of the name to be given.
    /// </summary>
    private static FieldInfo? FindField(Type type, string name, BindingFlags flags, bool ignoreCase)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(flags | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral && string.Equals(f.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                    && (f.IsPublic || f.Name.StartsWith('_') || f.GetCustomAttribute<DataFieldAttribute>() != null))
                    return f;
        return null;
    }

    private static PropertyInfo? FindProperty(Type type, string name, bool ignoreCase)
    {
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.CanWrite && p.SetMethod!.IsPublic && string.Equals(p.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                && p.Name != nameof(Component.Enabled))
                return p;
        return null;
    }

    /// <summary>Converts now; object references are resolved once the whole file is built.</summary>
    internal static object? ConvertNow(DataContext ctx, Type type, YamlNode node)
    {
        object? result = null;
        Convert(ctx, type, node, v => result = v, null);
        return result;
    }

    private static bool IsReference(Type t) => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Delivers through assign instead of returning, so that a reference can be filled in later,
    /// even deep inside a list. "from" is the object whose component holds the field, or null where
    /// named references aren't allowed.
    /// </summary>
    private static void Convert(DataContext ctx, Type type, YamlNode node, Action<object?> assign, GameObject? from)
    {
        // Only an unquoted ~, null or empty value means null, so a quoted "null" can still name an
        // object. Strings are excluded and keep the text as written. For a plain value type such
        // as int, the text goes on to the parser and is refused there.
        if (node is YamlScalarNode sn && sn.Style == ScalarStyle.Plain && (sn.Value is "~" or "null" or "") && (!type.IsValueType || Nullable.GetUnderlyingType(type) != null) && type != typeof(string))
        {
            assign(null);
            return;
        }
        // Has to come after the null test, which needs to know whether the type was nullable.
        var under = Nullable.GetUnderlyingType(type);
        if (under != null) type = under;

        if (IsReference(type))
        {
            if (node is YamlMappingNode rm && Get(rm, "asset") is { } ap)
            {
                var path = ctx.Scalar(ap);
                GameObject template;
                try { template = ctx.Assets.LoadTemplate(path); }
                catch (FileNotFoundException) { throw ctx.Fail(ap, $"no asset '{path}'"); }
                // Hands out the template itself, not a clone, so fields naming the same asset are
                // meant to share it.
                assign(type == typeof(GameObject) ? template : ComponentOf(ctx, template, type, ap));
                return;
            }
            var name = ctx.Scalar(node);
            if (from == null) throw ctx.Fail(node, "object references are only allowed in component fields");
            // The line is stored with the entry so that Resolve can report a missing name where it
            // was written.
            ctx.Pending.Add((name, DataContext.Line(node), type, assign, from));
            return;
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            if (node is not YamlSequenceNode seq) throw ctx.Fail(node, $"expected a list for {Friendly(type)}");
            var arr = Array.CreateInstance(et, seq.Children.Count);
            for (int i = 0; i < seq.Children.Count; i++)
            {
                // A for loop has one variable for its whole run, so a queued callback that
                // captured i would see its final value. With three elements, each would write to
                // index 3, past the end.
                int idx = i;
                Convert(ctx, et, seq.Children[i], v => arr.SetValue(v, idx), from);
            }
            // Assigned while named references may still be empty; Resolve later writes them into
            // this same array.
            assign(arr);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            if (node is not YamlSequenceNode seq) throw ctx.Fail(node, $"expected a list for {Friendly(type)}");
            var list = (IList)Activator.CreateInstance(type)!;
            var slots = new object?[seq.Children.Count];
            // Fills the list to its full length first, since list[idx] can only replace an
            // existing entry and queued references arrive after the others.
            for (int i = 0; i < seq.Children.Count; i++) list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
            for (int i = 0; i < seq.Children.Count; i++)
            {
                int idx = i;
                Convert(ctx, et, seq.Children[i], v => list[idx] = v, from);
            }
            assign(list);
            return;
        }
        assign(ConvertValue(ctx, type, node));
    }

    private static object ComponentOf(DataContext ctx, GameObject o, Type type, YamlNode at)
    {
        if (type == typeof(Transform)) return o.Transform;
        return o.GetComponent(type) ?? throw ctx.Fail(at, $"'{o.Name}' has no {type.Name}");
    }

    /// <summary>
    /// Remembers null for types without a reader too, so the interface search runs once per type.
    /// The lock guards the dictionary only, and the reader is invoked after it is released.
    /// </summary>
    private static readonly Dictionary<Type, MethodInfo?> FromDataCache = new();

    private static object ConvertValue(DataContext ctx, Type type, YamlNode node)
    {
        if (type == typeof(string)) return ctx.Scalar(node);
        if (type == typeof(float)) return ctx.Float(node);
        if (type == typeof(double)) return (double)ctx.Float(node);
        if (type == typeof(int))
        {
            var s = ctx.Scalar(node);
            // Fractions such as "2.5" and numbers beyond the int range both fail.
            if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
            throw ctx.Fail(node, $"'{s}' is not a whole number");
        }
        if (type == typeof(bool))
        {
            var s = ctx.Scalar(node);
            return s switch
            {
                "true" or "True" or "yes" or "on" => true,
                "false" or "False" or "no" or "off" => false,
                _ => throw ctx.Fail(node, $"'{s}' is not true or false"),
            };
        }
        if (type.IsEnum)
        {
            var s = ctx.Scalar(node);
            // Ignores case, and also takes numeric text and comma-separated names, as
            // Enum.TryParse does.
            if (Enum.TryParse(type, s, true, out var e)) return e!;
            throw ctx.Fail(node, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2)) { var f = Floats(ctx, node, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(ctx, node, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(ctx, node, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(ctx, node, 3, 4);
            // Three numbers are Euler angles; four are the quaternion's x, y, z and w, normalised
            // because hand-written values are rarely of unit length.
            return f.Length == 3 ? MathX.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            // Hex text must be quoted in the file, because YAML reads an unquoted # after a space
            // as a comment. In list form a missing fourth number means an alpha of 1.
            if (node is YamlScalarNode s)
            {
                if (Color.TryParseHex(s.Value ?? "", out var hex)) return hex;
                throw ctx.Fail(node, $"'{s.Value}' is not a colour (#rrggbb or [r, g, b, a])");
            }
            var f = Floats(ctx, node, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        MethodInfo? fromData;
        lock (FromDataCache)
        {
            if (!FromDataCache.TryGetValue(type, out fromData))
            {
                // A type joins in by implementing IDataValue<> and having a public static
                // FromData(YamlNode, DataContext).
                fromData = type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDataValue<>))
                    ? type.GetMethod("FromData", BindingFlags.Public | BindingFlags.Static, new[] { typeof(YamlNode), typeof(DataContext) })
                    : null;
                FromDataCache[type] = fromData;
            }
        }
        if (fromData != null)
        {
            try
            {
                return fromData.Invoke(null, new object[] { node, ctx })!;
            }
            catch (TargetInvocationException ex) when (ex.InnerException is DataException de)
            {
                // Reflection wraps what the reader throws. A DataException is unwrapped because it
                // already holds its own, more exact line; other errors get the line of the whole
                // value.
                throw de;
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                throw ctx.Fail(node, $"cannot read {type.Name}: {ex.InnerException.Message}");
            }
        }
        throw ctx.Fail(node, $"a field of type {Friendly(type)} cannot be set from a data file");
    }

    /// <summary>
    /// The count must lie between min and max inclusive, so callers can index up to min without
    /// checking and test Length for the optional last number.
    /// </summary>
    private static float[] Floats(DataContext ctx, YamlNode node, int min, int max)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw ctx.Fail(node, min == max ? $"expected a list of {min} numbers" : $"expected a list of {min} to {max} numbers");
        return seq.Children.Select(ctx.Float).ToArray();
    }

    /// <summary>
    /// Runs the queued callbacks in file order. The first name that can't be found, or that lacks
    /// the wanted component, stops the load.
    /// </summary>
    private static void Resolve(DataContext ctx)
    {
        foreach (var p in ctx.Pending)
        {
            var target = FindByName(ctx, p.Name, p.From);
            if (target == null) throw new DataException(ctx.File, p.Line, $"no object named '{p.Name}' in this file");
            if (p.Type == typeof(GameObject)) p.Assign(target);
            else
            {
                var c = p.Type == typeof(Transform) ? target.Transform : target.GetComponent(p.Type);
                if (c == null) throw new DataException(ctx.File, p.Line, $"'{p.Name}' has no {p.Type.Name}");
                p.Assign(c);
            }
        }
        ctx.Pending.Clear();
    }

    private static GameObject? FindByName(DataContext ctx, string name, GameObject from)
    {
        // A dot means the object that holds the referring component.
        if (name == ".") return from;
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            // The first part may match an object at any depth. If the rest of the path isn't found
            // below it, the next object of that name is tried.
            foreach (var o in ctx.Built)
                if (o.Name == parts[0] && o.Transform.Find(parts[1]) is { } t) return t.GameObject;
            return null;
        }
        // prefer the nearest: inside the referring object's own tree, then anywhere in the file
        var root = from.Transform.Root.GameObject;
        foreach (var o in root.SelfAndDescendants())
            if (o.Name == name) return o;
        foreach (var o in ctx.Built)
            if (o.Name == name) return o;
        return null;
    }

    /// <summary>
    /// Returns null only when the key is absent. A key with nothing after it gives an empty scalar
    /// node, so a bare "components:" fails the caller's list check.
    /// </summary>
    internal static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    /// <summary>
    /// Recurses through array types for error texts, so float[] reads "Single[]".
    /// </summary>
    private static string Friendly(Type t) => t.IsArray ? Friendly(t.GetElementType()!) + "[]" : t.Name;
}
