namespace Prospector.Platform;

/// <summary>
/// Yielded from a routine: resume once <see cref="Seconds"/> of unscaled time have passed (frame time not affected
/// by the time scale, so the wait also ends while the game is paused).
/// </summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>
    /// A wait of <paramref name="seconds"/> of unscaled time; zero or less resumes on the next frame, and NaN too (with a logged error). May be kept and
    /// yielded again.
    /// </summary>
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>Unscaled seconds to wait, counted from the frame the routine yields this.</summary>
    public float Seconds { get; }
}
