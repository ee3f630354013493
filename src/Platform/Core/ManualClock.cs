namespace Prospector.Platform;

/// <summary>A clock that moves only when told to, so tests read exact times.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(double startSeconds = 0)
    {
        RealTimeSeconds = startSeconds;
    }

    public double RealTimeSeconds { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative or NaN values are ignored).</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0)
            RealTimeSeconds += seconds;
    }
}
