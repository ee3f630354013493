/*
 * Follows alphamap texels from the terrain into a chunk's own window and on into the vertex
 * colours of its mesh. The first tests read blocks and windows and check their layout, origin and
 * size at the corner, inside and outside the terrain; the later ones build a mesh and compare
 * colours. ChunkFixture.CreateChunk copies the window through FeedAlphamaps, so the terrain must
 * be painted before the chunk is created. A texel covers 2 units and a chunk 64 units, which makes
 * 32 texels per chunk before the margin.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>The copy of the terrain's alphamap texels a chunk keeps for texturing its vertices.</summary>
public class AlphamapWindowTests
{
    /// <summary>Writes layer k of texel (x, z) = x + z / 100 + k / 10000 over the whole alphamap.</summary>
    private static void FillDistinct(TerrainData data)
    {
        int w = data.AlphamapWidth, h = data.AlphamapHeight, layers = data.AlphamapLayers;
        var values = new float[h, w, layers];
        for (int z = 0; z < h; z++)
        {
            for (int x = 0; x < w; x++)
            {
                for (int k = 0; k < layers; k++)
                {
                    // The array is indexed z first, then x, while a grabbed block is x-major;
                    // distinct values expose swapped axes.
                    values[z, x, k] = x + z / 100f + k / 10000f;
                }
            }
        }
        data.SetAlphamaps(0, 0, values);
    }

    [Fact]
    public void Grabbed_texels_are_laid_out_x_major_with_the_layers_innermost()
    {
        using var fixture = new ChunkFixture();
        FillDistinct(fixture.TerrainData);
        // The end corner is exclusive: x runs over 2 to 4 and z over 3 to 6, hence 3 × 4 texels.
        float[] block = fixture.System.GrabAlphamaps(new Vector2i(2, 3), new Vector2i(5, 7), out int layers);

        Assert.Equal(4, layers);
        Assert.Equal(3 * 4 * 4, block.Length);
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                for (int k = 0; k < 4; k++)
                {
                    // For i = 1, j = 2, k = 3 the index is (1 × 4 + 2) × 4 + 3 = 27 and the value
                    // 3 + 0.05 + 0.0003. The terms are added in the same order as in FillDistinct,
                    // so the floats can be compared exactly.
                    Assert.Equal(2 + i + (3 + j) / 100f + k / 10000f, block[(i * 4 + j) * 4 + k]);
                }
            }
        }
    }

    [Fact]
    public void A_chunk_at_the_terrains_corner_gets_a_window_clamped_to_the_alphamap()
    {
        using var fixture = new ChunkFixture();
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(0, 0, 0), ChunkFixture.FlatGround);
        // The chunk spans 64 of the terrain's 128 units: texels 0 to 32, window −1 … 35 clamped to 0 … 35.
        Assert.Equal(new Vector2i(0, 0), chunk.alphamapArrayOrigin);
        Assert.Equal(new Vector3i(35, 35, 4), chunk.alphamapArraySize);
        Assert.Equal(35 * 35 * 4, chunk.alphamapArray.Length);
    }

    [Fact]
    public void An_inner_chunk_gets_one_texel_of_margin_before_and_three_after()
    {
        using var fixture = new ChunkFixture();
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(1, 0, 0), ChunkFixture.FlatGround);
        // x: texels 32 to 64 → window 31 … 64 (clamped to the width); z as at the corner.
        Assert.Equal(new Vector2i(31, 0), chunk.alphamapArrayOrigin);
        // Unclamped, the window would run from 31 to 67 and be 36 texels wide; the alphamap ends
        // at 64, which leaves 33.
        Assert.Equal(new Vector3i(33, 35, 4), chunk.alphamapArraySize);
    }

    [Fact]
    public void A_chunk_beyond_the_terrain_gets_an_empty_window_and_still_meshes()
    {
        using var fixture = new ChunkFixture();
        // Chunk 3 starts at 3 × 64 = 192 units, past the terrain's 128.
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(3, 0, 0), ChunkFixture.DugSphere(6));
        Assert.Equal(0, chunk.alphamapArraySize.x);
        Assert.Empty(chunk.alphamapArray);
        Assert.NotNull(chunk.BuildVisualMesh(1));
    }

    [Fact]
    public void Terrain_weighted_vertices_take_the_terrains_weights()
    {
        // Layer 1 painted everywhere: unaltered voxels next to a dug corner report (0, 1, 0, 0).
        using var fixture = new ChunkFixture();
        var values = new float[64, 64, 4];
        for (int z = 0; z < 64; z++)
        {
            for (int x = 0; x < 64; x++)
            {
                values[z, x, 1] = 1f;
            }
        }
        fixture.TerrainData.SetAlphamaps(0, 0, values);
        // Both formulas give y − 10.25 at x = 16, so the surface has no step where the altered
        // half begins.
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(0, 0, 0), (x, y, z) => x < 16
            ? new Voxel(y - 10.25f)
            : new Voxel(y - 10.25f + 0.5f * (x - 16)) { Alteration = Voxel.NearBelowSurface, FirstTextureIndex = 3 });
        Prospector.Platform.Mesh mesh = chunk.BuildVisualMesh(1)!;
        int terrainWeighted = 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // With a spacing of 2, voxel 15 lies at X = 30 and voxel 16 at X = 32. The two bounds
            // separate unaltered from altered vertices and leave out the strip between them.
            if (mesh.Vertices[i].X < 31f)
            {
                Assert.Equal(new Color(0, 1, 0, 0), mesh.Colors[i]);
                terrainWeighted++;
            }
            else if (mesh.Vertices[i].X > 31.99f)
            {
                Assert.Equal(new Color(0, 0, 0, 1), mesh.Colors[i]);
            }
        }
        // Guards against a mesh without vertices on the unaltered side, for which the loop would
        // check nothing there.
        Assert.True(terrainWeighted > 0);
    }

    [Fact]
    public void A_window_whose_recorded_size_exceeds_its_texels_is_read_as_no_window()
    {
        using var fixture = new ChunkFixture();
        VoxelChunk chunk = fixture.CreateChunk(new Vector3i(0, 0, 0), (x, y, z) => x < 16
            ? new Voxel(y - 10.25f)
            : new Voxel(y - 10.25f + 0.5f * (x - 16)) { Alteration = Voxel.NearBelowSurface });
        // The claimed size needs 40 × 40 × 4 = 6400 floats, but the array holds 35 × 35 × 4 =
        // 4900. Weights of zero show that the window was ignored as a whole.
        chunk.alphamapArraySize = new Vector3i(40, 40, 4);
        Prospector.Platform.Mesh mesh = chunk.BuildVisualMesh(1)!;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            if (mesh.Vertices[i].X < 31f)
            {
                Assert.Equal(new Color(0, 0, 0, 0), mesh.Colors[i]);
            }
        }
    }
}
