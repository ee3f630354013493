namespace Prospector.Platform;

/// <summary>
/// The engine's unscaled frame time (<see cref="Time.UnscaledTime"/>) read as a clock: it moves only when a frame
/// is stepped, so what is timed against it (the log's repeat windows) follows the frames a test steps. May be
/// read from any thread; the value is the one of the frame being run.
/// </summary>
internal sealed class FrameTimeClock(Time time) : IClock
{
    public double RealTimeSeconds => time.UnscaledTime;
}
