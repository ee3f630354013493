namespace Prospector.Platform;

/// <summary>How texture coordinates outside 0..1 are read.</summary>
public enum TextureWrapMode
{
    /// <summary>The texture tiles.</summary>
    Repeat = 0,
    /// <summary>The edge texels extend outward.</summary>
    Clamp = 1,
}
