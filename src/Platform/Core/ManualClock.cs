namespace Prospector.Platform;

/// <summary>A clock that moves only when told to, so tests read exact times.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>A clock that reads <paramref name="startSeconds"/> until advanced.</summary>
    public ManualClock(double startSeconds = 0)
    {
        RealTimeSeconds = startSeconds;
    }

    /// <summary>Seconds, moved only by <see cref="Advance"/>.</summary>
    public double RealTimeSeconds { get; private set; }

    /// <summary>Moves the clock forward by <paramref name="seconds"/> (negative or NaN values are ignored).</summary>
    public void Advance(double seconds)
    {
        if (seconds > 0)
            RealTimeSeconds += seconds;
    }
}
