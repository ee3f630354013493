using System.Numerics;
using Prospector.Platform;
using Prospector.TestSupport;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>
/// An <see cref="EngineFixture"/> with a terrain (128 × 128 units, heightmap spacing 2, 64² alphamap texels of 4 layers), a
/// voxel system over it and voxel chunks whose grids a test fills directly.
/// </summary>
internal sealed class ChunkFixture : EngineFixture
{
    public const int SizeVox = 34;

    public ChunkFixture(TerrainMaterialType materialType = TerrainMaterialType.Standard)
    {
        TerrainData = new TerrainData(65, new Vector3(128, 100, 128), 64, 4);
        Terrain = TerrainBuilder.Add(Engine, "Terrain", TerrainData);
        QuarrixMaster master = new SceneObject(Engine, "QuarrixMaster").AddComponent<QuarrixMaster>();
        System = new SceneObject(Engine, "QuarrixSystem").AddComponent<QuarrixSystem>();
        System.Master = master;
        System.Terrain = Terrain;
        System.heightmapScale = new Vector3(2, 1, 2);
        System.MaterialType = materialType;
    }

    public CapturingLogSink Log => Sink;

    public TerrainData TerrainData { get; }

    public Terrain Terrain { get; }

    public QuarrixSystem System { get; }

    /// <summary>A chunk at <paramref name="chunkPosition"/> whose voxel (x, y, z) is <paramref name="voxel"/>(x, y, z).</summary>
    public VoxelChunk CreateChunk(Vector3i chunkPosition, Func<int, int, int, Voxel> voxel)
    {
        VoxelChunk chunk = new SceneObject(Engine, "VoxelChunk").AddComponent<VoxelChunk>();
        chunk.quarrix = System;
        chunk.sizeVox = SizeVox;
        chunk.sizeOfMesh = SizeVox - 2;
        chunk.chunkPosition = chunkPosition;
        chunk.voxelPosition = new Vector3i(chunkPosition.x * 32, chunkPosition.y * 32, chunkPosition.z * 32);
        chunk.worldPosition = new Vector3(chunk.voxelPosition.x * 2f, chunk.voxelPosition.y, chunk.voxelPosition.z * 2f);
        chunk.voxelArray = new Voxel[SizeVox * SizeVox * SizeVox];
        for (int x = 0; x < SizeVox; x++)
        {
            for (int y = 0; y < SizeVox; y++)
            {
                for (int z = 0; z < SizeVox; z++)
                {
                    chunk.voxelArray[x * SizeVox * SizeVox + y * SizeVox + z] = voxel(x, y, z);
                }
            }
        }
        chunk.FeedAlphamaps();
        return chunk;
    }

    /// <summary>Flat ground at height 10.25, as generated from the terrain (all voxels unaltered).</summary>
    public static Voxel FlatGround(int x, int y, int z) => new(y - 10.25f);

    /// <summary>A sphere of radius <paramref name="radius"/> dug at the grid centre, every voxel altered, textured with layer 6.</summary>
    public static Func<int, int, int, Voxel> DugSphere(float radius) => (x, y, z) =>
    {
        float value = radius - Vector3.Distance(new Vector3(x, y, z), new Vector3(16.5f, 16.5f, 16.5f));
        return new Voxel(value) { Alteration = Voxel.NearBelowSurface, FirstTextureIndex = 5, SecondTextureIndex = 6, TextureLerp = 63 };
    };

    /// <summary>Every voxel altered, a wavy surface through the whole grid.</summary>
    public static Voxel Wavy(int x, int y, int z)
    {
        float height = 16f + 6f * MathF.Sin(x * 0.45f) * MathF.Cos(z * 0.35f) + 3f * MathF.Sin((x + z) * 0.8f);
        return new Voxel(y - height) { Alteration = Voxel.NearBelowSurface, FirstTextureIndex = 1, SecondTextureIndex = 2, TextureLerp = 20 };
    }
}
