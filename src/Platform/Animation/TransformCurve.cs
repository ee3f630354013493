using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Keyframes of one transform property of one object below the animator (<see cref="Path"/> as for
/// <see cref="Transform.Find"/>, empty for the animator's own object). Values between keys are interpolated
/// linearly; before the first key the first value holds, after the last key the last one.
/// </summary>
public sealed class TransformCurve
{
    private readonly Keyframe[] keys;

    /// <summary>A curve of <paramref name="property"/> for the object at <paramref name="path"/>; keys in increasing time.</summary>
    /// <exception cref="ArgumentException"><paramref name="keys"/> is empty.</exception>
    public TransformCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key", nameof(keys));
        Path = path;
        Property = property;
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Path of the driven object below the animator's object (empty: the animator's own).</summary>
    public string Path { get; }

    /// <summary>The driven property.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>The keys, in increasing time.</summary>
    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>Time of the last key.</summary>
    public float EndTime => keys[^1].Time;

    /// <summary>The value at <paramref name="time"/> seconds into the clip.</summary>
    public Vector3 Evaluate(float time)
    {
        if (time <= keys[0].Time)
            return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            Keyframe b = keys[i];
            if (time > b.Time)
                continue;
            Keyframe a = keys[i - 1];
            float span = b.Time - a.Time;
            return span <= 0f ? b.Value : Vector3.Lerp(a.Value, b.Value, (time - a.Time) / span);
        }
        return keys[^1].Value;
    }

    internal void Apply(Transform target, float time)
    {
        Vector3 value = Evaluate(time);
        switch (Property)
        {
            case AnimatedProperty.LocalPosition: target.LocalPosition = value; break;
            case AnimatedProperty.LocalEulerAngles: target.LocalEulerAngles = value; break;
            case AnimatedProperty.LocalScale: target.LocalScale = value; break;
        }
    }
}
