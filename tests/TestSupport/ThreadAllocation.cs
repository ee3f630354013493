namespace Prospector.TestSupport;

/// <summary>
/// Measures what a piece of steady-state work allocates on the calling thread. Code that allocates per call shows
/// in every window; the runtime itself may allocate once on the thread now and then (its tiering and timer
/// machinery, while other tests run beside this one), so the quietest of a few windows is what counts.
/// </summary>
public static class ThreadAllocation
{
    /// <summary>Runs <paramref name="window"/> up to <paramref name="windows"/> times, stopping at a window that allocated nothing; returns the fewest bytes one window allocated.</summary>
    public static long Quietest(Action window, int windows = 3)
    {
        ArgumentNullException.ThrowIfNull(window);
        long quietest = long.MaxValue;
        for (int i = 0; i < windows && quietest != 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return quietest;
    }
}
