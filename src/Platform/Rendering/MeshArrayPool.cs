using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>
/// The storage of mesh data arrays: arrays come in size classes eight to an octave (16, 18, 20, … 30, 32, 36, 40,
/// …), so an array is at most 12.5 % longer than asked for, and are kept per class once given back, not trimmed
/// over time, so meshes rebuilt over and over (voxel chunks re-meshed by every edit) find their arrays again and a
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

    /// <summary>Smallest array handed out: the first size class.</summary>
    private const int MinLength = 16;

    /// <summary>Size classes per doubling of the length.</summary>
    private const int ClassesPerOctave = 8;

    /// <summary>Bytes of arrays of one element type kept at most, per thread.</summary>
    private const long MaxPooledBytes = 64L << 20;

    private static readonly long ElementBytes = Unsafe.SizeOf<T>();

    private static readonly int ClassCount = ClassOf(MaxPooledLength) + 1;

    [ThreadStatic]
    private static Stack<T[]>[]? classes;

    [ThreadStatic]
    private static long pooledBytes;

    /// <summary>An array of at least <paramref name="length"/> elements (its content is undefined).</summary>
    public static T[] Rent(int length)
    {
        if (length <= 0) return [];
        if (length > MaxPooledLength) return new T[length];
        int wanted = ClassOf(length);
        Stack<T[]>[] pool = Classes;
        // The smallest array kept that is large enough, up to twice the length asked for, serves: meshes that grow
        // and shrink (a chunk dug and filled again) then reuse what the pool holds instead of each size filling up
        // on its own, and no small mesh sits in a much larger array.
        int last = Math.Min(wanted + ClassesPerOctave, pool.Length - 1);
        for (int c = wanted; c <= last; c++)
        {
            Stack<T[]> stack = pool[c];
            if (stack.Count > 0)
            {
                T[] pooled = stack.Pop();
                pooledBytes -= pooled.Length * ElementBytes;
                PooledArrayChecks.Rented(pooled, typeof(MeshArrayPool<T>));
                return pooled;
            }
        }

        // None at hand: a new array one class up, so a mesh that keeps growing a little (a hole dug deeper) finds
        // room in it, or in the arrays it leaves behind, instead of missing the pool at every new size.
        var created = new T[LengthOf(Math.Min(wanted + 1, pool.Length - 1))];
        PooledArrayChecks.Created(created, typeof(MeshArrayPool<T>));
        return created;
    }

    /// <summary>
    /// Gives an array back; arrays of no size class (longer than any this pool keeps, or made elsewhere) are left to
    /// the collector. In debug builds an array given back twice, or one this pool never handed out, throws.
    /// </summary>
    public static void Return(T[] array)
    {
        int length = array.Length;
        if (length == 0 || length > MaxPooledLength) return;
        PooledArrayChecks.Returning(array, typeof(MeshArrayPool<T>), adoptsForeign: false);
        int c = ClassOf(length);
        if (LengthOf(c) != length) return;
        long bytes = length * ElementBytes;
        if (pooledBytes + bytes > MaxPooledBytes) return;
        pooledBytes += bytes;
        Classes[c].Push(array);
    }

    /// <summary>The size class of the smallest array that holds <paramref name="length"/> elements.</summary>
    internal static int ClassOf(int length)
    {
        if (length <= MinLength) return 0;
        int octave = BitOperations.Log2((uint)(length - 1));      // 2^octave < length <= 2^(octave + 1)
        int step = 1 << (octave - 3);
        int within = ((length - 1 - (1 << octave)) / step) + 1;     // 1 to 8 steps above 2^octave
        return 1 + ((octave - 4) * ClassesPerOctave) + (within - 1);
    }

    /// <summary>The array length of size class <paramref name="sizeClass"/>.</summary>
    internal static int LengthOf(int sizeClass)
    {
        if (sizeClass == 0) return MinLength;
        int octave = 4 + ((sizeClass - 1) / ClassesPerOctave);
        int within = ((sizeClass - 1) % ClassesPerOctave) + 1;
        return (1 << octave) + (within << (octave - 3));
    }

    private static Stack<T[]>[] Classes => classes ??= CreateClasses();

    private static Stack<T[]>[] CreateClasses()
    {
        var created = new Stack<T[]>[ClassCount];
        for (int i = 0; i < created.Length; i++) created[i] = new Stack<T[]>();
        return created;
    }
}
