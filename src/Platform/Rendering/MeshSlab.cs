namespace Prospector.Platform;

/// <summary>
/// One slab of <see cref="MeshStorage{T}"/>: its elements, cut into blocks of whole granules, and the bookkeeping of
/// those blocks, one entry per granule (all four figures of a granule side by side, so a block's are read at once).
/// </summary>
internal sealed class MeshSlab<T>
{
    public MeshSlab(int granules, int granuleLength)
    {
        Data = GC.AllocateUninitializedArray<T>(granules * granuleLength);
        Granules = granules;
        Granule = new MeshGranule[granules];
    }

    /// <summary>The elements.</summary>
    public T[] Data { get; }

    /// <summary>Granules in the slab.</summary>
    public int Granules { get; }

    /// <summary>The bookkeeping of each granule.</summary>
    public MeshGranule[] Granule { get; }
}
