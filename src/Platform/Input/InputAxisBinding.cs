namespace Prospector.Platform;

/// <summary>
/// How a named axis is read: from keys (positive minus negative, each −1, 0 or 1 summed and clamped to −1..1) and/or
/// from pointer movement (pixels × <see cref="Sensitivity"/>), summed.
/// </summary>
public sealed class InputAxisBinding
{
    public KeyCode Positive { get; init; }
    public KeyCode Negative { get; init; }
    public KeyCode AltPositive { get; init; }
    public KeyCode AltNegative { get; init; }
    public PointerAxis Pointer { get; init; }
    public float Sensitivity { get; init; } = 1f;
}
