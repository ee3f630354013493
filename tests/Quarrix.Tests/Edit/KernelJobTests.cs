/*
 * Checks the kernel job's arithmetic, alteration codes, hole marks and reads across chunk borders.
 * Most value tests fill a 3 × 3 × 3 block, override its centre, run Execute for that one index and
 * compare VoxelsOut with a hand-worked number. The border tests call GetVoxelAt directly with
 * coordinates outside the grid, after placing known grids in the neighbour slots. Kernel copies
 * the fixture's voxels when it is called, so the grid must be prepared before the job is built,
 * whereas neighbours are set on the job afterwards.
 */
using System.Numerics;

namespace Quarrix.Tests.Edit;

/// <summary>The smooth and sharpen job on flat terrain at height 10, chunk altitude 0, unit voxel spacing.</summary>
public class KernelJobTests
{
    /// <summary>
    /// Layer 33. Chunks advance by 32 voxels but hold 34, so this layer is the same place as layer
    /// 1 of the next chunk.
    /// </summary>
    private const int Last = ChunkFixture.SizeVox - 1;

    [Theory]
    [InlineData(ActionType.Smooth, true)]
    [InlineData(ActionType.BETA_Sharpen, false)]
    public void An_unedited_chunk_keeps_every_value(ActionType action, bool marksFootprint)
    {
        var chunk = new ChunkFixture(10.3f);
        var centre = new Vector3(10, 10, 10);
        var job = chunk.Kernel(action, centre, 4f, margin: 2f);

        ChunkFixture.RunSerial(ref job);

        for (int i = 0; i < ChunkFixture.Count; i++)
        {
            // Compared without a tolerance, so even a rounding change in an unedited voxel fails.
            Assert.Equal(job.Voxels[i].Value, job.VoxelsOut[i].Value);
            int x = i / ChunkFixture.SizeVox2, z = i % ChunkFixture.SizeVox;
            // 36 is (radius 4 + margin 2) squared. y is left out because Smooth marks the full
            // column under the footprint, not just a sphere.
            bool inFootprint = (x - 10) * (x - 10) + (z - 10) * (z - 10) < 36;
            uint expected = marksFootprint && inFootprint ? Voxel.OnSurface : Voxel.Unaltered;
            Assert.Equal(expected, job.VoxelsOut[i].Alteration);
        }

        Assert.Equal("", chunk.MarkedCells());
    }

    /// <summary>
    /// At intensity 1 the result is the mean of all 27 voxels, (390 + 12) / 27 ≈ 14.89. Intensity 2
    /// gives the same and −1 leaves 12, so intensity is held between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 12f)]
    [InlineData(1f, (26 * 15f + 12f) / 27f)]
    [InlineData(2f, (26 * 15f + 12f) / 27f)]
    [InlineData(-1f, 12f)]
    public void Smooth_far_from_the_surface_moves_towards_the_neighbourhood_average(float intensity, float expected)
    {
        var chunk = new ChunkFixture(10f);
        FillBlock(chunk, 10, 20, 10, 15f, Voxel.FarBelowSurface);
        // FillBlock writes the centre too, so the centre's own value has to be set after it.
        chunk.Set(10, 20, 10, 12f, Voxel.FarBelowSurface);
        var job = chunk.Kernel(ActionType.Smooth, new Vector3(10, 20, 10), 4f, intensity: intensity);

        job.Execute(ChunkFixture.Index(10, 20, 10));

        Voxel result = job.VoxelsOut[ChunkFixture.Index(10, 20, 10)];
        Assert.Equal(expected, result.Value, 4);
        Assert.Equal(Voxel.FarBelowSurface, result.Alteration);
    }

    [Fact]
    public void Smooth_gives_an_unedited_voxel_the_highest_code_around_it()
    {
        var chunk = new ChunkFixture(10f);
        FillBlock(chunk, 10, 20, 10, 5f, Voxel.Unaltered);
        // The highest code sits on a corner of the block and a lower one on a face. The corner
        // must win, which shows that diagonal neighbours count and that nearness does not.
        chunk.Set(11, 21, 9, 5f, Voxel.FarAboveSurface);
        chunk.Set(9, 20, 10, 5f, Voxel.FarBelowSurface);
        chunk.Set(10, 20, 10, 8f, Voxel.Unaltered);
        var job = chunk.Kernel(ActionType.Smooth, new Vector3(10, 20, 10), 4f);

        job.Execute(ChunkFixture.Index(10, 20, 10));

        Voxel result = job.VoxelsOut[ChunkFixture.Index(10, 20, 10)];
        Assert.Equal((26 * 5f + 8f) / 27f, result.Value, 4);
        Assert.Equal(Voxel.FarAboveSurface, result.Alteration);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, false)]
    [InlineData(0.05f, true)]
    public void Smooth_near_the_surface_leaves_a_voxel_whose_sum_is_close_to_the_terrain(float neighbourValue, bool changes)
    {
        var chunk = new ChunkFixture(10f);
        FillBlock(chunk, 10, 10, 10, neighbourValue, Voxel.NearBelowSurface);
        chunk.Set(10, 10, 10, 0.1f, Voxel.NearBelowSurface);
        var job = chunk.Kernel(ActionType.Smooth, new Vector3(10, 10, 10), 4f);

        job.Execute(ChunkFixture.Index(10, 10, 10));

        // The three sums are 0.1, 0.36 and 1.4, against a terrain value of 0 at this height. Only
        // the last moves the voxel, to 1.4 / 27 ≈ 0.052, so the cut-off lies between 0.36 and 1.4.
        float sum = 26 * neighbourValue + 0.1f;
        float expected = changes ? sum / 27f : 0.1f;
        Assert.Equal(expected, job.VoxelsOut[ChunkFixture.Index(10, 10, 10)].Value, 5);
    }

    /// <summary>
    /// The results follow 1 + 6 × (1 − n) for neighbour value n: 0.5 gives 4 and 0.75 gives 2.5.
    /// For n = 0 it would be 7, an overshoot, and for n = 1.5 it would be −2, across the surface,
    /// so both keep the old value 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4f)]
    [InlineData(0f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.75f, 2.5f)]
    public void Sharpen_adds_the_laplacian_unless_it_overshoots_or_crosses_the_surface(float neighbourValue, float expected)
    {
        var chunk = new ChunkFixture(10f);
        FillBlock(chunk, 10, 4, 10, neighbourValue, Voxel.FarBelowSurface);
        chunk.Set(10, 4, 10, 1f, Voxel.FarBelowSurface);
        var job = chunk.Kernel(ActionType.BETA_Sharpen, new Vector3(10, 4, 10), 4f);

        job.Execute(ChunkFixture.Index(10, 4, 10));

        Voxel result = job.VoxelsOut[ChunkFixture.Index(10, 4, 10)];
        Assert.Equal(expected, result.Value, 5);
        Assert.Equal(Voxel.FarBelowSurface, result.Alteration);
    }

    [Fact]
    public void Kernel_strokes_mark_cells_of_near_surface_voxels_like_brush_strokes()
    {
        var chunk = new ChunkFixture(10f);
        chunk.Set(0, 10, 5, 0.5f, Voxel.NearBelowSurface);
        // The stroke is far outside the chunk, so the marks come from the voxel's code and value
        // alone, not from the brush's reach.
        var job = chunk.Kernel(ActionType.Smooth, new Vector3(100, 100, 100), 1f);

        ChunkFixture.RunSerial(ref job);

        // Voxel (0, 10, 5) touches cells z = 4 and z = 5; the cells at x = −1 do not exist and are
        // dropped.
        Assert.Equal("0,4 0,5", chunk.MarkedCells());
    }

    /// <summary>
    /// The 26 offsets around a chunk, leaving out the chunk itself.
    /// </summary>
    public static TheoryData<int, int, int> Offsets()
    {
        var data = new TheoryData<int, int, int>();
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (dx != 0 || dy != 0 || dz != 0)
                    {
                        data.Add(dx, dy, dz);
                    }
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Offsets))]
    public void A_read_past_a_face_edge_or_corner_comes_from_that_neighbour(int dx, int dy, int dz)
    {
        var chunk = new ChunkFixture(10f);
        var job = chunk.Kernel(ActionType.Smooth, Vector3.Zero, 1f);
        // Outside the chunk on an offset axis (−1 or SizeVox), inside at 5 on the others.
        static int Outside(int d) => d < 0 ? -1 : d > 0 ? ChunkFixture.SizeVox : 5;
        // The same place in the neighbour's own coordinates, 32 voxels over: −1 becomes 31 and 34
        // becomes 2. An axis without an offset stays at 5.
        static int Mapped(int d) => d < 0 ? ChunkFixture.SizeVox - 3 : d > 0 ? 2 : 5;
        var neighbour = new Voxel[ChunkFixture.Count];
        // Setting properties as well as the value shows that the whole voxel is returned.
        var marker = new Voxel(42.5f) { properties = 0x5000_0007u };
        neighbour[ChunkFixture.Index(Mapped(dx), Mapped(dy), Mapped(dz))] = marker;

        // Kernel starts with one-entry buffers in the neighbour slots, so before the grid is set
        // this read must give a default voxel.
        Assert.Equal(default, job.GetVoxelAt(Outside(dx), Outside(dy), Outside(dz)));

        ChunkFixture.SetNeighbor(ref job, ChunkFixture.NeighborName(dx, dy, dz), neighbour);
        Assert.Equal(marker, job.GetVoxelAt(Outside(dx), Outside(dy), Outside(dz)));
    }

    [Fact]
    public void Each_neighbour_slot_holds_the_grid_at_its_listed_offset()
    {
        var chunk = new ChunkFixture(10f);
        var job = chunk.Kernel(ActionType.Smooth, Vector3.Zero, 1f);
        static int Outside(int d) => d < 0 ? -1 : d > 0 ? ChunkFixture.SizeVox : 5;
        var seen = new HashSet<Vector3i>();

        for (int n = 0; n < VoxelKernelModificationJob.NeighborCount; n++)
        {
            Vector3i offset = VoxelKernelModificationJob.NeighborOffsets[n];
            var grid = new Voxel[ChunkFixture.Count];
            // Filling with n + 1 keeps slot 0 apart from the zero of a missing neighbour and gives
            // each slot its own value, so a grid stored in the wrong slot is noticed.
            Array.Fill(grid, new Voxel(n + 1f));
            job.SetNeighbor(n, grid);

            Assert.Equal(n + 1f, job.GetVoxelAt(Outside(offset.x), Outside(offset.y), Outside(offset.z)).Value);
            Assert.True(seen.Add(offset));
        }

        Assert.Equal(26, seen.Count);
        Assert.DoesNotContain(new Vector3i(0, 0, 0), seen);
    }

    [Theory]
    [InlineData(true, 42.5f)]
    [InlineData(false, 7f)]
    public void The_chunk_s_last_layer_is_read_from_the_next_chunk_or_its_own_grid_when_that_is_missing(
        bool neighbourPresent, float expected)
    {
        var chunk = new ChunkFixture(10f);
        chunk.Set(Last, 20, 5, 7f, Voxel.FarBelowSurface);
        var job = chunk.Kernel(ActionType.Smooth, Vector3.Zero, 1f);
        if (neighbourPresent)
        {
            var right = new Voxel[ChunkFixture.Count];
            // Own layer 33 is the neighbour's layer 1. Without the neighbour the chunk still holds
            // its own copy of that layer, so the read gives 7 and not the zero returned for layer
            // 34.
            right[ChunkFixture.Index(1, 20, 5)] = new Voxel(42.5f);
            job.NeighborVoxelsR__ = right;
        }

        Assert.Equal(expected, job.GetVoxelAt(Last, 20, 5).Value);
    }

    [Theory]
    [InlineData(0, true, 15f)]
    [InlineData(0, false, 18 * 15f / 27f)]
    [InlineData(Last, true, 15f)]
    [InlineData(Last, false, 18 * 15f / 27f)]
    public void Smooth_at_a_face_reads_across_it_and_a_missing_neighbour_contributes_zeros(
        int x, bool neighbourPresent, float expected)
    {
        var chunk = new ChunkFixture(10f);
        // The second layer of the block that lies inside the chunk; the third is across the face.
        // When that one is missing, 18 voxels of 15 are still divided by 27, giving 10.
        int inner = x == 0 ? 1 : Last - 1;
        for (int y = 19; y <= 21; y++)
        {
            for (int z = 9; z <= 11; z++)
            {
                chunk.Set(x, y, z, 15f, Voxel.FarBelowSurface);
                chunk.Set(inner, y, z, 15f, Voxel.FarBelowSurface);
            }
        }

        var centre = new Vector3(x, 20, 10);
        var job = chunk.Kernel(ActionType.Smooth, centre, 4f);
        if (neighbourPresent)
        {
            var grid = new Voxel[ChunkFixture.Count];
            // The whole grid is filled because this test is about the average; the exact index
            // mapping is checked by the GetVoxelAt tests.
            Array.Fill(grid, new Voxel(15f) { Alteration = Voxel.FarBelowSurface });
            if (x == 0)
            {
                job.NeighborVoxelsL__ = grid;
            }
            else
            {
                job.NeighborVoxelsR__ = grid;
            }
        }

        job.Execute(ChunkFixture.Index(x, 20, 10));

        Assert.Equal(expected, job.VoxelsOut[ChunkFixture.Index(x, 20, 10)].Value, 4);
    }

    [Fact]
    public void Released_neighbours_read_as_missing()
    {
        var chunk = new ChunkFixture(10f);
        var job = chunk.Kernel(ActionType.Smooth, Vector3.Zero, 1f);
        var grid = new Voxel[ChunkFixture.Count];
        Array.Fill(grid, new Voxel(3f));
        foreach (string name in ChunkFixture.NeighborNames())
        {
            // Filled first, so that the default values below can only come from DisposeNeighbors.
            ChunkFixture.SetNeighbor(ref job, name, grid);
        }

        job.DisposeNeighbors();

        Assert.Equal(default, job.GetVoxelAt(-1, -1, -1));
        Assert.Equal(default, job.GetVoxelAt(ChunkFixture.SizeVox, 5, 5));
        // Index 123 is far past the end of a one-entry buffer, and GetSafe must return a default
        // voxel instead of throwing.
        Assert.Equal(default, VoxelKernelModificationJob.GetSafe(ChunkFixture.Missing(), 123));
    }

    [Fact]
    public void The_debug_read_clamps_to_the_chunk_s_own_grid()
    {
        var chunk = new ChunkFixture(10f);
        chunk.Set(ChunkFixture.SizeVox - 3, 0, 0, 9f, Voxel.FarBelowSurface);
        var job = chunk.Kernel(ActionType.Smooth, Vector3.Zero, 1f);

        // Coordinates (34, −1, −5) clamp to (31, 0, 0): the upper limit is SizeVox − 3, not the
        // last layer.
        Assert.Equal(9f, job.GetVoxelAtDebug(ChunkFixture.SizeVox, -1, -5).Value);
    }

    /// <summary>Sets the 27 voxels around (x, y, z).</summary>
    private static void FillBlock(ChunkFixture chunk, int x, int y, int z, float value, uint code)
    {
        // The centre must be at least one voxel from the grid's edges. Index does not check its
        // arguments, so z = −1 would silently land in the previous row.
        for (int i = x - 1; i <= x + 1; i++)
        {
            for (int j = y - 1; j <= y + 1; j++)
            {
                for (int k = z - 1; k <= z + 1; k++)
                {
                    chunk.Set(i, j, k, value, code);
                }
            }
        }
    }
}
