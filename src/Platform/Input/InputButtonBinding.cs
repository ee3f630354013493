namespace Prospector.Platform;

/// <summary>The keys and pointer buttons (0 primary, 1 secondary, 2 middle) that act as one named button.</summary>
public sealed class InputButtonBinding
{
    public KeyCode[] Keys { get; init; } = [];
    public int[] PointerButtons { get; init; } = [];
}
