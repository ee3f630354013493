using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Prospector.Platform;

public sealed partial class Mesh
{
    /// <summary>
    /// <see cref="SetVertices"/> without the copy: the mesh gets <paramref name="count"/> positions and returns its
    /// own storage for them, for the caller to fill in place (also from worker threads, each into its own part,
    /// before the mesh is used again). As with <see cref="SetVertices"/>, a change of the count clears the other
    /// per-vertex data and the triangles. The memory is valid until the next change of the mesh; its contents are
    /// undefined until written. Empty when refused.
    /// </summary>
    public Memory<Vector3> WriteVertices(int count)
    {
        if (!CheckAlive()) return default;
        if (count < 0 || count > MaxVertexCount)
        {
            Error($"Mesh \"{Name}\" cannot hold {count} vertices: 16-bit indices address at most {MaxVertexCount}.");
            return default;
        }

        if (count != vertexCount)
        {
            normalCount = tangentCount = colorCount = triangleCount = 0;
            for (int c = 0; c < UVChannelCount; c++)
            {
                uvCount[c] = 0;
                uvDimension[c] = 0;
            }
        }

        Reserve(ref vertices, count);
        vertexCount = count;
        Changed();
        return vertices.AsMemory(count);
    }

    /// <summary><see cref="WriteVertices"/> for the normals: as many as the vertices, or 0.</summary>
    public Memory<Vector3> WriteNormals(int count)
    {
        if (!CheckPerVertex(count, "normals")) return default;
        Reserve(ref normals, count);
        normalCount = count;
        Changed();
        return normals.AsMemory(count);
    }

    /// <summary><see cref="WriteVertices"/> for the colours: as many as the vertices, or 0.</summary>
    public Memory<Color> WriteColors(int count)
    {
        if (!CheckPerVertex(count, "colors")) return default;
        Reserve(ref colors, count);
        colorCount = count;
        Changed();
        return colors.AsMemory(count);
    }

    /// <summary><see cref="WriteVertices"/> for a UV set of two components (0 entries clear it).</summary>
    public Memory<Vector2> WriteUVs2(int channel, int count)
    {
        CheckChannel(channel);
        if (!CheckPerVertex(count, UVChannelNames[channel])) return default;
        Reserve(ref uv2[channel], count);
        uvCount[channel] = count;
        uvDimension[channel] = count == 0 ? 0 : 2;
        Changed();
        return uv2[channel].AsMemory(count);
    }

    /// <summary><see cref="WriteVertices"/> for a UV set of four components (0 entries clear it).</summary>
    public Memory<Vector4> WriteUVs4(int channel, int count)
    {
        CheckChannel(channel);
        if (!CheckPerVertex(count, UVChannelNames[channel])) return default;
        Reserve(ref uv4[channel], count);
        uvCount[channel] = count;
        uvDimension[channel] = count == 0 ? 0 : 4;
        Changed();
        return uv4[channel].AsMemory(count);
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
