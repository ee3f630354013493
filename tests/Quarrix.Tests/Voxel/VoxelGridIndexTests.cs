/*
 * Checks the conversion of a flat voxel index into x, y and z, where z runs fastest and x slowest.
 * Small grids are walked completely and large ones at their edges, comparing the instance method
 * with the static one or with plain division. The last test walks a range in runs along z, as a
 * batch job can, using NextRow to carry y and x.
 */
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class VoxelGridIndexTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(18)]
    [InlineData(34)]
    [InlineData(66)]
    [InlineData(127)]
    public void Decomposes_every_index_of_the_grid(int size)
    {
        var grid = new VoxelGridIndex(size);
        int i = 0;
        for (int x = 0; x < size; x++)
        {
            for (int y = 0; y < size; y++)
            {
                for (int z = 0; z < size; z++, i++)
                {
                    grid.Decompose(i, out int dx, out int dy, out int dz);
                    VoxelGridIndex.Decompose(i, size, size * size, out int px, out int py, out int pz);
                    // The comparison is a plain condition, so the message text is built just for a
                    // mismatch and not for each of the 2,048,383 cells of size 127.
                    if (dx != x || dy != y || dz != z || px != x || py != y || pz != z)
                    {
                        Assert.Fail($"index {i} of size {size}: got ({dx} {dy} {dz}) and by division ({px} {py} {pz}), expected ({x} {y} {z})");
                    }
                }
            }
        }
    }

    [Theory]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(1000)]
    public void Largest_grids_stay_exact(int size)
    {
        var grid = new VoxelGridIndex(size);
        int s2 = size * size;
        // The picked indices sit on both sides of row and layer borders, where a result off by one
        // would appear first. The highest, 1000³ - 1, still fits an int.
        foreach (int i in new[] { 0, size - 1, size, s2 - 1, s2, s2 * (size - 1), s2 * size - 1, s2 * size - size, 12_345_677 % (s2 * size) })
        {
            grid.Decompose(i, out int x, out int y, out int z);
            Assert.Equal((i / s2, i % s2 / size, i % size), (x, y, z));
        }
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(5, 0, 125)]
    [InlineData(5, 4, 2)]
    [InlineData(5, 7, 53)]
    [InlineData(34, 33, 35)]
    [InlineData(34, 1155, 1157)]
    public void Runs_of_z_then_the_next_row_visit_every_index_of_a_range_once(int size, int start, int count)
    {
        // For size 5, start 7 and count 53 the walk begins at (0, 1, 2). Its first run covers 3
        // cells up to the row's end, and the next starts at index 10 with z = 0.
        int end = start + count;
        VoxelGridIndex.Decompose(start, size, size * size, out int x, out int y, out int z);
        int index = start;
        while (index < end)
        {
            int run = Math.Min(size - z, end - index);
            for (int k = 0; k < run; k++)
            {
                Assert.Equal((index + k) / (size * size), x);
                Assert.Equal((index + k) / size % size, y);
                Assert.Equal((index + k) % size, z + k);
            }

            index += run;
            z = 0;
            // Start 1155 at size 34 is the last cell of layer 0, so this step has to wrap y to 0
            // and raise x to 1. It also runs after the final run, where the result is no longer
            // read.
            VoxelGridIndex.NextRow(size, ref x, ref y);
        }

        Assert.Equal(end, index);
    }
}
