namespace Prospector.Platform;

/// <summary>A parallel loop body. Each index is executed exactly once, on any thread, in any order.</summary>
public interface IJobParallelFor
{
    /// <summary>Runs the body for <paramref name="index"/> (0 to the count − 1). It may run on a worker thread at the same time as other indices: it may write only what belongs to its index, or use atomic increments; it must not log, allocate per call or touch scene objects.</summary>
    void Execute(int index);
}
