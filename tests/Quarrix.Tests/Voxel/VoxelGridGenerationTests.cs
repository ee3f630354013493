/*
 * Tests how a chunk's voxel grid is filled from terrain heights and how the component holding that
 * grid is set up. FeedHeights first samples one height and one normal per column; GenerateVoxels
 * then stores altitude minus height in each voxel, so the heights must be fed before the grid is
 * generated. Columns are laid out as x * size + z and voxels as x * size² + y * size + z. Most
 * tests use one of two shared feeders, a flat one whose values are easy to work out and a sloped
 * one that reveals mixed-up axes.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class VoxelGridGenerationTests
{
    private static readonly GridFixture.FunctionFeeder Flat = new((_, _) => 10.25f);

    // Distinct height per column so misplaced columns show.
    private static readonly GridFixture.FunctionFeeder Ramp = new((x, z) => 0.5f * x - 0.25f * z + 7f, (x, z) => 1f / (1 + Math.Abs(x) + Math.Abs(z)));

    /// <summary>
    /// The grid has two more voxels per axis than the mesh has cells: 34 against 32. That gives 34³
    /// = 39,304 voxels and 34² = 1,156 columns.
    /// </summary>
    [Fact]
    public void Default_chunk_has_The34_cubed_grid_And1156_columns()
    {
        var chunk = GridFixture.Chunk(GridFixture.System(Flat), Vector3i.zero);
        Assert.Equal(34, chunk.sizeVox);
        Assert.Equal(32, chunk.sizeOfMesh);
        Assert.Equal(39_304, chunk.voxelArray!.Length);
        Assert.Equal(1_156, chunk.heightArray!.Length);
        Assert.Equal(1_156, chunk.verticalNormalArray!.Length);
        Assert.True(chunk.IsLoaded);
    }

    /// <summary>
    /// The value is chunkAltitude + row - 10.25, negative below the surface and positive above it:
    /// altitude 32 with row 0 gives 21.75, and -32 with row 33 gives 1 - 10.25 = -9.25.
    /// </summary>
    [Theory]
    [InlineData(0, 10, -0.25f)]
    [InlineData(0, 11, 0.75f)]
    [InlineData(0, 0, -10.25f)]
    [InlineData(0, 33, 22.75f)]
    [InlineData(32, 0, 21.75f)]
    [InlineData(-32, 33, -9.25f)]
    public void Flat_terrain_gives_altitude_minus_height(int chunkAltitude, int row, float value)
    {
        var quarrix = GridFixture.System(Flat);
        float[]? heights = null, normals = null;
        VoxelChunk.FeedHeights(quarrix, new Vector3i(0, chunkAltitude, 0), ref heights, ref normals);
        Voxel[]? grid = null;
        VoxelChunk.GenerateVoxels(quarrix, heights!, chunkAltitude, ref grid);
        // Steps of 11 and 3 both land on 0 and 33, so the border columns are among the samples.
        for (int x = 0; x < 34; x += 11)
        {
            for (int z = 0; z < 34; z += 3)
            {
                Voxel v = grid![x * 34 * 34 + row * 34 + z];
                Assert.Equal(value, v.Value);
                Assert.Equal(0u, v.properties);
            }
        }
    }

    [Fact]
    public void Chunk_above_the_surface_is_all_air()
    {
        var chunk = GridFixture.Chunk(GridFixture.System(Flat), new Vector3i(0, 1, 0));
        Assert.Equal(32, chunk.voxelPosition.y);
        // The lowest row lies at altitude 32, already 21.75 above the surface at 10.25.
        Assert.All(chunk.voxelArray!, v => Assert.False(v.IsInside));
    }

    [Fact]
    public void Each_voxel_reads_its_own_column_in_XYZ_order()
    {
        var quarrix = GridFixture.System(Ramp);
        var chunk = GridFixture.Chunk(quarrix, new Vector3i(-1, 0, 2));
        Vector3i origin = chunk.voxelPosition;
        // Chunks are spaced by the mesh size 32, not by the 34 voxels of the grid, so (-1, 0, 2)
        // starts at (-32, 0, 64).
        Assert.Equal(new Vector3i(-32, 0, 64), origin);
        for (int x = 0; x < 34; x++)
        {
            for (int z = 0; z < 34; z++)
            {
                // The feeder is asked for world columns, so the chunk origin must be added to the
                // local x and z.
                float h = Ramp.GetHeight(origin.x + x, origin.z + z);
                Assert.Equal(h, chunk.heightArray![x * 34 + z]);
                Assert.Equal(Ramp.GetVerticalNormal(origin.x + x, origin.z + z), chunk.verticalNormalArray![x * 34 + z]);
                foreach (int y in new[] { 0, 7, 33 })
                {
                    Assert.Equal((float)(origin.y + y) - h, chunk.voxelArray![GridFixture.Index(chunk, x, y, z)].Value);
                }
            }
        }
    }

    /// <summary>
    /// Spacing 32 with 34 voxels makes layers 32 and 33 of one chunk coincide with layers 0 and 1
    /// of the next. If they differed, the two chunks would describe different terrain at their
    /// common border.
    /// </summary>
    [Fact]
    public void Neighbouring_chunks_share_two_voxel_layers()
    {
        var quarrix = GridFixture.System(Ramp);
        var a = GridFixture.Chunk(quarrix, Vector3i.zero);
        var b = GridFixture.Chunk(quarrix, Vector3i.right);
        var c = GridFixture.Chunk(quarrix, Vector3i.up);
        Assert.Equal(32, b.voxelPosition.x);
        for (int layer = 0; layer < 2; layer++)
        {
            for (int y = 0; y < 34; y++)
            {
                for (int z = 0; z < 34; z++)
                {
                    Assert.Equal(a.voxelArray![GridFixture.Index(a, 32 + layer, y, z)], b.voxelArray![GridFixture.Index(b, layer, y, z)]);
                    // For the chunk above, the loop variables change roles: z runs along x and y
                    // along z, while the layer is counted in y.
                    Assert.Equal(a.voxelArray![GridFixture.Index(a, z, 32 + layer, y)], c.voxelArray![GridFixture.Index(c, z, layer, y)]);
                }
            }
        }
    }

    [Fact]
    public void Feed_heights_writes_into_existing_arrays_and_ignores_Y()
    {
        var quarrix = GridFixture.System(Ramp);
        float[]? heights = new float[34 * 34];
        float[]? normals = new float[34 * 34];
        float[] keptHeights = heights, keptNormals = normals;
        // The position is in voxels, not in chunks, and its y of 999 must have no effect. Local
        // column (2, 9) therefore reads the terrain at (7, 6).
        VoxelChunk.FeedHeights(quarrix, new Vector3i(5, 999, -3), ref heights, ref normals);
        Assert.Same(keptHeights, heights);
        Assert.Same(keptNormals, normals);
        Assert.Equal(Ramp.GetHeight(5 + 2, -3 + 9), heights[2 * 34 + 9]);
        Assert.Equal(Ramp.GetVerticalNormal(5 + 33, -3 + 0), normals[33 * 34]);
    }

    /// <summary>
    /// Each array is judged by itself: in the second case the heights fit and are kept, while the
    /// normals of length 10 are replaced. Callers have to go on with the ref values, since their
    /// old references may be outdated.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Feed_heights_allocates_missing_or_misfit_arrays(bool missingHeights, bool misfitNormals)
    {
        var quarrix = GridFixture.System(Flat);
        float[]? heights = missingHeights ? null : new float[1156];
        float[]? normals = misfitNormals ? new float[10] : new float[1156];
        float[]? keptHeights = heights;
        VoxelChunk.FeedHeights(quarrix, Vector3i.zero, ref heights, ref normals);
        Assert.Equal(1156, heights!.Length);
        Assert.Equal(1156, normals!.Length);
        Assert.Equal(missingHeights, !ReferenceEquals(keptHeights, heights));
        Assert.All(heights, h => Assert.Equal(10.25f, h));
        Assert.All(normals, n => Assert.Equal(1f, n));
    }

    [Fact]
    public void Generate_voxels_overwrites_an_existing_grid_in_place()
    {
        var quarrix = GridFixture.System(Flat);
        var stale = new Voxel[39_304];
        // Fills the grid with a value and property bits that generation cannot leave behind
        // unnoticed, so a skipped voxel shows up.
        Array.Fill(stale, new Voxel(-99f) { properties = uint.MaxValue });
        Voxel[]? grid = stale;
        float[]? heights = null, normals = null;
        VoxelChunk.FeedHeights(quarrix, Vector3i.zero, ref heights, ref normals);
        VoxelChunk.GenerateVoxels(quarrix, heights!, 0, ref grid);
        Assert.Same(stale, grid);
        Assert.All(grid, v => Assert.Equal(0u, v.properties));
        Assert.Equal(-0.25f, grid[10 * 34].Value);
    }

    /// <summary>
    /// The grid size comes from the settings and needs 1,156 heights, not 100. The check must come
    /// before the allocation, so that a rejected call leaves the caller's grid null.
    /// </summary>
    [Fact]
    public void Generate_voxels_rejects_A_short_height_column()
    {
        Voxel[]? grid = null;
        Assert.Throws<ArgumentException>(() => VoxelChunk.GenerateVoxels(GridFixture.System(Flat), new float[100], 0, ref grid));
        Assert.Null(grid);
    }

    [Fact]
    public void Parallel_generation_matches_serial()
    {
        const int n = 34;
        var heights = new float[n * n];
        for (int i = 0; i < heights.Length; i++)
        {
            // Multiplying by 7919 modulo 1000 scatters the heights between 0 and about 37 in a
            // repeatable way, so neighbouring columns differ clearly and a wrong column index is
            // noticed.
            heights[i] = (i * 7919 % 1000) * 0.037f;
        }

        var serial = new VoxelGenerationJob { ChunkAltitude = -5, SizeVox = n, SizeVox2 = n * n, Heights = heights, Voxels = new Voxel[n * n * n] };
        JobRunner.RunSerial(ref serial, n * n * n);
        Voxel[]? parallel = null;
        VoxelChunk.GenerateVoxels(n, heights, -5, ref parallel);
        Assert.Equal(serial.Voxels, parallel);
    }

    /// <summary>
    /// The horizontal size is 32 times the heightmap scale. The box starts at zero although the
    /// chunk sits at (3, 1, 2), so it is relative to the chunk and not to the world.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 32f, 32f)]
    [InlineData(2f, 0.5f, 64f, 16f)]
    public void Get_bounds_starts_at_the_chunk_origin(float hsX, float hsZ, float sizeX, float sizeZ)
    {
        var quarrix = GridFixture.System(Flat, heightmapScale: new Vector3(hsX, 1f, hsZ));
        var chunk = GridFixture.Chunk(quarrix, new Vector3i(3, 1, 2));
        Bounds box = chunk.GetBounds();
        Assert.Equal(new Vector3(sizeX, 32f, sizeZ), box.Size);
        Assert.Equal(Vector3.Zero, box.Min);
    }

    [Fact]
    public void Is_loaded_needs_at_least_one_voxel()
    {
        var chunk = new VoxelChunk();
        Assert.False(chunk.IsLoaded);
        chunk.voxelArray = [];
        Assert.False(chunk.IsLoaded);
        chunk.voxelArray = [new Voxel(1f)];
        Assert.True(chunk.IsLoaded);
    }

    /// <summary>
    /// Extending the returned bounds must not reach the chunk: the copy loses IsVirgin while the
    /// chunk's own bounds keep it. To change those, code has to go through the bounds field.
    /// </summary>
    [Fact]
    public void Trigger_bounds_is_A_copy()
    {
        var chunk = new VoxelChunk { bounds = new ChunkTriggerBounds(Vector3.One, 32), chunkPosition = new Vector3i(1, 2, 3) };
        ChunkTriggerBounds copy = chunk.TriggerBounds;
        copy.ExtendIfNeeded(new Vector3(4f, 4f, 4f));
        Assert.False(copy.IsVirgin);
        Assert.True(chunk.TriggerBounds.IsVirgin);
        Assert.Equal(new Vector3i(1, 2, 3), chunk.ChunkPosition);
    }
}

/// <summary>
/// Covers the creation of a grid component that has its settings and place in the scene but no
/// voxels yet.
/// </summary>
public class VoxelChunkCreationTests
{
    [Fact]
    public void Grid_component_is_A_child_of_the_chunk_with_its_positions()
    {
        var engine = new Engine();
        using (engine.Enter())
        {
            // Chunk size 17 gives 18 voxels and 16 mesh cells per axis, which matches the voxel
            // position (16, 32, 48) for chunk (1, 2, 3).
            var quarrix = GridFixture.System(new GridFixture.FunctionFeeder((_, _) => 1f), chunkSize: 17);
            var chunkObject = new SceneObject("Chunk_1_2_3");
            chunkObject.Transform.Position = new Vector3(5f, 6f, 7f);
            var chunk = chunkObject.AddComponent<Chunk>();
            // The positions must be set before CreateUnloaded runs, because the grid is expected
            // to carry the same values afterwards.
            chunk.chunkPosition = new Vector3i(1, 2, 3);
            chunk.voxelPosition = new Vector3i(16, 32, 48);
            chunk.worldPosition = new Vector3(16f, 32f, 48f);

            VoxelChunk grid = VoxelChunk.CreateUnloaded(quarrix, chunk);

            Assert.Equal("VoxelChunk", grid.SceneObject.Name);
            Assert.True(grid.SceneObject.HideFlags.HasFlag(HideFlags.DontSave));
            Assert.Same(chunkObject.Transform, grid.Transform.Parent);
            // The parent was moved to (5, 6, 7), yet the grid must report zero, so attaching it
            // may not shift it by the parent's offset.
            Assert.Equal(Vector3.Zero, grid.Transform.Position);
            Assert.Equal(Quaternion.Identity, grid.Transform.LocalRotation);
            Assert.Equal(Vector3.One, grid.Transform.LocalScale);
            Assert.Same(quarrix, grid.quarrix);
            Assert.Equal((18, 16), (grid.sizeVox, grid.sizeOfMesh));
            Assert.Equal((chunk.chunkPosition, chunk.voxelPosition, chunk.worldPosition), (grid.chunkPosition, grid.voxelPosition, grid.worldPosition));
            Assert.False(grid.IsLoaded);
            Assert.True(grid.TriggerBounds.IsVirgin);
            Assert.Same(grid, chunkObject.GetComponentInChildren<VoxelChunk>(true));
        }
    }
}
