namespace Quarrix;

/// <summary>
/// Reused temporary buffer of grid generation and refresh: one height column per calling
/// thread, grown on demand and kept for the life of the thread.
/// </summary>
/// <remarks>
/// A buffer is valid only inside the call that took it, while that call waits for its job; worker threads
/// only read or write it through the job. The calls that use it never nest on one thread, so one buffer of each
/// kind per thread suffices, and two engines stepping on two threads never share one. Contents are stale:
/// callers overwrite the prefix they use.
/// </remarks>
internal static class VoxelGridScratch
{
    [ThreadStatic]
    private static float[]? heights;

    /// <summary>A height buffer of at least <paramref name="length"/> entries.</summary>
    public static float[] Heights(int length)
    {
        float[]? buffer = heights;
        if (buffer == null || buffer.Length < length)
        {
            buffer = GC.AllocateUninitializedArray<float>(length);
            heights = buffer;
        }

        return buffer;
    }
}
