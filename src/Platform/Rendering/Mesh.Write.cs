using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Prospector.Platform;

public sealed partial class Mesh
{
    /// <summary>
    /// Sets the normals to <paramref name="count"/> entries (as many as the vertices, or 0) and returns the mesh's
    /// own storage for them, for the caller to fill in place instead of handing over a filled copy. The span is
    /// valid until the next change of the mesh; its contents are undefined until written. Empty when refused.
    /// </summary>
    public Span<Vector3> WriteNormals(int count)
    {
        if (!CheckPerVertex(count, "normals")) return default;
        Reserve(ref normals, count);
        normalCount = count;
        Changed();
        return normals.AsSpan(0, count);
    }

    /// <summary>
    /// <see cref="WriteNormals"/> for a UV set of two components: the set becomes <paramref name="count"/>
    /// entries (0 clears it) to be filled in place.
    /// </summary>
    public Span<Vector2> WriteUVs2(int channel, int count)
    {
        CheckChannel(channel);
        if (!CheckPerVertex(count, UVChannelNames[channel])) return default;
        Reserve(ref uv2[channel], count);
        uvCount[channel] = count;
        uvDimension[channel] = count == 0 ? 0 : 2;
        Changed();
        return uv2[channel].AsSpan(0, count);
    }

    /// <summary>Position of the first index not below <paramref name="limit"/> (negative ones included), or −1.</summary>
    private static int FirstIndexOutOfRange(ReadOnlySpan<int> indices, int limit)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated && indices.Length >= Vector256<uint>.Count)
        {
            ref uint start = ref Unsafe.As<int, uint>(ref MemoryMarshal.GetReference(indices));
            Vector256<uint> bound = Vector256.Create((uint)limit);
            Vector256<uint> outside = Vector256<uint>.Zero;
            for (; i + Vector256<uint>.Count <= indices.Length; i += Vector256<uint>.Count)
            {
                outside |= Vector256.GreaterThanOrEqual(Vector256.LoadUnsafe(ref start, (nuint)i), bound);
            }

            if (outside == Vector256<uint>.Zero)
            {
                for (; i < indices.Length; i++)
                {
                    if ((uint)indices[i] >= (uint)limit) return i;
                }

                return -1;
            }

            i = 0;
        }

        for (; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)limit) return i;
        }

        return -1;
    }

    /// <summary>Each index (already checked to be below 65536) as a 16-bit index.</summary>
    private static void Narrow(ReadOnlySpan<int> source, Span<ushort> destination)
    {
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref uint from = ref Unsafe.As<int, uint>(ref MemoryMarshal.GetReference(source));
            ref ushort to = ref MemoryMarshal.GetReference(destination);
            for (; i + 16 <= source.Length; i += 16)
            {
                Vector256<uint> low = Vector256.LoadUnsafe(ref from, (nuint)i);
                Vector256<uint> high = Vector256.LoadUnsafe(ref from, (nuint)(i + 8));
                Vector256.Narrow(low, high).StoreUnsafe(ref to, (nuint)i);
            }
        }

        for (; i < source.Length; i++)
        {
            destination[i] = (ushort)source[i];
        }
    }
}
