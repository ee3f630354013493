namespace Prospector.Platform;

/// <summary>A value drawn uniformly from <see cref="Min"/>..<see cref="Max"/> for each particle; a single number is a constant.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    /// <summary>A constant: both ends <paramref name="value"/>.</summary>
    public static implicit operator ParticleRange(float value) => new(value, value);

    /// <summary>The value at <paramref name="t"/> (0..1) between the ends.</summary>
    public float At(float t) => Min + (Max - Min) * t;

    /// <summary>
    /// A value drawn uniformly between the ends from <paramref name="random"/> (a constant draws nothing).
    /// </summary>
    public float Sample(Random random) => Min == Max ? Min : At(random.NextSingle());
}
