namespace Prospector.Platform;

/// <summary>Horizontal placement of a <see cref="Text"/> in its rectangle; it is centred vertically.</summary>
public enum TextAlignment
{
    /// <summary>Against the rectangle's left edge.</summary>
    Left = 0,
    /// <summary>Centred.</summary>
    Center = 1,
    /// <summary>Against the rectangle's right edge.</summary>
    Right = 2,
}
