namespace Prospector.Game;

/// <summary>Where a claim's nugget is in its life.</summary>
public enum NuggetState
{
    /// <summary>In the ground: the detector reads it, nothing of it is seen.</summary>
    Buried,

    /// <summary>Dug free: it lies in the pit, marked, ready to be picked up.</summary>
    Free,

    /// <summary>In the prospector's hand.</summary>
    Carried,

    /// <summary>Processed at the station and counted.</summary>
    Processed,
}
