using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Placement of a UI element inside its parent's rectangle (the nearest <see cref="RectTransform"/> above it, or the
/// whole screen), all in screen pixels with (0, 0) top-left and y down. The anchors mark a box in the parent as
/// fractions (0..1) of its size; the element's size is that box's size plus <see cref="SizeDelta"/>; its
/// <see cref="Pivot"/> (a fraction of its own size) sits at the anchors' pivot point plus <see cref="AnchoredPosition"/>.
/// With both anchors at one point the size is just <see cref="SizeDelta"/>.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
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

    /// <summary>The element's rectangle on screen.</summary>
    public Rect ScreenRect => Resolve(ParentRect());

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

    private Rect ParentRect()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            RectTransform? parent = t.SceneObject.GetComponent<RectTransform>();
            if (parent is not null) return parent.ScreenRect;
        }

        Screen screen = Engine.Screen;
        return new Rect(0f, 0f, screen.Width, screen.Height);
    }
}
