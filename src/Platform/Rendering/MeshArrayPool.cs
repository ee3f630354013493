using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The storage of mesh data arrays: power-of-two sized arrays kept per size once given back, and never trimmed,
/// so meshes rebuilt over and over (voxel chunks re-meshed by every edit) find their arrays again and a steady
/// stream of rebuilds allocates nothing. Shared by the process; thread-safe.
/// </summary>
internal static class MeshArrayPool<T>
{
    /// <summary>Largest array kept: the data of the biggest mesh (65536 vertices, or three indices per vertex).</summary>
    private const int MaxPooledLength = 1 << 18;

    /// <summary>Arrays kept per size.</summary>
    private const int MaxPerBucket = 4096;

    private static readonly Stack<T[]>[] Buckets = CreateBuckets();

    /// <summary>An array of at least <paramref name="length"/> elements (its content is undefined).</summary>
    public static T[] Rent(int length)
    {
        if (length <= 0) return [];
        if (length > MaxPooledLength) return new T[length];
        int bucket = BucketOf(length);
        Stack<T[]> stack = Buckets[bucket];
        lock (stack)
        {
            if (stack.Count > 0) return stack.Pop();
        }

        return new T[1 << bucket];
    }

    /// <summary>Gives an array back; arrays of a size this pool does not hand out are left to the collector.</summary>
    public static void Return(T[] array)
    {
        int length = array.Length;
        if (length == 0 || length > MaxPooledLength || !BitOperations.IsPow2(length)) return;
        Stack<T[]> stack = Buckets[BucketOf(length)];
        lock (stack)
        {
            if (stack.Count < MaxPerBucket) stack.Push(array);
        }
    }

    private static int BucketOf(int length) => BitOperations.Log2(BitOperations.RoundUpToPowerOf2((uint)length));

    private static Stack<T[]>[] CreateBuckets()
    {
        var buckets = new Stack<T[]>[BitOperations.Log2(MaxPooledLength) + 1];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new Stack<T[]>();
        return buckets;
    }
}
