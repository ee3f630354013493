namespace Prospector.Platform;

/// <summary>Yielded from a routine: resume once <see cref="Seconds"/> of scaled game time have passed.</summary>
public sealed class WaitForSeconds
{
    /// <summary>
    /// A wait of <paramref name="seconds"/> of scaled time; zero or less resumes on the next frame, and NaN too (with a logged error). May be kept and
    /// yielded again.
    /// </summary>
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    /// <summary>Scaled seconds to wait, counted from the frame the routine yields this.</summary>
    public float Seconds { get; }
}
