namespace Prospector.Platform;

/// <summary>
/// A clickable element: a primary pointer press and release over its graphic (or over a graphic of an object below
/// it) raises <see cref="OnClick"/>, as long as the button is interactable, enabled and on an active object.
/// The host draws the target graphic in <see cref="CurrentColor"/>.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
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
