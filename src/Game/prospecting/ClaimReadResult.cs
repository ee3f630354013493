namespace Prospector.Game;

/// <summary>What reading a claim file found.</summary>
public enum ClaimReadResult
{
    /// <summary>No claim file.</summary>
    Missing,

    /// <summary>A valid claim was read.</summary>
    Read,

    /// <summary>A claim file that cannot be read or is not a valid claim.</summary>
    Damaged,
}
