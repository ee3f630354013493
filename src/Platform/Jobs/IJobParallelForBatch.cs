namespace Prospector.Platform;

/// <summary>
/// A parallel loop body that can also run a whole run of consecutive indices in one call, so that work shared
/// by neighbouring indices (index decomposition, row set-up, reach tests) is done once per run.
/// </summary>
/// <remarks>
/// <see cref="JobRunner.Run{T}"/> calls <see cref="ExecuteRange"/> for the runs it hands out;
/// <see cref="JobRunner.RunSerial{T}"/> still calls <see cref="IJobParallelFor.Execute"/> index by index. A
/// run must give exactly what <see cref="IJobParallelFor.Execute"/> gives for each of its indices.
/// </remarks>
public interface IJobParallelForBatch : IJobParallelFor
{
    /// <summary>Does the work of the indices <paramref name="start"/> … <paramref name="start"/> + <paramref name="count"/> − 1.</summary>
    void ExecuteRange(int start, int count);
}
