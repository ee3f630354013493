using System.Diagnostics;

namespace Prospector.Platform;

/// <summary>The machine's monotonic high-resolution clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long origin = Stopwatch.GetTimestamp();

    /// <summary>Seconds since this clock was made, from <see cref="Stopwatch"/>. Thread-safe.</summary>
    public double RealTimeSeconds => (Stopwatch.GetTimestamp() - origin) / (double)Stopwatch.Frequency;
}
