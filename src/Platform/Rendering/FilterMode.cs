namespace Prospector.Platform;

/// <summary>How texels are filtered when sampled.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}
