using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>
/// A run of <see cref="Length"/> elements of one of <see cref="MeshStorage{T}"/>'s slabs, owned by one mesh or
/// collider until given back. The default block is empty. Its elements are undefined until written.
/// </summary>
internal readonly struct MeshBlock<T>
{
    private readonly T[]? slab;
    private readonly int start;

    internal MeshBlock(T[] slab, int slabIndex, int start, int length)
    {
        this.slab = slab;
        SlabIndex = slabIndex;
        this.start = start;
        Length = length;
    }

    /// <summary>Elements the block holds.</summary>
    public int Length { get; }

    /// <summary>Whether the block holds nothing (a default block).</summary>
    public bool IsEmpty => Length == 0;

    /// <summary>All the block's elements.</summary>
    public Span<T> Span => new(slab, start, Length);

    /// <summary>Element <paramref name="i"/>; an index outside the block throws (it would be another block's).</summary>
    public ref T this[int i]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)i >= (uint)Length) ThrowOutside(i, Length);
            return ref slab![start + i];
        }
    }

    /// <summary>Index of the slab in its storage.</summary>
    internal int SlabIndex { get; }

    /// <summary>The slab the block lies in (null for an empty block).</summary>
    internal T[]? Slab => slab;

    /// <summary>First element of the block in its slab.</summary>
    internal int Start => start;

    /// <summary>The first <paramref name="count"/> elements (at most <see cref="Length"/>).</summary>
    public Span<T> AsSpan(int count) => new(slab, start, CheckCount(count));

    /// <summary>The first <paramref name="count"/> elements as memory, for filling from other threads.</summary>
    public Memory<T> AsMemory(int count) => new(slab, start, CheckCount(count));

    private int CheckCount(int count)
    {
        if ((uint)count > (uint)Length) ThrowOutside(count, Length);
        return count;
    }

    [DoesNotReturn]
    private static void ThrowOutside(int i, int length) =>
        throw new ArgumentOutOfRangeException(nameof(i), i, $"The block holds {length} elements.");
}
