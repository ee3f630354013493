namespace Prospector.Platform;

/// <summary>A parallel loop body. Each index is executed exactly once, on any thread, in any order.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
