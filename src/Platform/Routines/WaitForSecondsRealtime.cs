namespace Prospector.Platform;

/// <summary>
/// Yielded from a routine: resume once <see cref="Seconds"/> of unscaled time have passed (frame time not affected
/// by the time scale, so the wait also ends while the game is paused).
/// </summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
