using System.Numerics;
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

    /// <summary>The extraction output to copy from (read only).</summary>
    public MarchingCubesJob.Out Source;
    /// <summary>The terrain whose interpolated normals replace the normals of vertices on its own surface.</summary>
    public TerrainData Terrain;
    /// <summary>Vertices to copy from the start of each output buffer.</summary>
    public int VertexCount;

    /// <summary>The first weight set goes into <see cref="Uv2Xy"/> and <see cref="Uv3Zw"/>; the other two are not copied.</summary>
    public bool Split;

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
    public readonly int Count => Attributes * Blocks;

    /// <summary>Copies block <paramref name="index"/>: attribute index ÷ <see cref="Blocks"/>, block index mod <see cref="Blocks"/>. Indices past <see cref="Count"/> do nothing.</summary>
    public readonly void Execute(int index)
    {
        int blocks = Blocks;
        if (blocks == 0 || (uint)index >= (uint)(Attributes * blocks))
        {
            return;
        }

        int attribute = index / blocks;
        int start = (index - attribute * blocks) * BlockSize;
        int length = Math.Min(BlockSize, VertexCount - start);
        MarchingCubesJob.Out o = Source;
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
