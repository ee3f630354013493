namespace Prospector.Platform;

/// <summary>Horizontal placement of a <see cref="Text"/> in its rectangle; it is centred vertically.</summary>
public enum TextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}
