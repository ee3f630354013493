namespace Prospector.Platform;

/// <summary>
/// A colour over a particle's life (0..1), linear between keys, multiplied into the particle's start colour; a
/// gradient without keys is white. Evaluating it allocates nothing.
/// </summary>
public sealed class ParticleGradient
{
    private readonly float[] times;
    private readonly Color[] colors;

    /// <summary>
    /// A gradient through <paramref name="keys"/> (life 0..1, colour); keys out of time order throw
    /// <see cref="ArgumentException"/>.
    /// </summary>
    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        times = new float[keys.Length];
        colors = new Color[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0 && keys[i].Time < keys[i - 1].Time)
                throw new ArgumentException("Gradient keys must be in increasing time order", nameof(keys));
            times[i] = keys[i].Time;
            colors[i] = keys[i].Color;
        }
    }

    /// <summary>White throughout.</summary>
    public static ParticleGradient White { get; } = new();

    /// <summary>White, fading in over the first <paramref name="fadeIn"/> and out over the last <paramref name="fadeOut"/> of life.</summary>
    public static ParticleGradient Fade(float fadeIn, float fadeOut) => new(
        (0f, new Color(1f, 1f, 1f, 0f)), (fadeIn, Color.White), (1f - fadeOut, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));

    /// <summary>
    /// The colour at life <paramref name="t"/> (0..1): the first key's before it, the last key's after it, white
    /// without keys.
    /// </summary>
    public Color Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return Color.White;
        if (t <= times[0]) return colors[0];
        if (t >= times[n - 1]) return colors[n - 1];
        int i = ParticleKeyLerp.Segment(times, t);
        float span = times[i + 1] - times[i];
        return Color.Lerp(colors[i], colors[i + 1], span > 0f ? (t - times[i]) / span : 1f);
    }
}
