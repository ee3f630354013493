namespace Prospector.Platform;

/// <summary>Yielded from a routine: resume on the first frame where the condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    /// <summary>
    /// A wait for <paramref name="condition"/> (null throws); a condition that throws is logged and stops the routine.
    /// </summary>
    public WaitUntil(Func<bool> condition)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    /// <summary>Checked on the main thread once per frame, from the frame after the yield.</summary>
    public Func<bool> Condition { get; }
}
