namespace Prospector.Platform;

/// <summary>Kinds of light.</summary>
public enum LightType
{
    /// <summary>Parallel light from infinitely far along the light's forward (the sun).</summary>
    Directional = 0,
    /// <summary>Light from the light's position, fading to nothing at its range.</summary>
    Point = 1,

    /// <summary>Light from all around: its colour times intensity is the scene's ambient light from the sky.</summary>
    Ambient = 2,
}
