/*
 * Describes a piece of movement as data: tracks of keyframes, events in time order, a length and a
 * loop flag. Clips are built by chained calls in code or by FromData, which passes YAML through
 * Read, ReadTrack, ReadKey and ReadEvent; both ways end in AddTrack and Event, so the list rules
 * live there. Playing state such as the play head or the blend is kept in ClipPlayer, which reads
 * Length, Loop, Tracks and Events as it advances. SampleInto poses an object straight from a clip,
 * without a player and without firing events.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>
/// Keyframed movement of an object and its children, with events. Data files give a clip inline or as
/// the path of a clip file ("Animations/WallOpen" is assets/Animations/WallOpen.yaml holding a
/// <c>clip:</c> node):
/// <code>
/// clip:
///   length: 2            # default: the last key or event
///   loop: true           # default: play once and hold the last pose
///   tracks:
///     - path: Arm/Hand   # default: the animated object itself
///       position: [[0, 0, 0, 0], [1, 0, 1, 0]]      # [time, x, y, z]
///       euler:    [[0, 0, 0, 0], [2, 0, 360, 0]]    # Euler degrees, blended per angle
///       rotation: [[0, 0, 0, 0, 1], [1, 0, 0.7071, 0, 0.7071]]  # quaternion x, y, z, w
///       scale:    [{time: 0, value: [1, 1, 1]}, {time: 1, value: [2, 2, 2]}]
///   events:
///     - {time: 1.5, function: _EndAnimation}
///     - {time: 0.5, function: _Hit, argument: 2, path: Arm}
/// </code>
/// A <c>rotation</c> key with three numbers after the time is read as Euler degrees too.
/// </summary>
public sealed class AnimationClip : IDataValue<AnimationClip>
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    /// <summary>
    /// Null means no length was given, so Length is worked out from the content on each read.
    /// </summary>
    private float? _length;

    public string Name { get; set; } = "Clip";
    public bool Loop { get; set; }

    /// <summary>Seconds of one pass: set, or the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            // A set length wins even when it is shorter than the content. ClipPlayer then stops or
            // wraps there, so keys and events past it are not reached.
            if (_length.HasValue) return _length.Value;
            // Starting at 0 gives an empty clip length 0. With tracks ending at 1 and an event at
            // 1.5 the result is 1.5, so a late event still lies inside the pass.
            float end = 0;
            foreach (var t in _tracks) end = MathF.Max(end, t.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        // A negative length is stored as 0, which still counts as set: the clip becomes a single
        // pose at time 0, whatever its keys say.
        set => _length = MathF.Max(0, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    // ---------------------------------------------------------------- building in code

    public AnimationClip AddTrack(AnimationTrack track)
    {
        // ClipPlayer pairs its transforms with tracks by index when it binds, so a track added to
        // a clip already playing is not driven until the player binds again.
        _tracks.Add(track);
        return this;
    }

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(new AnimationTrack(path, AnimationProperty.Position, keys.Select(k => (k.Time, new Vector4(k.Value, 0))).ToArray()));

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(new AnimationTrack(path, AnimationProperty.Scale, keys.Select(k => (k.Time, new Vector4(k.Value, 0))).ToArray()));

    /// <summary>
    /// The keys stay in degrees and are turned into a quaternion only after blending, in ToStored;
    /// converting them here would lose full turns such as 0 to 360.
    /// </summary>
    public AnimationClip Euler(string path, params (float Time, Vector3 Degrees)[] keys) =>
        AddTrack(new AnimationTrack(path, AnimationProperty.EulerRotation, keys.Select(k => (k.Time, new Vector4(k.Degrees, 0))).ToArray()));

    /// <summary>
    /// The AnimationTrack constructor normalises these keys, so they need not have unit length, and
    /// it throws when no keys are given.
    /// </summary>
    public AnimationClip Rotation(string path, params (float Time, Quaternion Value)[] keys) =>
        AddTrack(new AnimationTrack(path, AnimationProperty.Rotation, keys.Select(k => (k.Time, new Vector4(k.Value.X, k.Value.Y, k.Value.Z, k.Value.W))).ToArray()));

    public AnimationClip Event(float time, string function, object? argument = null, string path = "")
    {
        var e = new AnimationEvent(MathF.Max(0, time), function, argument, path);
        // Searches back from the end for the insertion point. The strict comparison keeps events
        // of equal time in the order they were added: with events at 0.5 and 1.5, a new one at 0.5
        // goes to index 1, between them. ClipPlayer collects due events in list order, so calls
        // within a pass depend on this sorting.
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }

    /// <summary>Puts the pose at <paramref name="time"/> (wrapped for a loop, held at the ends) on the object and its children.</summary>
    public void SampleInto(Transform root, float time)
    {
        time = LocalTime(time);
        foreach (var track in _tracks)
        {
            // An empty path means the root itself. A child that is not found is skipped, and the
            // other tracks still apply.
            var t = track.Path.Length == 0 ? root : root.Find(track.Path);
            // At weight 1 Write ignores the pose to blend from, so a default value will do there.
            if (t != null) track.Write(t, track.ToStored(track.Evaluate(time)), default, 1);
        }
    }

    /// <summary>
    /// Maps any time into the clip. ClipPlayer also uses it for looping clips, so both ways of
    /// posing wrap alike.
    /// </summary>
    internal float LocalTime(float time)
    {
        float len = Length;
        // A clip without duration has only the pose at 0; the remainder by zero below would give
        // NaN.
        if (len <= 0) return 0;
        if (Loop)
        {
            // The remainder keeps the sign of the time, so negative results are shifted up by one
            // length. With length 2, a time of 5 gives 1 and -0.5 gives 1.5; exactly 2 gives 0,
            // the first pose rather than the last.
            time %= len;
            return time < 0 ? time + len : time;
        }
        return Math.Clamp(time, 0, len);
    }

    // ---------------------------------------------------------------- data

    public static AnimationClip FromData(YamlNode node, DataContext context)
    {
        // A scalar is taken as a clip file's path; any other node is read as an inline clip.
        if (node is YamlScalarNode)
        {
            var path = context.Scalar(node);
            return context.Assets.GetOrLoad("animation:" + path, () =>
            {
                YamlNode clipNode;
                DataContext clipContext;
                try
                {
                    (clipNode, clipContext) = context.Assets.LoadValueNode(path, "clip");
                }
                catch (FileNotFoundException)
                {
                    // The failure is reported at the node that names the clip. Only the file
                    // lookup sits in the try block, so errors from reading the clip's content pass
                    // through unchanged.
                    throw context.Fail(node, $"no animation clip '{path}'");
                }
                // The clip's nodes are read with the context that was loaded with them, not the
                // caller's. The last path segment is the starting name ("Animations/WallOpen"
                // gives "WallOpen"), which a name key in the clip replaces.
                return Read(clipNode, clipContext, System.IO.Path.GetFileName(path));
            });
        }
        return Read(node, context, "Clip");
    }

    private static AnimationClip Read(YamlNode node, DataContext ctx, string name)
    {
        if (node is not YamlMappingNode map) throw ctx.Fail(node, "an animation clip must be a mapping or a clip file's path");
        var clip = new AnimationClip { Name = name };
        // Keys are applied in the order they stand. Both loop and wrap set Loop, so the later one
        // wins.
        foreach (var (k, v) in map.Children)
        {
            var key = ctx.Scalar(k);
            switch (key)
            {
                case "name": clip.Name = ctx.Scalar(v); break;
                case "length": clip.Length = ctx.Float(v); break;
                case "loop": clip.Loop = (bool)ctx.Convert(typeof(bool), v)!; break;
                case "wrap":
                    {
                        var s = ctx.Scalar(v);
                        clip.Loop = s switch
                        {
                            "loop" or "Loop" => true,
                            "once" or "Once" => false,
                            _ => throw ctx.Fail(v, $"'{s}' is not loop or once"),
                        };
                        break;
                    }
                case "tracks":
                    if (v is not YamlSequenceNode tracks) throw ctx.Fail(v, "tracks must be a list");
                    foreach (var t in tracks) ReadTrack(ctx, clip, t);
                    break;
                case "events":
                    if (v is not YamlSequenceNode events) throw ctx.Fail(v, "events must be a list");
                    foreach (var e in events) ReadEvent(ctx, clip, e);
                    break;
                default:
                    throw ctx.Fail(k, $"unknown clip key '{key}' (expected name, length, loop, wrap, tracks, events)");
            }
        }
        return clip;
    }

    private static void ReadTrack(DataContext ctx, AnimationClip clip, YamlNode node)
    {
        if (node is not YamlMappingNode map) throw ctx.Fail(node, "a track must be a mapping");
        string path = "";
        // The path is fetched before the loop because it may stand after the key lists in the
        // mapping. Outer slashes are dropped: "/Arm/Hand/" becomes "Arm/Hand".
        if (DataLoader.Get(map, "path") is { } p) path = ctx.Scalar(p).Trim('/');
        bool any = false;
        foreach (var (k, v) in map.Children)
        {
            var key = ctx.Scalar(k);
            if (key == "path") continue;
            // Each property in the mapping becomes its own track with the shared path; counts
            // holds how many numbers may follow the time.
            var (property, counts) = key switch
            {
                "position" => (AnimationProperty.Position, new[] { 3 }),
                "scale" => (AnimationProperty.Scale, new[] { 3 }),
                "euler" => (AnimationProperty.EulerRotation, new[] { 3 }),
                "rotation" => (AnimationProperty.Rotation, new[] { 3, 4 }),
                _ => throw ctx.Fail(k, $"unknown track key '{key}' (expected path, position, rotation, euler, scale)"),
            };
            if (v is not YamlSequenceNode keys || keys.Children.Count == 0) throw ctx.Fail(v, $"{key} must be a list of keys");
            var list = new List<(float, Vector4)>();
            // The size of the first key binds the rest, since the choice between Euler and
            // quaternion is made once for the whole track.
            int? width = null;
            foreach (var keyNode in keys)
            {
                var (time, values) = ReadKey(ctx, keyNode);
                if (!counts.Contains(values.Length))
                    throw ctx.Fail(keyNode, $"a {key} key needs a time and {string.Join(" or ", counts)} numbers");
                if (width.HasValue && width != values.Length) throw ctx.Fail(keyNode, "every key of a track must have the same size");
                width = values.Length;
                // Equal times are allowed and make a jump: AnimationTrack.Evaluate takes the last
                // key at that time.
                if (list.Count > 0 && time < list[^1].Item1) throw ctx.Fail(keyNode, "keys must be in time order");
                if (time < 0) throw ctx.Fail(keyNode, "a key's time cannot be negative");
                list.Add((time, new Vector4(values[0], values[1], values[2], values.Length > 3 ? values[3] : 0)));
            }
            // This must happen before the track is built, because the constructor would normalise
            // the degrees as if they were a quaternion.
            if (property == AnimationProperty.Rotation && width == 3) property = AnimationProperty.EulerRotation;
            clip.AddTrack(new AnimationTrack(path, property, list));
            any = true;
        }
        if (!any) throw ctx.Fail(node, "a track needs position, rotation, euler or scale keys");
    }

    private static (float Time, float[] Values) ReadKey(DataContext ctx, YamlNode node)
    {
        if (node is YamlSequenceNode seq)
        {
            // Only a time and at least one number are required here; ReadTrack checks the exact
            // count for the property.
            if (seq.Children.Count < 2) throw ctx.Fail(node, "a key is [time, values...]");
            return (ctx.Float(seq.Children[0]), seq.Children.Skip(1).Select(ctx.Float).ToArray());
        }
        if (node is YamlMappingNode map)
        {
            var t = DataLoader.Get(map, "time") ?? DataLoader.Get(map, "t") ?? throw ctx.Fail(node, "a key needs a time");
            var v = DataLoader.Get(map, "value") ?? DataLoader.Get(map, "v") ?? throw ctx.Fail(node, "a key needs a value");
            if (v is not YamlSequenceNode vs) throw ctx.Fail(v, "a key's value is a list of numbers");
            return (ctx.Float(t), vs.Children.Select(ctx.Float).ToArray());
        }
        throw ctx.Fail(node, "a key is [time, values...] or {time, value}");
    }

    private static void ReadEvent(DataContext ctx, AnimationClip clip, YamlNode node)
    {
        if (node is not YamlMappingNode map) throw ctx.Fail(node, "an event must be a mapping with time and function");
        // Null tells a missing time from a time of 0, which is valid.
        float? time = null;
        string? function = null;
        object? argument = null;
        string path = "";
        foreach (var (k, v) in map.Children)
        {
            var key = ctx.Scalar(k);
            switch (key)
            {
                case "time": time = ctx.Float(v); break;
                case "function": function = ctx.Scalar(v); break;
                case "path": path = ctx.Scalar(v).Trim('/'); break;
                case "argument":
                    {
                        var s = ctx.Scalar(v);
                        // Only an unquoted number becomes a float: 2 gives 2f, while "2" in quotes
                        // stays text. AnimationSystem later tries to convert the value to the
                        // called method's parameter type, so 2f can reach an int parameter.
                        argument = float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && v is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain } ? f : s;
                        break;
                    }
                default:
                    throw ctx.Fail(k, $"unknown event key '{key}' (expected time, function, argument, path)");
            }
        }
        if (time == null) throw ctx.Fail(node, "an event needs a time");
        if (string.IsNullOrEmpty(function)) throw ctx.Fail(node, "an event needs a function");
        if (time < 0) throw ctx.Fail(node, "an event's time cannot be negative");
        // Adding through Event puts the entry in time order, so the file may list events in any
        // order.
        clip.Event(time.Value, function, argument, path);
    }

    public override string ToString() => $"AnimationClip '{Name}' ({Length:0.##} s{(Loop ? ", loop" : "")})";
}
