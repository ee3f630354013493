namespace Prospector.Platform;

/// <summary>Something the host draws in a <see cref="RectTransform"/>'s rectangle: a panel or a text.</summary>
public abstract class Graphic : Component
{
    /// <summary>The panel's fill (or texture tint) or the text's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic catches pointer clicks (and so hides what lies under it from them).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Screen pixels per layout unit of the canvas the graphic is under (1 without a reference resolution).</summary>
    public float ScaleFactor => RectTransform.FindCanvas(Transform)?.ScaleFactor ?? 1f;

    /// <summary>The rectangle on screen, from the object's <see cref="RectTransform"/> (the whole screen without one).</summary>
    public Rect ScreenRect
    {
        get
        {
            RectTransform? rect = SceneObject.GetComponent<RectTransform>();
            if (rect is not null) return rect.ScreenRect;
            Screen screen = Engine.Screen;
            return new Rect(0f, 0f, screen.Width, screen.Height);
        }
    }
}
