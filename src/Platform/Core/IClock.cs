namespace Prospector.Platform;

/// <summary>Source of real (wall-clock) time for an engine. Tests inject a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed origin; never decreases.</summary>
    double RealTimeSeconds { get; }
}
