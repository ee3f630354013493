namespace Prospector.Platform;

/// <summary>How a renderer takes part in shadow casting.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}
