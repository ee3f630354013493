namespace Prospector.Platform;

/// <summary>The bookkeeping of one granule of a <see cref="MeshSlab{T}"/>.</summary>
internal struct MeshGranule
{
    /// <summary>At a block's first granule: its granules, positive while lent, negative while free; 0 elsewhere.</summary>
    public int Size;

    /// <summary>At a block's last granule: the block's first granule, so a block given back finds the one before it.</summary>
    public int Tail;

    /// <summary>At a free block's first granule: the next free block of its size class (a storage-wide id), or −1.</summary>
    public int Next;

    /// <summary>At a free block's first granule: the previous free block of its size class, or −1.</summary>
    public int Previous;
}
