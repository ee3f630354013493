namespace Prospector.Platform;

/// <summary>Yielded from a routine: resume once <see cref="Seconds"/> of scaled game time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
