namespace Prospector.Platform;

/// <summary>A label drawn in its rectangle. It catches no clicks unless <see cref="Graphic.RaycastTarget"/> is set.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
        Color = Color.Black;
    }

    public string Content { get; set; } = "";

    /// <summary>Height of the font in pixels.</summary>
    public int FontSize { get; set; } = 20;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
