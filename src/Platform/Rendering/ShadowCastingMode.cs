namespace Prospector.Platform;

/// <summary>How a renderer takes part in shadow casting.</summary>
public enum ShadowCastingMode
{
    /// <summary>Casts no shadow.</summary>
    Off = 0,
    /// <summary>Casts shadows from its front faces.</summary>
    On = 1,
    /// <summary>Casts shadows from both faces.</summary>
    TwoSided = 2,
    /// <summary>Casts shadows but is not drawn itself.</summary>
    ShadowsOnly = 3,
}
