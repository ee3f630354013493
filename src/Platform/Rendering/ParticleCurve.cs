namespace Prospector.Platform;

/// <summary>
/// A value over a particle's life (0..1), linear between keys; a curve without keys is 1. Evaluating it allocates
/// nothing. Built once with its keys: <c>new ParticleCurve((0f, 0.5f), (1f, 2f))</c>.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] times;
    private readonly float[] values;

    /// <summary>
    /// A curve through <paramref name="keys"/> (life 0..1, value); keys out of time order throw
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        times = new float[keys.Length];
        values = new float[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException("Curve keys must be in increasing time order", nameof(keys));
            times[i] = keys[i].Time;
            values[i] = keys[i].Value;
        }
    }

    /// <summary>A curve that is 1 throughout.</summary>
    public static ParticleCurve One { get; } = new();

    /// <summary>
    /// The value at life <paramref name="t"/> (0..1): the first key's before it, the last key's after it, 1 without
    /// keys.
    /// </summary>
    public float Evaluate(float t) => ParticleKeyLerp.Evaluate(times, values, t);
}
