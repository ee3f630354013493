/*
 * Drives MeshStorage by renting, shrinking and returning blocks, then reads HeldBytes, FreeBytes
 * and Shape to see what the slabs hold. Return and Shrink take the block by reference and rewrite
 * the caller's handle, so a test that needs the old position copies the block first. The counters
 * cover the whole storage of an element type, so held and free bytes are compared only once the
 * test's blocks are back. Random sizes come from fixed seeds, which keeps runs repeatable.
 */
namespace Prospector.Platform.Tests.Rendering;

/// <summary>
/// The slabs under mesh and collider data: blocks that never overlap, are merged again when given back, shrink in
/// place, and stop adding slabs once a steady stream of rebuilds has found its size. Each test uses an element type
/// of its own, so it sees a storage no other test touches.
/// </summary>
public sealed class MeshStorageTests
{
    /// <summary>
    /// Owner and index together make each element's content unique among the held blocks, so a
    /// write through an overlapping block shows up.
    /// </summary>
    private record struct Mixed(long Owner, long Index);

    private record struct Refused(long Value);

    private record struct Shrunk(long Value);

    private record struct Rebuilt(long Value);

    /// <summary>
    /// Two longs make 16 bytes, so 1 &lt;&lt; 20 elements come to 16 MB.
    /// </summary>
    private record struct Large(long A, long B);

    [Fact]
    public void Blocks_never_overlap_keep_their_contents_and_merge_back_into_whole_slabs()
    {
        var random = new Random(7);
        var held = new List<(MeshBlock<Mixed> Block, long Owner, int Asked)>();
        long owner = 0;
        for (int op = 0; op < 3000; op++)
        {
            // Two draws in five give a block back and three rent one, so the held set grows over
            // the run while gaps keep opening between blocks.
            if (held.Count > 0 && random.Next(5) < 2)
            {
                int at = random.Next(held.Count);
                (MeshBlock<Mixed> block, long id, int asked) = held[at];
                held.RemoveAt(at);
                // Only the length asked for is checked; the tail added by rounding up to a granule
                // was never filled.
                Span<Mixed> span = block.AsSpan(asked);
                for (int i = 0; i < span.Length; i++)
                {
                    Assert.True(span[i].Owner == id && span[i].Index == i, $"block {id} was overwritten at {i}");
                }

                MeshStorage<Mixed>.Return(ref block);
                Assert.True(block.IsEmpty);
                continue;
            }

            int length = random.Next(1, 6000);
            MeshBlock<Mixed> rented = MeshStorage<Mixed>.Rent(length);
            Assert.InRange(rented.Length, length, length + MeshStorage<Mixed>.GranuleLength - 1);
            owner++;
            Span<Mixed> fill = rented.AsSpan(length);
            for (int i = 0; i < length; i++) fill[i] = new Mixed(owner, i);
            held.Add((rented, owner, length));
        }

        // Taken while blocks are still out. The later match with FreeBytes therefore shows both
        // that nothing stayed rented and that no slab was dropped on the way.
        long slabs = MeshStorage<Mixed>.HeldBytes;
        Assert.True(MeshStorage<Mixed>.Shape.Slabs > 1);
        // A shuffled order makes blocks come back with free neighbours before, after, on both
        // sides or not at all, so merging is tried in each direction.
        foreach ((MeshBlock<Mixed> block, _, _) in held.OrderBy(_ => random.Next()))
        {
            // A foreach variable can't be passed by ref, hence the local.
            MeshBlock<Mixed> giving = block;
            MeshStorage<Mixed>.Return(ref giving);
        }

        // Everything merged back: one free block per slab.
        Assert.Equal(slabs, MeshStorage<Mixed>.FreeBytes);
        (int count, int free) = MeshStorage<Mixed>.Shape;
        Assert.Equal(count, free);
    }

    [Fact]
    public void A_block_given_back_twice_or_from_elsewhere_is_refused_and_the_storage_stays_sound()
    {
        MeshBlock<Refused> block = MeshStorage<Refused>.Rent(100);
        // Return empties only the handle it is given, so this copy still names the block after it
        // went back.
        MeshBlock<Refused> copy = block;
        MeshStorage<Refused>.Return(ref block);
        var twice = Assert.Throws<InvalidOperationException>(() => MeshStorage<Refused>.Return(ref copy));
        Assert.Contains("given back to the mesh storage twice", twice.Message);

        // This block lies over an array the storage never handed out.
        var foreign = new MeshBlock<Refused>(new Refused[64], 0, 0, 64);
        Assert.Throws<InvalidOperationException>(() => MeshStorage<Refused>.Return(ref foreign));

        MeshStorage<Refused>.Return(ref block);          // an empty block: nothing to give back
        Assert.True(MeshStorage<Refused>.Rent(0).IsEmpty);
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshStorage<Refused>.Rent(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshStorage<Refused>.Rent(int.MaxValue));
        // The refused calls must leave the counts untouched: with nothing rented, held and free
        // bytes agree.
        Assert.Equal(MeshStorage<Refused>.HeldBytes, MeshStorage<Refused>.FreeBytes);
    }

    [Fact]
    public void Shrinking_keeps_the_start_in_place_and_frees_the_rest_for_the_next_block()
    {
        int granule = MeshStorage<Shrunk>.GranuleLength;
        MeshBlock<Shrunk> block = MeshStorage<Shrunk>.Rent(1000);
        for (int i = 0; i < 1000; i++) block[i].Value = i;
        MeshBlock<Shrunk> before = block;

        MeshStorage<Shrunk>.Shrink(ref block, 100);
        Assert.Equal(before.Start, block.Start);
        // Rounds 100 up to whole granules; with a granule of 64, for example, (100 + 63) / 64 * 64
        // = 128.
        Assert.Equal((100 + granule - 1) / granule * granule, block.Length);
        for (int i = 0; i < 100; i++) Assert.Equal(i, block[i].Value);
        // The slab goes on past this index, but the block's own length is the limit.
        Assert.Throws<ArgumentOutOfRangeException>(() => block[block.Length].Value);

        MeshBlock<Shrunk> next = MeshStorage<Shrunk>.Rent(800);
        Assert.Same(block.Slab, next.Slab);
        // The next block starts exactly where the shrunk one ends, which shows the cut-off tail is
        // free again.
        Assert.Equal(block.Start + block.Length, next.Start);

        // Shrinking to zero gives back the whole block, so only the first one is left to return.
        MeshStorage<Shrunk>.Shrink(ref next, 0);
        Assert.True(next.IsEmpty);
        MeshStorage<Shrunk>.Return(ref block);
        Assert.Equal(MeshStorage<Shrunk>.HeldBytes, MeshStorage<Shrunk>.FreeBytes);
    }

    [Fact]
    public void Meshes_rebuilt_over_and_over_at_changing_sizes_stop_adding_slabs()
    {
        // Sixty chunk meshes, each rebuilt every round at a new size (the new mesh made before the old one goes,
        // as a chunk hands over): the total moves around, the storage does not grow after the first rounds.
        var random = new Random(11);
        var meshes = new MeshBlock<Rebuilt>[60];
        long settled = 0;
        for (int round = 0; round < 80; round++)
        {
            for (int m = 0; m < meshes.Length; m++)
            {
                MeshBlock<Rebuilt> built = MeshStorage<Rebuilt>.Rent(random.Next(100, 4000));
                // In the first round the array still holds default blocks, which are empty, and
                // returning an empty block does nothing.
                MeshStorage<Rebuilt>.Return(ref meshes[m]);
                meshes[m] = built;
            }

            // Read after the sixth round; the remaining 74 must end on this same figure.
            if (round == 5) settled = MeshStorage<Rebuilt>.HeldBytes;
        }

        Assert.Equal(settled, MeshStorage<Rebuilt>.HeldBytes);
        for (int m = 0; m < meshes.Length; m++) MeshStorage<Rebuilt>.Return(ref meshes[m]);
    }

    [Fact]
    public void Free_slabs_beyond_what_the_storage_keeps_are_dropped()
    {
        var blocks = new MeshBlock<Large>[8];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = MeshStorage<Large>.Rent(1 << 20);   // 16 MB each
        Assert.True(MeshStorage<Large>.HeldBytes >= 128L << 20);
        for (int i = 0; i < blocks.Length; i++) MeshStorage<Large>.Return(ref blocks[i]);
        // At least one byte must stay held, and the upper limit leaves room for one 16 MB block
        // above MaxFreeBytes.
        Assert.InRange(MeshStorage<Large>.HeldBytes, 1, MeshStorage<Large>.MaxFreeBytes + (16L << 20));
    }
}
