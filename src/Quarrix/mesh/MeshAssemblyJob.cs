using System.Numerics;
using System.Runtime.CompilerServices;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Copies the per-vertex data of an extraction's output into a mesh's own storage in parallel: each index is one
/// block of <see cref="BlockSize"/> vertices of one attribute (positions, normals, colours, UV set 0 and the layer
/// weight sets), so every byte is read and written once and the attributes' copies run side by side on the
/// workers. Normals of vertices on the terrain's own surface (alteration code unaltered or on-surface) are taken
/// from the terrain on the way; with <see cref="Split"/> the first weight set goes into two two-component sets.
/// </summary>
/// <remarks>
/// Threading: the mesh's storage (from its write calls) and the output stay untouched by anyone else until the
/// job has been waited for; an index writes only its own block of its own attribute. The terrain data is only read.
/// </remarks>
public struct MeshAssemblyJob : IJobParallelFor
{
    /// <summary>Vertices per block.</summary>
    public const int BlockSize = 2048;

    /// <summary>Attributes per mesh: positions, normals, colours, UV set 0 and three weight sets.</summary>
    public const int Attributes = 7;

    /// <summary>
    /// Kinds of block of a <see cref="Deferred"/> assembly: the UVs and colours and then the normals, each in two half
    /// blocks (the heavier parts, so they are cut finer), and last the positions.
    /// </summary>
    public const int DeferredKinds = 5;

    /// <summary>The extraction output to copy from (read only).</summary>
    public MarchingCubesJob.Out Source;
    /// <summary>The terrain whose interpolated normals replace the normals of vertices on its own surface.</summary>
    public TerrainData Terrain;
    /// <summary>Vertices to copy from the start of each output buffer.</summary>
    public int VertexCount;

    /// <summary>The first weight set goes into <see cref="Uv2Xy"/> and <see cref="Uv3Zw"/>; the other two are not copied.</summary>
    public bool Split;

    /// <summary>
    /// True: <see cref="Source"/> comes from an extraction that deferred the UVs and colours
    /// (<see cref="MarchingCubesJob.DeferAttributes"/>); they are computed here from each vertex's position and governing
    /// voxel through <see cref="Extraction"/>, straight into the mesh, as the values a full output would have held.
    /// </summary>
    public bool Deferred;

    /// <summary>With <see cref="Deferred"/>: the extraction that wrote <see cref="Source"/> (its attribute inputs are read).</summary>
    public MarchingCubesJob Extraction;

    /// <summary>The mesh's position storage (chunk-local metres).</summary>
    public Memory<Vector3> Positions;
    /// <summary>The mesh's normal storage.</summary>
    public Memory<Vector3> Normals;
    /// <summary>The mesh's colour storage.</summary>
    public Memory<Color> Colors;
    /// <summary>The mesh's UV set 0 storage.</summary>
    public Memory<Vector2> Uv0;
    /// <summary>The mesh's four-component UV set 1 storage (first weight set), unless <see cref="Split"/>.</summary>
    public Memory<Vector4> Uv1;
    /// <summary>The mesh's four-component UV set 2 storage (second weight set), unless <see cref="Split"/>.</summary>
    public Memory<Vector4> Uv2;
    /// <summary>The mesh's four-component UV set 3 storage (third weight set), unless <see cref="Split"/>.</summary>
    public Memory<Vector4> Uv3;
    /// <summary>With <see cref="Split"/>: the first weight set's x and y, as a two-component UV set.</summary>
    public Memory<Vector2> Uv2Xy;
    /// <summary>With <see cref="Split"/>: the first weight set's z and w, as a two-component UV set.</summary>
    public Memory<Vector2> Uv3Zw;

    /// <summary>Blocks per attribute.</summary>
    public readonly int Blocks => (VertexCount + BlockSize - 1) / BlockSize;

    /// <summary>Indices of the whole job.</summary>
    public readonly int Count => (Deferred ? DeferredKinds : Attributes) * Blocks;

    /// <summary>Copies block <paramref name="index"/>: attribute index ÷ <see cref="Blocks"/>, block index mod <see cref="Blocks"/>. Indices past <see cref="Count"/> do nothing.</summary>
    public readonly void Execute(int index)
    {
        int blocks = Blocks;
        if (blocks == 0 || (uint)index >= (uint)Count)
        {
            return;
        }

        int attribute = index / blocks;
        int start = (index - attribute * blocks) * BlockSize;
        int length = Math.Min(BlockSize, VertexCount - start);
        MarchingCubesJob.Out o = Source;
        if (Deferred)
        {
            ExecuteDeferred(attribute, start, length);
            return;
        }

        switch (attribute)
        {
            case 0:
                o.outVertices.AsSpan(start, length).CopyTo(Positions.Span.Slice(start, length));
                break;
            case 1:
                CopyNormals(start, length);
                break;
            case 2:
                o.outColors.AsSpan(start, length).CopyTo(Colors.Span.Slice(start, length));
                break;
            case 3:
                o.outUV1s.AsSpan(start, length).CopyTo(Uv0.Span.Slice(start, length));
                break;
            case 4:
                if (Split)
                {
                    SplitPairs(start, length);
                }
                else
                {
                    o.outUV2s.AsSpan(start, length).CopyTo(Uv1.Span.Slice(start, length));
                }
                break;
            case 5:
                if (!Split)
                {
                    o.outUV3s.AsSpan(start, length).CopyTo(Uv2.Span.Slice(start, length));
                }
                break;
            default:
                if (!Split)
                {
                    o.outUV4s.AsSpan(start, length).CopyTo(Uv3.Span.Slice(start, length));
                }
                break;
        }
    }

    private readonly void ExecuteDeferred(int kind, int start, int length)
    {
        // The heavier kinds come first, so that the last pieces of the call are the cheap position copies.
        if (kind == DeferredKinds - 1)
        {
            Source.outVertices.AsSpan(start, length).CopyTo(Positions.Span.Slice(start, length));
            return;
        }

        int half = (length + 1) / 2;
        int from = (kind & 1) == 0 ? start : start + half;
        int count = (kind & 1) == 0 ? half : length - half;
        if (kind < 2)
        {
            ComputeAttributes(from, count);
        }
        else
        {
            DeferredNormals(from, count);
        }
    }

    /// <summary>
    /// The normals of a deferred output: the terrain's at the vertex's terrain UV for its own surface, else the gradient.
    /// A terrain normal is a function of the UV alone, and the cells around a vertical edge each have a vertex at the
    /// same UV (on a gentle surface most cut edges are vertical), so recent UVs keep their normal in a small table.
    /// </summary>
    [SkipLocalsInit]
    private readonly void DeferredNormals(int start, int length)
    {
        if (length <= 0)
        {
            return;
        }

        ReadOnlySpan<uint> infos = Source.outInfos.AsSpan(start, length);
        ReadOnlySpan<Vector3> positions = Source.outVertices.AsSpan(start, length);
        ReadOnlySpan<Vector3> gradients = Source.outNormals.AsSpan(start, length);
        Span<Vector3> normals = Normals.Span.Slice(start, length);
        TerrainData terrain = Terrain;
        Span<ulong> keys = stackalloc ulong[TerrainNormalSlots];
        Span<Vector3> known = stackalloc Vector3[TerrainNormalSlots];
        // Slots are marked filled apart from their keys: every bit pattern, NaN included, is a possible UV.
        Span<bool> filled = stackalloc bool[TerrainNormalSlots];
        filled.Clear();
        for (int i = 0; i < normals.Length; i++)
        {
            if (infos[i] > Voxel.OnSurface)
            {
                normals[i] = gradients[i];
                continue;
            }

            Vector2 uv = Extraction.TerrainUV(positions[i]);
            ulong key = ((ulong)BitConverter.SingleToUInt32Bits(uv.X) << 32) | BitConverter.SingleToUInt32Bits(uv.Y);
            int slot = (int)((key * 0x9E3779B97F4A7C15UL) >> (64 - TerrainNormalSlotBits));
            if (filled[slot] && keys[slot] == key)
            {
                normals[i] = known[slot];
                continue;
            }

            Vector3 normal = terrain.GetInterpolatedNormal(uv.X, uv.Y);
            keys[slot] = key;
            known[slot] = normal;
            filled[slot] = true;
            normals[i] = normal;
        }
    }

    private const int TerrainNormalSlotBits = 8;
    private const int TerrainNormalSlots = 1 << TerrainNormalSlotBits;

    /// <summary>UV set 0, colours and weight sets of vertices start … start + length − 1 of a deferred output.</summary>
    private readonly void ComputeAttributes(int start, int length)
    {
        if (length <= 0)
        {
            return;
        }

        ReadOnlySpan<Vector3> positions = Source.outVertices.AsSpan(start, length);
        ReadOnlySpan<Voxel> voxels = Source.outVoxels.AsSpan(start, length);
        Span<Color> colors = Colors.Span.Slice(start, length);
        Span<Vector2> uv0 = Uv0.Span.Slice(start, length);
        if (Split)
        {
            Span<Vector2> xy = Uv2Xy.Span.Slice(start, length);
            Span<Vector2> zw = Uv3Zw.Span.Slice(start, length);
            var splitMemo = new BlendMemo();
            for (int i = 0; i < length; i++)
            {
                AttributesOf(positions[i], voxels[i], ref splitMemo, out MarchingCubesJob.VertexAttributes a);
                uv0[i] = a.Uv;
                colors[i] = a.Color;
                xy[i] = new Vector2(a.Set1.X, a.Set1.Y);
                zw[i] = new Vector2(a.Set1.Z, a.Set1.W);
            }
            return;
        }

        Span<Vector4> set1 = Uv1.Span.Slice(start, length);
        Span<Vector4> set2 = Uv2.Span.Slice(start, length);
        Span<Vector4> set3 = Uv3.Span.Slice(start, length);
        var memo = new BlendMemo();
        for (int i = 0; i < length; i++)
        {
            AttributesOf(positions[i], voxels[i], ref memo, out MarchingCubesJob.VertexAttributes a);
            uv0[i] = a.Uv;
            colors[i] = a.Color;
            set1[i] = a.Set1;
            set2[i] = a.Set2;
            set3[i] = a.Set3;
        }
    }

    /// <summary>
    /// The attributes of one vertex: those of the vertex before it with this vertex's UV when both take their
    /// weights from the same voxel blend (neighbouring cells mostly do), else computed.
    /// </summary>
    private readonly void AttributesOf(Vector3 position, Voxel voxel, ref BlendMemo memo, out MarchingCubesJob.VertexAttributes attributes)
    {
        bool fromBlend = Extraction.WeightsFromBlend(voxel, out uint blend);
        if (fromBlend && memo.Held && memo.Blend == blend)
        {
            attributes = memo.Attributes;
            attributes.Uv = Extraction.TerrainUV(position);
            return;
        }

        Extraction.ComputeAttributes(position, voxel, out attributes);
        memo.Held = fromBlend;
        memo.Blend = blend;
        memo.Attributes = attributes;
    }

    /// <summary>The attributes last computed from a voxel blend, and that blend.</summary>
    private struct BlendMemo
    {
        public bool Held;
        public uint Blend;
        public MarchingCubesJob.VertexAttributes Attributes;
    }

    private readonly void CopyNormals(int start, int length)
    {
        ReadOnlySpan<uint> infos = Source.outInfos.AsSpan(start, length);
        ReadOnlySpan<Vector2> uvs = Source.outUV1s.AsSpan(start, length);
        ReadOnlySpan<Vector3> gradients = Source.outNormals.AsSpan(start, length);
        Span<Vector3> normals = Normals.Span.Slice(start, length);
        TerrainData terrain = Terrain;
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = infos[i] <= Voxel.OnSurface ? terrain.GetInterpolatedNormal(uvs[i].X, uvs[i].Y) : gradients[i];
        }
    }

    private readonly void SplitPairs(int start, int length)
    {
        ReadOnlySpan<Vector4> packed = Source.outUV2s.AsSpan(start, length);
        Span<Vector2> xy = Uv2Xy.Span.Slice(start, length);
        Span<Vector2> zw = Uv3Zw.Span.Slice(start, length);
        for (int i = 0; i < packed.Length; i++)
        {
            Vector4 v = packed[i];
            xy[i] = new Vector2(v.X, v.Y);
            zw[i] = new Vector2(v.Z, v.W);
        }
    }
}
