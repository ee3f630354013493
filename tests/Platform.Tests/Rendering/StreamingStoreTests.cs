/*
 * Checks StreamingStore's bulk Copy and its single-element Write against plain bytes in a guarded
 * array. Both kinds of write are followed by Fence before the target is read back. Where streaming
 * is not supported, the tests return early and pass without checking anything.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Prospector.Platform;

namespace Platform.Tests.Rendering;

public class StreamingStoreTests
{
    /// <summary>Lengths in bytes and target offsets that start on, just past and just before an 8-byte boundary.</summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(12, 4)]
    [InlineData(16, 8)]
    [InlineData(36, 4)]
    [InlineData(1000, 12)]
    [InlineData(4096, 0)]
    [InlineData(4100, 4)]
    public unsafe void Streamed_copies_and_stores_write_the_plain_bytes_and_nothing_around_them(int length, int offset)
    {
        if (!StreamingStore.IsSupported)
        {
            return;
        }
        byte[] source = new byte[length];
        new Random(length + offset).NextBytes(source);
        // Leaves 16 guard bytes after the copy, and offset bytes before it; the fill value shows
        // any write that strays into them.
        byte[] target = new byte[length + offset + 16];
        Array.Fill(target, (byte)0xA5);

        StreamingStore.Copy<byte>(source, target.AsSpan(offset, length));
        StreamingStore.Fence();

        Assert.Equal(source, target.AsSpan(offset, length).ToArray());
        Assert.All(target.AsSpan(0, offset).ToArray(), b => Assert.Equal(0xA5, b));
        Assert.All(target.AsSpan(offset + length).ToArray(), b => Assert.Equal(0xA5, b));

        // The four stores below take 4 + 8 + 12 + 16 = 40 bytes, so the cases up to length 36 end
        // here.
        if (length < 40)
        {
            return;
        }

        // One element of each size the meshes stream, over the start of the copy.
        var values = new Vector4(1.5f, -2f, float.NaN, 7f);
        // Pins the array so the garbage collector can't move it while raw pointers into it are in
        // use.
        fixed (byte* t = target)
        {
            StreamingStore.Write((uint*)(t + offset), 0xDEADBEEFu);
            // Starts 4 bytes after the uint; for the offsets 0, 4 and 12 that get here, this is
            // byte 4, 8 or 16 of the array.
            StreamingStore.Write((Vector2*)(t + offset + 4), new Vector2(values.X, values.Y));
            StreamingStore.Write((Vector3*)(t + offset + 12), new Vector3(values.X, values.Y, values.Z));
            StreamingStore.Write((Vector4*)(t + offset + 24), values);
        }
        StreamingStore.Fence();
        Assert.Equal(0xDEADBEEFu, MemoryMarshal.Read<uint>(target.AsSpan(offset)));
        Assert.Equal(new Vector2(1.5f, -2f), MemoryMarshal.Read<Vector2>(target.AsSpan(offset + 4)));
        // Compared as bytes because the third component is NaN, whose exact bits should survive.
        Assert.Equal(MemoryMarshal.AsBytes([new Vector3(values.X, values.Y, values.Z)]).ToArray(),
            target.AsSpan(offset + 12, 12).ToArray());
        Assert.Equal(MemoryMarshal.AsBytes([values]).ToArray(), target.AsSpan(offset + 24, 16).ToArray());
        // From byte 40 on, the earlier copy must be intact, so the stores wrote no further than
        // their own sizes.
        Assert.Equal(source.AsSpan(40).ToArray(), target.AsSpan(offset + 40, length - 40).ToArray());
        Assert.All(target.AsSpan(offset + length).ToArray(), b => Assert.Equal(0xA5, b));
    }

    [Fact]
    public unsafe void A_copy_into_a_target_of_another_length_or_a_store_of_part_of_a_word_throws()
    {
        if (!StreamingStore.IsSupported)
        {
            return;
        }
        // Four elements into room for three: the lengths must match, and the copy is not cut
        // short.
        Assert.Throws<ArgumentException>(() => StreamingStore.Copy<int>(new int[4], new int[3]));
        Assert.Throws<ArgumentException>(() =>
        {
            // A ushort is two bytes, half the smallest element stored in the test above. As a
            // local of the lambda it needs no pinning.
            ushort target = 0;
            StreamingStore.Write(&target, (ushort)7);
        });
    }
}
