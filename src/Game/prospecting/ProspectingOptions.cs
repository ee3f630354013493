namespace Prospector.Game;

/// <summary>The settings of Prospecting: the length of a claim's timer and the nuggets a new claim holds.</summary>
public sealed class ProspectingOptions
{
    /// <summary>Ten minutes.</summary>
    public const float DefaultRoundSeconds = 600f;

    /// <summary>Seconds a new claim's timer runs.</summary>
    public float RoundSeconds { get; set; } = DefaultRoundSeconds;

    /// <summary>Nuggets buried in a new claim.</summary>
    public int NuggetCount { get; set; } = NuggetField.DefaultCount;
}
