namespace Prospector.Platform;

/// <summary>The pointer movement an <see cref="InputAxisBinding"/> reads.</summary>
public enum PointerAxis
{
    /// <summary>No pointer movement.</summary>
    None = 0,
    /// <summary>Horizontal pointer movement, right positive.</summary>
    X = 1,
    /// <summary>Vertical pointer movement, up positive.</summary>
    Y = 2,
    /// <summary>Scroll wheel, away from the user positive.</summary>
    Scroll = 3,
}
