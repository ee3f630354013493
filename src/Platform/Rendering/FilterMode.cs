namespace Prospector.Platform;

/// <summary>How texels are filtered when sampled.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel.</summary>
    Point = 0,
    /// <summary>Blend of the four nearest texels.</summary>
    Bilinear = 1,
    /// <summary>Bilinear, blended between mipmap levels.</summary>
    Trilinear = 2,
}
