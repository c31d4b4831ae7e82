using YamlDotNet.RepresentationModel;

namespace Morrowveil.Engine;

/// <summary>
/// One state of an <see cref="Animator"/>: a clip and the boolean parameters that select it. In data:
/// <c>{name: walk, clip: Animations/NunWalk, when: {walk: true}, speed: 1}</c>.
/// </summary>
public sealed class AnimatorState : IDataValue<AnimatorState>
{
    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    /// <summary>Parameter values that must all hold. A state without conditions is only chosen as the default.</summary>
    public Dictionary<string, bool> Conditions { get; set; } = new();
    /// <summary>Multiplies the animator's speed while this state plays.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState When(string parameter, bool value = true)
    {
        Conditions[parameter] = value;
        return this;
    }

    internal bool Holds(Dictionary<string, bool> parameters)
    {
        if (Conditions.Count == 0) return false;
        foreach (var (name, want) in Conditions)
            if ((parameters.TryGetValue(name, out var v) && v) != want) return false;
        return true;
    }

    public static AnimatorState FromData(YamlNode node, DataContext context)
    {
        if (node is not YamlMappingNode map) throw context.Fail(node, "an animator state is a mapping with name and clip");
        var state = new AnimatorState();
        foreach (var (k, v) in map.Children)
        {
            var key = context.Scalar(k);
            switch (key)
            {
                case "name": state.Name = context.Scalar(v); break;
                case "clip": state.Clip = (AnimationClip?)context.Convert(typeof(AnimationClip), v); break;
                case "speed": state.Speed = context.Float(v); break;
                case "when":
                case "conditions":
                    if (v is not YamlMappingNode cm) throw context.Fail(v, "conditions are a mapping of parameter: true/false");
                    foreach (var (ck, cv) in cm.Children)
                        state.Conditions[context.Scalar(ck)] = (bool)context.Convert(typeof(bool), cv)!;
                    break;
                default:
                    throw context.Fail(k, $"unknown animator state key '{key}' (expected name, clip, when, speed)");
            }
        }
        if (state.Name.Length == 0) throw context.Fail(node, "an animator state needs a name");
        return state;
    }

    public override string ToString() => $"state '{Name}'";
}
