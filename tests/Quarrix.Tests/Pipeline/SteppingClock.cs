using Prospector.Platform;

namespace Quarrix.Tests.Pipeline;

/// <summary>
/// A clock that moves forward by <see cref="MillisecondsPerRead"/> every time it is read, so a stopwatch that
/// reads it once per chunk sees each chunk's work take exactly that long.
/// </summary>
internal sealed class SteppingClock : IClock
{
    private double seconds;

    public double MillisecondsPerRead { get; set; }

    public double RealTimeSeconds
    {
        get
        {
            double now = seconds;
            seconds += MillisecondsPerRead / 1000.0;
            return now;
        }
    }
}
