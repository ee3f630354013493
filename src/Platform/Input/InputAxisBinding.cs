namespace Prospector.Platform;

/// <summary>
/// How a named axis is read: its keys give +1 while a positive key is held, −1 while a negative one is, so −1, 0 or
/// 1; its pointer part adds the movement in pixels × <see cref="Sensitivity"/> (for X and Y also times the player's
/// <see cref="Input.PointerSensitivity"/> and per <see cref="Input.PointerReferenceFrameTime"/>; scroll steps are not
/// scaled further). The sum is not clamped. Define axes with <see cref="Input.DefineAxis"/>.
/// </summary>
public sealed class InputAxisBinding
{
    /// <summary>Key that adds +1 while held; <see cref="KeyCode.None"/> for none.</summary>
    public KeyCode Positive { get; init; }
    /// <summary>Key that adds −1 while held; <see cref="KeyCode.None"/> for none.</summary>
    public KeyCode Negative { get; init; }
    /// <summary>Second key for +1 (either key gives +1, both still give +1).</summary>
    public KeyCode AltPositive { get; init; }
    /// <summary>Second key for −1 (either key gives −1, both still give −1).</summary>
    public KeyCode AltNegative { get; init; }
    /// <summary>The pointer movement added to the keys' value; <see cref="PointerAxis.None"/> for keys only.</summary>
    public PointerAxis Pointer { get; init; }
    /// <summary>Factor on the pointer movement in pixels (or scroll steps); keys are not scaled by it.</summary>
    public float Sensitivity { get; init; } = 1f;
}
