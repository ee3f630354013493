namespace Prospector.Platform;

/// <summary>
/// One slab of <see cref="MeshStorage{T}"/>: its elements, cut into blocks of whole granules, and the bookkeeping of
/// those blocks, one entry per granule.
/// </summary>
internal sealed class MeshSlab<T>
{
    public MeshSlab(int granules, int granuleLength)
    {
        Data = GC.AllocateUninitializedArray<T>(granules * granuleLength);
        Granules = granules;
        Size = new int[granules];
        Tail = new int[granules];
        Next = new int[granules];
        Previous = new int[granules];
    }

    /// <summary>The elements.</summary>
    public T[] Data { get; }

    /// <summary>Granules in the slab.</summary>
    public int Granules { get; }

    /// <summary>At a block's first granule: its granules, positive while lent, negative while free; 0 elsewhere.</summary>
    public int[] Size { get; }

    /// <summary>At a block's last granule: the block's first granule, so a block given back finds the one before it.</summary>
    public int[] Tail { get; }

    /// <summary>At a free block's first granule: the next free block of its size class (a storage-wide id), or −1.</summary>
    public int[] Next { get; }

    /// <summary>At a free block's first granule: the previous free block of its size class, or −1.</summary>
    public int[] Previous { get; }
}
