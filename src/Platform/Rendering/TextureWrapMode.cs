namespace Prospector.Platform;

/// <summary>How texture coordinates outside 0..1 are read.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}
