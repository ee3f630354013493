using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Placement of a UI element inside its parent's rectangle (the nearest <see cref="RectTransform"/> above it, or the
/// whole screen), all in screen pixels with (0, 0) top-left and y down. The anchors mark a box in the parent as
/// fractions (0..1) of its size; the element's size is that box's size plus <see cref="SizeDelta"/>; its
/// <see cref="Pivot"/> (a fraction of its own size) sits at the anchors' pivot point plus <see cref="AnchoredPosition"/>.
/// With both anchors at one point the size is just <see cref="SizeDelta"/>. Under a <see cref="Canvas"/> with a
/// reference resolution all of these are in the canvas's layout units, scaled to pixels by its scale factor.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Top-left corner of the anchor box, as fractions (0..1) of the parent's size.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Bottom-right corner of the anchor box, as fractions (0..1) of the parent's size.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>
    /// The point of the element, as a fraction of its own size from its top-left, that is placed at the anchors' pivot
    /// point plus <see cref="AnchoredPosition"/>.
    /// </summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the element's pivot from the anchors' pivot point, in layout units (y down).</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>
    /// Added to the anchor box's size to give the element's size, in layout units; with both anchors at one point it is
    /// the size.
    /// </summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Both anchors at one point of the parent (fractions).</summary>
    public void SetAnchor(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Anchors spanning the whole parent, with no margins.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The element's rectangle on screen, in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            float scale = CanvasScale(out _);
            Rect r = LayoutRect;
            return new Rect(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
        }
    }

    /// <summary>The element's rectangle in its canvas's layout units (pixels for a canvas without a reference).</summary>
    public Rect LayoutRect => Resolve(ParentLayoutRect());

    /// <summary>The element's rectangle inside a given parent rectangle.</summary>
    public Rect Resolve(Rect parent)
    {
        Vector2 anchorMin = parent.Min + AnchorMin * parent.Size;
        Vector2 anchorMax = parent.Min + AnchorMax * parent.Size;
        Vector2 size = anchorMax - anchorMin + SizeDelta;
        Vector2 pivotPoint = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        Vector2 min = pivotPoint - Pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Rect ParentLayoutRect()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            RectTransform? parent = t.SceneObject.GetComponent<RectTransform>();
            if (parent is not null) return parent.LayoutRect;
        }

        float scale = CanvasScale(out _);
        Screen screen = Engine.Screen;
        return new Rect(0f, 0f, screen.Width / scale, screen.Height / scale);
    }

    /// <summary>The scale factor of the nearest canvas on this object or above it (1 without one).</summary>
    internal float CanvasScale(out Canvas? canvas)
    {
        canvas = FindCanvas(Transform);
        return canvas?.ScaleFactor ?? 1f;
    }

    internal static Canvas? FindCanvas(Transform start)
    {
        for (Transform? t = start; t is not null; t = t.Parent)
        {
            Canvas? canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is not null) return canvas;
        }
        return null;
    }
}
