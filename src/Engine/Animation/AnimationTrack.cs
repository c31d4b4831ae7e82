using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>Which local property of a transform a track drives.</summary>
public enum AnimationProperty
{
    Position,
    /// <summary>Quaternion keys, blended by spherical interpolation.</summary>
    Rotation,
    /// <summary>Euler-degree keys, blended per angle (so 0 → 360 turns a full circle).</summary>
    EulerRotation,
    Scale,
}

/// <summary>Keyframes of one property of one transform (the animated object or a child by path such as "Arm/Hand").</summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;

    /// <summary>Keys must be given in time order; each value is xyz (w unused) or a quaternion for <see cref="AnimationProperty.Rotation"/>.</summary>
    public AnimationTrack(string path, AnimationProperty property, IReadOnlyList<(float Time, Vector4 Value)> keys)
    {
        if (keys.Count == 0) throw new ArgumentException("a track needs at least one key");
        Path = path;
        Property = property;
        _times = new float[keys.Count];
        _values = new Vector4[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time) throw new ArgumentException("keys must be in time order");
            _times[i] = keys[i].Time;
            var v = keys[i].Value;
            if (property == AnimationProperty.Rotation)
            {
                var q = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
                v = new Vector4(q.X, q.Y, q.Z, q.W);
            }
            _values[i] = v;
        }
    }

    /// <summary>"" for the animated object itself.</summary>
    public string Path { get; }
    public AnimationProperty Property { get; }
    public int KeyCount => _times.Length;
    public float EndTime => _times[^1];

    /// <summary>The value at a time: the first or last key outside the keyed range, linear in between.</summary>
    public Vector4 Evaluate(float time)
    {
        int n = _times.Length;
        if (n == 1 || time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        int hi = Array.BinarySearch(_times, time);
        if (hi >= 0)
        {
            // on a key; with several keys at one time the last wins (a jump)
            while (hi + 1 < n && _times[hi + 1] == time) hi++;
            return _values[hi];
        }
        hi = ~hi;
        int lo = hi - 1;
        float span = _times[hi] - _times[lo];
        float u = span <= 0 ? 1f : (time - _times[lo]) / span;
        if (Property == AnimationProperty.Rotation)
        {
            var q = Quaternion.Slerp(AsQuaternion(_values[lo]), AsQuaternion(_values[hi]), u);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(_values[lo], _values[hi], u);
    }

    internal static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Reads the tracked property from a transform.</summary>
    internal Vector4 Read(Transform t) => Property switch
    {
        AnimationProperty.Position => new Vector4(t.LocalPosition, 0),
        AnimationProperty.Scale => new Vector4(t.LocalScale, 0),
        _ => new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
    };

    /// <summary>The value as the transform stores it (Euler keys become a quaternion).</summary>
    internal Vector4 ToStored(Vector4 v)
    {
        if (Property != AnimationProperty.EulerRotation) return v;
        var q = MathX.Euler(v.X, v.Y, v.Z);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Writes a stored value, blended from <paramref name="from"/> by <paramref name="weight"/> (1 = only the value).</summary>
    internal void Write(Transform t, Vector4 stored, Vector4 from, float weight)
    {
        switch (Property)
        {
            case AnimationProperty.Position:
                var p = weight >= 1 ? stored : Vector4.Lerp(from, stored, weight);
                t.LocalPosition = new Vector3(p.X, p.Y, p.Z);
                break;
            case AnimationProperty.Scale:
                var s = weight >= 1 ? stored : Vector4.Lerp(from, stored, weight);
                t.LocalScale = new Vector3(s.X, s.Y, s.Z);
                break;
            default:
                var q = AsQuaternion(stored);
                t.LocalRotation = weight >= 1 ? q : Quaternion.Slerp(AsQuaternion(from), q, weight);
                break;
        }
    }
}
