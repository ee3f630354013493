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
    public void DecomposesEveryIndexOfTheGrid(int size)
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
    public void LargestGridsStayExact(int size)
    {
        var grid = new VoxelGridIndex(size);
        int s2 = size * size;
        foreach (int i in new[] { 0, size - 1, size, s2 - 1, s2, s2 * (size - 1), s2 * size - 1, s2 * size - size, 12_345_677 % (s2 * size) })
        {
            grid.Decompose(i, out int x, out int y, out int z);
            Assert.Equal((i / s2, i % s2 / size, i % size), (x, y, z));
        }
    }
}
