namespace Prospector.Platform;

/// <summary>
/// A keyframed timeline: transform curves over the animator's object and its descendants, and named events at
/// set times. Its <see cref="Length"/> is the latest key or event time unless set longer.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformCurve> curves = new();
    private readonly List<AnimationEvent> events = new();
    private float length;

    /// <summary>An empty clip named <paramref name="name"/>.</summary>
    public AnimationClip(string name)
    {
        Name = name ?? string.Empty;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Whether the clip starts over when it reaches its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Duration in seconds: at least the time of the last key and of the last event.</summary>
    public float Length
    {
        get => length;
        set => length = float.IsFinite(value) ? Math.Max(length, value) : length;
    }

    /// <summary>The clip's transform curves.</summary>
    public IReadOnlyList<TransformCurve> Curves => curves;

    /// <summary>The events in time order (events at one time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Adds a curve driving <paramref name="property"/> of the object at <paramref name="path"/> below the animator.</summary>
    /// <returns>This clip, for chaining.</returns>
    public AnimationClip AddCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        var curve = new TransformCurve(path, property, keys);
        curves.Add(curve);
        Length = curve.EndTime;
        return this;
    }

    /// <summary>Adds an event at <paramref name="time"/> seconds; a negative or non-finite time is refused.</summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        if (!(time >= 0f) || !float.IsFinite(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "An event time must be zero or more");
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > time)
            at--;
        events.Insert(at, new AnimationEvent(time, functionName));
        Length = time;
        return this;
    }
}
