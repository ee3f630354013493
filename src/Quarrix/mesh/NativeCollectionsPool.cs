using System.Diagnostics;
using System.Numerics;

namespace Quarrix;

/// <summary>
/// The long-lived storage of marching cubes: one set of output buffers and counters per level of detail (so the
/// levels of a chunk are extracted in one job, each into its own buffers) and the tables' copies that the
/// extraction reads. One pool per process, created at first use.
/// </summary>
/// <remarks>
/// Lifetime: each item is created by its first request and kept until <see cref="Dispose"/>; after that,
/// <see cref="Instance"/> creates a fresh pool at its next use. Threading: the items are shared by every mesh
/// build in the process, so a build takes <see cref="BuildLock"/> from the extraction through the hand-over
/// to the mesh; the worker threads of an extraction only write the output slots they reserved.
/// </remarks>
public sealed class NativeCollectionsPool : IDisposable
{
    private static readonly Lock InstanceLock = new();
    private static NativeCollectionsPool? instance;

    /// <summary>Levels of detail whose extractions can run side by side, each with its own buffers.</summary>
    public const int LevelCount = 3;

    private readonly MarchingCubesJob.Out?[] mcOuts = new MarchingCubesJob.Out?[LevelCount];
    private readonly AtomicCounter?[] mcVertexCounters = new AtomicCounter?[LevelCount];
    private readonly AtomicCounter?[] mcTriangleCounters = new AtomicCounter?[LevelCount];
    private int[]? mcEdgeTable;
    private int[]? mcTriTable;
    private Vector3[]? mcCorners;
    private bool disposed;

    private NativeCollectionsPool()
    {
    }

    /// <summary>
    /// Held by a mesh build while it uses the pool's buffers and counters (and by whoever uses the staging arrays
    /// of <see cref="DirectMeshAccess"/> or the lists of <see cref="ListPool"/>), so two builds never overlap even
    /// when two engines run in parallel.
    /// </summary>
    public static Lock BuildLock { get; } = new();

    /// <summary>The live pool of the process, created when there is none.</summary>
    public static NativeCollectionsPool Instance
    {
        get
        {
            NativeCollectionsPool? pool = Volatile.Read(ref instance);
            if (pool is not null && !pool.disposed)
            {
                return pool;
            }
            lock (InstanceLock)
            {
                if (instance is null || instance.disposed)
                {
                    instance = new NativeCollectionsPool();
                }
                return instance;
            }
        }
    }

    /// <summary>The marching cubes output buffers (those of level slot 0), created on the first call.</summary>
    public MarchingCubesJob.Out GetMCOut() => GetMCOut(0);

    /// <summary>The output buffers of level slot <paramref name="level"/> (0 … <see cref="LevelCount"/> − 1), created on the first call.</summary>
    public MarchingCubesJob.Out GetMCOut(int level)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return mcOuts[level] ??= MarchingCubesJob.Out.New();
    }

    /// <summary>The vertex counter of a marching cubes build (step 1, the output capacity), reset to zero.</summary>
    public AtomicCounter GetMCVertexCounter() => GetMCVertexCounter(0);

    /// <summary>The vertex counter of level slot <paramref name="level"/>, reset to zero.</summary>
    public AtomicCounter GetMCVertexCounter(int level)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        CheckBuildLockHeld("resetting a build counter");
        AtomicCounter counter = mcVertexCounters[level] ??= new AtomicCounter(1, MarchingCubesJob.Out.Capacity);
        counter.Reset();
        return counter;
    }

    /// <summary>The triangle index counter of a marching cubes build (step 3, the output capacity), reset to zero.</summary>
    public AtomicCounter GetMCTriangleCounter() => GetMCTriangleCounter(0);

    /// <summary>The triangle index counter of level slot <paramref name="level"/>, reset to zero.</summary>
    public AtomicCounter GetMCTriangleCounter(int level)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        CheckBuildLockHeld("resetting a build counter");
        AtomicCounter counter = mcTriangleCounters[level] ??= new AtomicCounter(3, MarchingCubesJob.Out.Capacity);
        counter.Reset();
        return counter;
    }

    /// <summary>The vertex counter of level slot <paramref name="level"/> as the last build left it (not reset).</summary>
    public AtomicCounter PeekMCVertexCounter(int level)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return mcVertexCounters[level] ??= new AtomicCounter(1, MarchingCubesJob.Out.Capacity);
    }

    /// <summary>The triangle index counter of level slot <paramref name="level"/> as the last build left it (not reset).</summary>
    public AtomicCounter PeekMCTriangleCounter(int level)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return mcTriangleCounters[level] ??= new AtomicCounter(3, MarchingCubesJob.Out.Capacity);
    }

    /// <summary>The pool's copy of <see cref="MarchingCubesTables.ConstEdgeTable"/>.</summary>
    public int[] GetMCEdgeTable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return mcEdgeTable ??= MarchingCubesTables.ConstEdgeTable.ToArray();
    }

    /// <summary>The pool's copy of <see cref="MarchingCubesTables.ConstTriTable"/>.</summary>
    public int[] GetMCTriTable()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return mcTriTable ??= MarchingCubesTables.ConstTriTable.ToArray();
    }

    /// <summary>The pool's copy of <see cref="MarchingCubesTables.ConstCorners"/>.</summary>
    public Vector3[] GetMCCorners()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return mcCorners ??= MarchingCubesTables.ConstCorners.ToArray();
    }

    /// <summary>
    /// Debug builds: throws unless the calling thread holds <see cref="BuildLock"/>, naming what it was about to
    /// do with the shared storage. Without the lock two builds (two engines on two threads) would reset each
    /// other's counters or refill each other's lists mid-build.
    /// </summary>
    /// <exception cref="InvalidOperationException">The calling thread does not hold <see cref="BuildLock"/>.</exception>
    [Conditional("DEBUG")]
    internal static void CheckBuildLockHeld(string what)
    {
        if (!BuildLock.IsHeldByCurrentThread)
        {
            throw new InvalidOperationException(
                "The marching cubes storage is shared by every mesh build in the process, but " + what + " happened outside "
                + "NativeCollectionsPool.BuildLock: take the lock around the whole build, from the extraction to the hand-over to the mesh.");
        }
    }

    /// <summary>Releases the output buffers and the table copies, each only if present.</summary>
    public void Dispose()
    {
        lock (BuildLock)
        {
            for (int i = 0; i < LevelCount; i++)
            {
                mcOuts[i]?.Dispose();
                mcOuts[i] = null;
            }
            mcEdgeTable = null;
            mcTriTable = null;
            mcCorners = null;
            disposed = true;
        }
    }
}
