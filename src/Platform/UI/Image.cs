namespace Prospector.Platform;

/// <summary>A filled panel: its colour, or a texture tinted by it.</summary>
public sealed class Image : Graphic
{
    /// <summary>
    /// A texture stretched over the rectangle and tinted by <see cref="Graphic.Color"/>; null for a plain fill. Not
    /// owned: the host uploads it and uploads it again when its version changes.
    /// </summary>
    public Texture2D? Texture { get; set; }
}
