using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Millisecond stopwatch over the engine's real-time clock, so that time slices of work spread across frames
/// follow the engine's clock (a test steps a manual clock). Main thread only.
/// </summary>
public sealed class EngineStopwatch
{
    private Engine? engine;
    private double startSeconds;
    private double elapsedSeconds;
    private bool running;

    /// <summary>Starts measuring from zero on the clock of <paramref name="clockOwner"/>.</summary>
    public void Restart(Engine clockOwner)
    {
        engine = clockOwner;
        elapsedSeconds = 0;
        startSeconds = clockOwner.Time.RealTimeSinceStartup;
        running = true;
    }

    /// <summary>Freezes the elapsed time.</summary>
    public void Stop()
    {
        if (!running)
        {
            return;
        }

        elapsedSeconds = Now() - startSeconds;
        running = false;
    }

    /// <summary>True between <see cref="Restart"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning => running;

    /// <summary>Elapsed whole milliseconds since the last <see cref="Restart"/> (up to <see cref="Stop"/>).</summary>
    public long ElapsedMilliseconds => (long)((running ? Now() - startSeconds : elapsedSeconds) * 1000.0);

    private double Now() => engine?.Time.RealTimeSinceStartup ?? startSeconds;
}
