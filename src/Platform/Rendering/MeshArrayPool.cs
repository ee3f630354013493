using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>
/// The storage of mesh data arrays: power-of-two sized arrays kept per size once given back, and not trimmed over
/// time, so meshes rebuilt over and over (voxel chunks re-meshed by every edit) find their arrays again and a
/// steady stream of rebuilds allocates nothing. At most <see cref="MaxPooledBytes"/> per element type are kept, so
/// a scene unloaded with many meshes does not hold its memory.
/// </summary>
/// <remarks>
/// One pool per thread: meshes are built and destroyed on the thread of their engine, so two engines stepping on
/// two threads never take each other's arrays, and no lock is needed.
/// </remarks>
internal static class MeshArrayPool<T>
{
    /// <summary>Largest array kept: the data of the biggest mesh (65536 vertices, or three indices per vertex).</summary>
    private const int MaxPooledLength = 1 << 18;

    /// <summary>Bytes of arrays of one element type kept at most, per thread.</summary>
    private const long MaxPooledBytes = 64L << 20;

    private static readonly long ElementBytes = Unsafe.SizeOf<T>();

    [ThreadStatic]
    private static Stack<T[]>[]? buckets;

    [ThreadStatic]
    private static long pooledBytes;

    /// <summary>An array of at least <paramref name="length"/> elements (its content is undefined).</summary>
    public static T[] Rent(int length)
    {
        if (length <= 0) return [];
        if (length > MaxPooledLength) return new T[length];
        int bucket = BucketOf(length);
        Stack<T[]>[] buckets = Buckets;
        // The smallest array kept that is large enough serves: meshes that grow and shrink (a chunk dug and
        // filled again) then reuse what the pool holds instead of each size filling up on its own.
        for (int b = bucket; b < buckets.Length; b++)
        {
            Stack<T[]> stack = buckets[b];
            if (stack.Count > 0)
            {
                T[] pooled = stack.Pop();
                pooledBytes -= pooled.Length * ElementBytes;
                PooledArrayChecks.Rented(pooled, typeof(MeshArrayPool<T>));
                return pooled;
            }
        }

        // None at hand: a new array one size up, so a mesh that keeps growing (a hole dug deeper) finds room in
        // it, or in the arrays it leaves behind, instead of missing the pool at every new size.
        var created = new T[1 << Math.Min(bucket + 1, buckets.Length - 1)];
        PooledArrayChecks.Created(created, typeof(MeshArrayPool<T>));
        return created;
    }

    /// <summary>
    /// Gives an array back; arrays longer than any this pool keeps are left to the collector. In debug builds an
    /// array given back twice, or one this pool never handed out, throws.
    /// </summary>
    public static void Return(T[] array)
    {
        int length = array.Length;
        if (length == 0 || length > MaxPooledLength) return;
        PooledArrayChecks.Returning(array, typeof(MeshArrayPool<T>), adoptsForeign: false);
        if (!BitOperations.IsPow2(length)) return;
        long bytes = length * ElementBytes;
        if (pooledBytes + bytes > MaxPooledBytes) return;
        pooledBytes += bytes;
        Buckets[BucketOf(length)].Push(array);
    }

    private static Stack<T[]>[] Buckets => buckets ??= CreateBuckets();

    private static int BucketOf(int length) => BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)length));

    private static Stack<T[]>[] CreateBuckets()
    {
        var created = new Stack<T[]>[BitOperations.Log2(MaxPooledLength) + 1];
        for (int i = 0; i < created.Length; i++) created[i] = new Stack<T[]>();
        return created;
    }
}
