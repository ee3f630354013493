namespace Prospector.Platform;

/// <summary>A piece of serial work, run once on the calling thread (see <see cref="JobRunner.Run{T, TAlongside}"/>).</summary>
public interface IJob
{
    /// <summary>Runs the work.</summary>
    void Execute();
}
