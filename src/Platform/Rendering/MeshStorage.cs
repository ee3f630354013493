using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>
/// The storage of mesh and collider data: large slabs of elements, cut into blocks of whole granules (16 elements,
/// or 128 bytes for small elements). A block is found by a good fit among the free ones (within an eighth of the
/// best), split off, and merged again with its free neighbours when given back, so space freed by meshes of one size
/// serves meshes of any other: voxel chunks re-meshed by every edit, growing and shrinking as they are dug and
/// filled, keep reusing the same slabs and a steady stream of rebuilds allocates nothing. When no free block fits, a
/// new slab of a quarter of what is held (at least 65,536 elements, at most 16,384 granules) is added, so the storage
/// reaches its size in a few steps and then stays there. Data that lives briefly (a collider's loose positions, an
/// uploaded mesh's normals) is best given back whole rather than shrunk in place, so it leaves holes its successors
/// fit in. Free slabs beyond <see cref="MaxFreeBytes"/> are dropped, so a scene unloaded with many meshes does not
/// hold its memory.
/// </summary>
/// <remarks>
/// One storage per element type, shared by every thread under a lock: meshes are built and given back on their
/// engine's thread, a handful of times per mesh build, so the lock is uncontended but for engines stepping on
/// several threads at once.
/// </remarks>
internal static class MeshStorage<T>
{
    /// <summary>Free bytes kept at most: beyond them a slab that falls entirely free is dropped.</summary>
    public const long MaxFreeBytes = 64L << 20;

    /// <summary>A slab id's granule takes its lower bits; the slab's index the ones above.</summary>
    private const int SlabShift = 20;

    /// <summary>Granules of the largest slab, and of the largest block.</summary>
    private const int MaxSlabGranules = 1 << SlabShift;

    private const int MaxSlabs = 1 << (31 - SlabShift);

    /// <summary>Elements of the smallest slab.</summary>
    private const int MinSlabLength = 1 << 16;

    /// <summary>Granules of the largest slab added for growth (a larger block gets a slab of its own size).</summary>
    private const int MaxGrowthGranules = 1 << 14;

    /// <summary>Free blocks of a size class looked at before a larger class serves.</summary>
    private const int MaxWalk = 8;

    private static readonly int ElementBytes = Unsafe.SizeOf<T>();

    private static readonly int ClassCount = ClassOf(MaxSlabGranules) + 1;

    private static readonly object Gate = new();

    private static readonly int[] Heads = CreateHeads();

    private static readonly ulong[] NonEmpty = new ulong[(ClassCount + 63) / 64];

    private static MeshSlab<T>?[] slabs = new MeshSlab<T>?[4];

    private static long heldGranules;

    private static long freeGranules;

    /// <summary>Elements of a granule: 16, or as many as fill 128 bytes, so the bookkeeping (16 B a granule) stays small.</summary>
    public static int GranuleLength { get; } = Math.Max(16, 128 / Math.Max(1, ElementBytes));

    /// <summary>Bytes of the slabs held.</summary>
    public static long HeldBytes
    {
        get
        {
            lock (Gate) return heldGranules * GranuleLength * ElementBytes;
        }
    }

    /// <summary>Bytes of the slabs not lent out.</summary>
    public static long FreeBytes
    {
        get
        {
            lock (Gate) return freeGranules * GranuleLength * ElementBytes;
        }
    }

    /// <summary>Slabs held and free blocks in them (once every block is back, one free block per slab).</summary>
    internal static (int Slabs, int FreeBlocks) Shape
    {
        get
        {
            lock (Gate)
            {
                int held = 0, free = 0;
                foreach (MeshSlab<T>? slab in slabs)
                {
                    if (slab != null) held++;
                }

                foreach (int head in Heads)
                {
                    for (int id = head; id >= 0; id = slabs[id >> SlabShift]!.Granule[id & (MaxSlabGranules - 1)].Next) free++;
                }

                return (held, free);
            }
        }
    }

    private static int MinSlabGranules => Math.Max(1, MinSlabLength / GranuleLength);

    /// <summary>A block of at least <paramref name="length"/> elements (its content is undefined); empty for 0.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Negative, or beyond the largest block.</exception>
    public static MeshBlock<T> Rent(int length)
    {
        if (length == 0) return default;
        long granules = ((long)length + GranuleLength - 1) / GranuleLength;
        if (length < 0 || granules > MaxSlabGranules)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length,
                $"A mesh storage block holds 1 to {(long)MaxSlabGranules * GranuleLength} elements.");
        }

        int g = (int)granules;
        lock (Gate)
        {
            int id = FindFree(g);
            if (id < 0) id = AddSlab(g);
            return Take(id, g);
        }
    }

    /// <summary>Gives <paramref name="block"/> back and leaves it empty; an empty block is left as it is.</summary>
    /// <exception cref="InvalidOperationException">The block was given back already, or came from elsewhere.</exception>
    public static void Return(ref MeshBlock<T> block)
    {
        if (block.IsEmpty) return;
        lock (Gate)
        {
            (MeshSlab<T> slab, int first) = Check(block);
            Free(block.SlabIndex, slab, first, block.Length / GranuleLength);
        }

        block = default;
    }

    /// <summary>
    /// Moves <paramref name="block"/>'s data to a new block holding just <paramref name="values"/> and gives the old
    /// block back whole: for data that shrinks a lot once (positions welded), so the old block leaves a hole its
    /// successors fit in. The new block is taken before the old one goes, so it never lands beside it.
    /// </summary>
    public static void MoveTo(ref MeshBlock<T> block, ReadOnlySpan<T> values)
    {
        MeshBlock<T> moved = Rent(values.Length);
        values.CopyTo(moved.Span);
        Return(ref block);
        block = moved;
    }

    /// <summary>
    /// Keeps the first <paramref name="length"/> elements of <paramref name="block"/> (rounded up to whole granules)
    /// and gives the rest back, in place: nothing is copied.
    /// </summary>
    public static void Shrink(ref MeshBlock<T> block, int length)
    {
        if (length <= 0)
        {
            Return(ref block);
            return;
        }

        int kept = (length + GranuleLength - 1) / GranuleLength;
        int g = block.Length / GranuleLength;
        if (kept >= g) return;
        lock (Gate)
        {
            (MeshSlab<T> slab, int first) = Check(block);
            SetBlock(slab, first, kept);
            Free(block.SlabIndex, slab, first + kept, g - kept);
        }

        block = new MeshBlock<T>(block.Slab!, block.SlabIndex, block.Start, kept * GranuleLength);
    }

    /// <summary>The size class of a free block of <paramref name="granules"/>: exact up to 16, then eight to an octave.</summary>
    internal static int ClassOf(int granules)
    {
        if (granules <= 16) return granules - 1;
        int octave = BitOperations.Log2((uint)(granules - 1));     // 2^octave < granules <= 2^(octave + 1)
        int step = 1 << (octave - 3);
        int within = ((granules - 1 - (1 << octave)) / step) + 1;  // 1 to 8 steps above 2^octave
        return 16 + ((octave - 4) * 8) + (within - 1);
    }

    /// <summary>The slab and first granule of a lent block, or throws when it is not one.</summary>
    private static (MeshSlab<T> Slab, int First) Check(in MeshBlock<T> block)
    {
        int index = block.SlabIndex;
        MeshSlab<T>? slab = (uint)index < (uint)slabs.Length ? slabs[index] : null;
        int first = block.Start / GranuleLength;
        if (slab == null || !ReferenceEquals(slab.Data, block.Slab) || slab.Granule[first].Size != block.Length / GranuleLength)
        {
            throw new InvalidOperationException(
                $"A block of {block.Length} {typeof(T).Name} was given back to the mesh storage twice, or did not come from it.");
        }

        return (slab, first);
    }

    /// <summary>
    /// The id of a free block of at least <paramref name="g"/> granules, or −1: the first that fits among the first
    /// few of its size class (whose blocks differ by at most an eighth), else the first of the next class that has
    /// any (each of which fits). A good fit found in one or two steps: a walk for the very best reads block after
    /// block from memory, and costs more than the eighth it might save.
    /// </summary>
    private static int FindFree(int g)
    {
        int c = ClassOf(g), walked = 0;
        for (int id = Heads[c]; id >= 0 && walked < MaxWalk; walked++)
        {
            MeshSlab<T> slab = slabs[id >> SlabShift]!;
            int granule = id & (MaxSlabGranules - 1);
            if (-slab.Granule[granule].Size >= g) return id;
            id = slab.Granule[granule].Next;
        }

        int larger = NextNonEmpty(c + 1);
        return larger < 0 ? -1 : Heads[larger];
    }

    private static int NextNonEmpty(int c)
    {
        for (int word = c >> 6; word < NonEmpty.Length; word++)
        {
            ulong bits = NonEmpty[word];
            if (word == c >> 6) bits &= ~0UL << (c & 63);
            if (bits != 0) return (word << 6) + BitOperations.TrailingZeroCount(bits);
        }

        return -1;
    }

    /// <summary>Lends <paramref name="g"/> granules from the start of free block <paramref name="id"/>; the rest stays free.</summary>
    private static MeshBlock<T> Take(int id, int g)
    {
        int index = id >> SlabShift;
        int first = id & (MaxSlabGranules - 1);
        MeshSlab<T> slab = slabs[index]!;
        int size = -slab.Granule[first].Size;
        Unlink(slab, id, size);
        if (size > g)
        {
            SetBlock(slab, first + g, -(size - g));
            Link(slab, id + g, size - g);
        }

        SetBlock(slab, first, g);
        freeGranules -= g;
        return new MeshBlock<T>(slab.Data, index, first * GranuleLength, g * GranuleLength);
    }

    /// <summary>Frees <paramref name="g"/> granules from <paramref name="first"/>, merged with free neighbours.</summary>
    private static void Free(int index, MeshSlab<T> slab, int first, int g)
    {
        freeGranules += g;
        slab.Granule[first].Size = 0;
        int end = first + g;
        if (end < slab.Granules && slab.Granule[end].Size < 0)
        {
            int next = -slab.Granule[end].Size;
            Unlink(slab, (index << SlabShift) | end, next);
            slab.Granule[end].Size = 0;
            g += next;
        }

        if (first > 0)
        {
            int before = slab.Granule[first - 1].Tail;
            if (slab.Granule[before].Size < 0)
            {
                int size = -slab.Granule[before].Size;
                Unlink(slab, (index << SlabShift) | before, size);
                first = before;
                g += size;
            }
        }

        SetBlock(slab, first, -g);
        if (g == slab.Granules && (freeGranules - g) * GranuleLength * ElementBytes >= MaxFreeBytes)
        {
            slabs[index] = null;
            heldGranules -= g;
            freeGranules -= g;
            return;
        }

        Link(slab, (index << SlabShift) | first, g);
    }

    /// <summary>Adds a slab for a block of <paramref name="g"/> granules and returns the id of its one free block.</summary>
    private static int AddSlab(int g)
    {
        int granules = g > MaxGrowthGranules
            ? g
            : (int)Math.Clamp(heldGranules / 4, Math.Max(MinSlabGranules, g), MaxGrowthGranules);
        int index = Array.IndexOf(slabs, null);
        if (index < 0)
        {
            index = slabs.Length;
            if (index >= MaxSlabs) throw new InvalidOperationException($"The mesh storage of {typeof(T).Name} is full: {MaxSlabs} slabs.");
            Array.Resize(ref slabs, Math.Min(MaxSlabs, slabs.Length * 2));
        }

        var slab = new MeshSlab<T>(granules, GranuleLength);
        slabs[index] = slab;
        heldGranules += granules;
        freeGranules += granules;
        SetBlock(slab, 0, -granules);
        int id = index << SlabShift;
        Link(slab, id, granules);
        return id;
    }

    /// <summary>Marks a block of |<paramref name="signedSize"/>| granules at <paramref name="first"/> (negative: free).</summary>
    private static void SetBlock(MeshSlab<T> slab, int first, int signedSize)
    {
        slab.Granule[first].Size = signedSize;
        slab.Granule[first + Math.Abs(signedSize) - 1].Tail = first;
    }

    private static void Link(MeshSlab<T> slab, int id, int size)
    {
        int c = ClassOf(size);
        int granule = id & (MaxSlabGranules - 1);
        int head = Heads[c];
        slab.Granule[granule].Next = head;
        slab.Granule[granule].Previous = -1;
        if (head >= 0) slabs[head >> SlabShift]!.Granule[head & (MaxSlabGranules - 1)].Previous = id;
        Heads[c] = id;
        NonEmpty[c >> 6] |= 1UL << (c & 63);
    }

    private static void Unlink(MeshSlab<T> slab, int id, int size)
    {
        int c = ClassOf(size);
        int granule = id & (MaxSlabGranules - 1);
        int next = slab.Granule[granule].Next, previous = slab.Granule[granule].Previous;
        if (previous >= 0) slabs[previous >> SlabShift]!.Granule[previous & (MaxSlabGranules - 1)].Next = next;
        else Heads[c] = next;
        if (next >= 0) slabs[next >> SlabShift]!.Granule[next & (MaxSlabGranules - 1)].Previous = previous;
        if (Heads[c] < 0) NonEmpty[c >> 6] &= ~(1UL << (c & 63));
    }

    private static int[] CreateHeads()
    {
        var heads = new int[ClassCount];
        Array.Fill(heads, -1);
        return heads;
    }
}
