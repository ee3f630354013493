using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Exact-length scratch arrays for the temporary buffers of one voxel operation (copies of a chunk's grid,
/// height and normal columns, hole counters). A buffer is rented at the start of the call and returned before
/// the call ends; nothing rented outlives it. Storage is per thread, so two engines stepping on two threads
/// never share a buffer; the arrays kept between calls are bounded by <see cref="MaxKeptPerLength"/> per length.
/// Rented arrays hold stale data: callers overwrite or clear them.
/// </summary>
internal static class JobBufferPool<T>
{
    private const int MaxKeptPerLength = 32;

    [ThreadStatic]
    private static Dictionary<int, Stack<T[]>>? free;

    /// <summary>An array of exactly <paramref name="length"/> entries, contents unspecified.</summary>
    public static T[] Rent(int length)
    {
        if (length <= 1)
        {
            return new T[length];
        }

        free ??= new Dictionary<int, Stack<T[]>>();
        if (free.TryGetValue(length, out Stack<T[]>? stack) && stack.Count > 0)
        {
            T[] pooled = stack.Pop();
            PooledArrayChecks.Rented(pooled, typeof(JobBufferPool<T>));
            return pooled;
        }

        T[] created = GC.AllocateUninitializedArray<T>(length);
        PooledArrayChecks.Created(created, typeof(JobBufferPool<T>));
        return created;
    }

    /// <summary>An array of exactly <paramref name="source"/>'s length holding a copy of it.</summary>
    public static T[] RentCopy(T[] source)
    {
        T[] copy = Rent(source.Length);
        source.AsSpan().CopyTo(copy);
        return copy;
    }

    /// <summary>
    /// Gives an array back; it must not be used afterwards. A buffer made elsewhere (a chunk's grid that a stroke
    /// replaced) is taken in. In debug builds an array given back twice, or one rented from another pool, throws.
    /// </summary>
    public static void Return(T[]? array)
    {
        if (array == null || array.Length <= 1)
        {
            return;
        }

        PooledArrayChecks.Returning(array, typeof(JobBufferPool<T>), adoptsForeign: true);

        free ??= new Dictionary<int, Stack<T[]>>();
        if (!free.TryGetValue(array.Length, out Stack<T[]>? stack))
        {
            stack = new Stack<T[]>();
            free.Add(array.Length, stack);
        }

        if (stack.Count < MaxKeptPerLength)
        {
            stack.Push(array);
        }
    }
}
