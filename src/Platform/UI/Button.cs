namespace Prospector.Platform;

/// <summary>
/// A clickable element: a primary pointer press and release over its graphic (or over a graphic of an object below
/// it) raises <see cref="OnClick"/>, as long as the button is interactable, enabled and on an active object.
/// The host multiplies the colour of the <see cref="Image"/> on the button's own object by <see cref="CurrentColor"/>.
/// Subscribe to <see cref="OnClick"/> on the main thread; handlers run inside the canvas's per-frame step
/// (or inside <see cref="Click"/>).
/// </summary>
public sealed class Button : Component
{
    /// <summary>Whether the button takes clicks; while false it is drawn in <see cref="DisabledColor"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Tint while interactable, neither hovered nor pressed.</summary>
    public Color NormalColor { get; set; } = Color.White;
    /// <summary>Tint while the pointer is over the button.</summary>
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    /// <summary>Tint while the primary pointer button is held on the button.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    /// <summary>Tint while not <see cref="Interactable"/>.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The pointer is over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The primary pointer button went down on this button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint for the current state, to multiply with the target graphic's colour.</summary>
    public Color CurrentColor =>
        !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    /// <summary>Raised by a click.</summary>
    public event Action? OnClick;

    /// <summary>Whether a click would be taken now.</summary>
    public bool CanClick => Interactable && IsActiveAndEnabled;

    /// <summary>Clicks the button (as the pointer would); does nothing unless <see cref="CanClick"/>. Returns whether it clicked.</summary>
    public bool Click()
    {
        if (!CanClick) return false;
        OnClick?.Invoke();
        return true;
    }
}
