namespace Prospector.Platform;

/// <summary>A filled panel: its colour, or a texture tinted by it.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }
}
