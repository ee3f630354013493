using System.Diagnostics;

namespace Quarrix;

/// <summary>
/// Debug-build bookkeeping of the voxel jobs' batch paths. A batch path that meets fields it cannot walk row by
/// row (sizes that disagree, arrays shorter than the grid, a range outside it, a non-finite brush) hands the
/// range to the index-by-index path: correct, but many times slower, and otherwise invisible. Each such hand-over
/// is counted here, in debug builds only; release builds compile the counting away.
/// </summary>
/// <remarks>
/// Threading: the process-wide total is incremented atomically from any worker; the per-thread count is for a
/// caller that runs a range on its own thread (a test) and wants exactly its own hand-overs. Neither allocates.
/// </remarks>
internal static class VoxelJobChecks
{
    private static long fallbacks;

    [ThreadStatic]
    private static int fallbacksOnThread;

    /// <summary>Batch ranges handed to the index-by-index path since start-up, on every thread (0 in release builds).</summary>
    public static long PerIndexFallbacks => Interlocked.Read(ref fallbacks);

    /// <summary>Batch ranges handed to the index-by-index path on the calling thread (0 in release builds).</summary>
    public static int PerIndexFallbacksOnThread => fallbacksOnThread;

    /// <summary>
    /// Records that a batch path fell back to the index-by-index path. If this counts during a normal build,
    /// the job was most likely filled field by field without its factory (sizes or a grid index left unset) or
    /// handed arrays smaller than its grid.
    /// </summary>
    [Conditional("DEBUG")]
    public static void CountPerIndexFallback()
    {
        Interlocked.Increment(ref fallbacks);
        fallbacksOnThread++;
    }
}
