namespace Prospector.Platform;

/// <summary>A label drawn in its rectangle. It catches no clicks unless <see cref="Graphic.RaycastTarget"/> is set.</summary>
public sealed class Text : Graphic
{
    /// <summary>A black text that catches no clicks.</summary>
    public Text()
    {
        RaycastTarget = false;
        Color = Color.Black;
    }

    /// <summary>The characters shown; empty draws nothing.</summary>
    public string Content { get; set; } = "";

    /// <summary>
    /// Height of the font in the canvas's layout units (pixels under a canvas without a reference resolution). A
    /// canvas scaled down does not draw a text below the font's native 10 px (or this size, if smaller); a text too
    /// wide for its rectangle is drawn smaller until it fits.
    /// </summary>
    public int FontSize { get; set; } = 20;

    /// <summary>Horizontal placement in the rectangle; the text is always centred vertically.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
}
