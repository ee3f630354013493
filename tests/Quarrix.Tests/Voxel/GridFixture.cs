using System.Numerics;
using Prospector.Platform;
using Prospector.TestSupport;
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

/// <summary>Height sources and systems for the grid tests.</summary>
internal static class GridFixture
{
    /// <summary>A height source given by a function of the global voxel coordinates.</summary>
    public sealed class FunctionFeeder(Func<int, int, float> height, Func<int, int, float>? normal = null) : IHeightFeeder
    {
        public float GetHeight(int x, int z) => height(x, z);

        public float GetVerticalNormal(int x, int z) => normal?.Invoke(x, z) ?? 1f;
    }

    /// <summary>A system with default settings (chunk size 33) over <paramref name="feeder"/>.</summary>
    public static QuarrixSystem System(IHeightFeeder feeder, int chunkSize = 33, Vector3? heightmapScale = null)
    {
        var quarrix = new QuarrixSystem { Master = new QuarrixMaster { ChunkSize = chunkSize } };
        quarrix.heightFeeder = feeder;
        quarrix.heightmapScale = heightmapScale ?? Vector3.One;
        return quarrix;
    }

    /// <summary>A grid of the given system's size, with its columns and grid filled from the system's heights.</summary>
    public static VoxelChunk Chunk(QuarrixSystem quarrix, Vector3i chunkPosition)
    {
        var chunk = new VoxelChunk
        {
            quarrix = quarrix,
            sizeVox = quarrix.SizeVox,
            sizeOfMesh = quarrix.SizeOfMesh,
            chunkPosition = chunkPosition,
            voxelPosition = chunkPosition * quarrix.SizeOfMesh,
        };
        VoxelChunk.FeedHeights(quarrix, chunk.voxelPosition, ref chunk.heightArray, ref chunk.verticalNormalArray);
        VoxelChunk.GenerateVoxels(quarrix, chunk.heightArray!, chunk.voxelPosition.y, ref chunk.voxelArray);
        return chunk;
    }

    public static int Index(VoxelChunk chunk, int x, int y, int z) => x * chunk.sizeVox * chunk.sizeVox + y * chunk.sizeVox + z;

    /// <summary>A terrain of <paramref name="resolution"/> samples per side, 1 unit apart, 100 units tall, heights in world units.</summary>
    public static TerrainData Terrain(int resolution, Func<int, int, float> worldHeight) =>
        TerrainBuilder.WorldHeightmap(resolution, new Vector3(resolution - 1, 100f, resolution - 1), worldHeight);
}
