using System.Numerics;

namespace Toolkit.Animation;

/// <summary>Keys for one property of one object, found by a path relative to the animated object ("" = itself).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, IReadOnlyList<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Count == 0)
            throw new ArgumentException("a track needs at least one key", nameof(keys));
        for (int i = 1; i < keys.Count; i++)
            if (!(keys[i].Time >= keys[i - 1].Time))
                throw new ArgumentException($"key {i} at {keys[i].Time} s comes before key {i - 1} at {keys[i - 1].Time} s", nameof(keys));
        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public IReadOnlyList<Keyframe> Keys { get; }

    /// <summary>The value at <paramref name="time"/> seconds: the first key's before it, the last key's after it.</summary>
    public Vector4 Sample(double time)
    {
        var keys = Keys;
        if (time <= keys[0].Time)
            return keys[0].Value;
        int last = keys.Count - 1;
        if (time >= keys[last].Time)
            return keys[last].Value;
        int next = 1;
        while (keys[next].Time <= time)
            next++;
        var from = keys[next - 1];
        var to = keys[next];
        if (Property == AnimatedProperty.Active)
            return from.Value;
        double span = to.Time - from.Time;
        float blend = (float)from.Easing.Apply((time - from.Time) / span);
        return Vector4.Lerp(from.Value, to.Value, blend);
    }
}
