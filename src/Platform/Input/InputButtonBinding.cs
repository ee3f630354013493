namespace Prospector.Platform;

/// <summary>The keys and pointer buttons (0 primary, 1 secondary, 2 middle) that act as one named button.</summary>
public sealed class InputButtonBinding
{
    /// <summary>Keys that act as the button; any one held is enough.</summary>
    public KeyCode[] Keys { get; init; } = [];
    /// <summary>Pointer buttons (0, 1 or 2) that act as the button; other numbers never read as pressed.</summary>
    public int[] PointerButtons { get; init; } = [];
}
