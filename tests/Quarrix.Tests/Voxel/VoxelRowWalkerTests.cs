namespace Quarrix.Tests.VoxelModel;

/// <summary>
/// The row walk of the jobs' batch paths: for any range, its runs cover every index once, in order, each with
/// the (x, y, z) of its first index and never crossing the end of a row.
/// </summary>
public class VoxelRowWalkerTests
{
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 8)]
    [InlineData(5, 0, 125)]
    [InlineData(5, 3, 1)]
    [InlineData(5, 4, 2)]
    [InlineData(5, 7, 53)]
    [InlineData(34, 33, 35)]
    [InlineData(34, 1155, 1157)]
    [InlineData(34, 0, 39304)]
    [InlineData(37, 12_345, 0)]
    public void Runs_cover_the_range_row_by_row(int size, int start, int count)
    {
        var grid = new VoxelGridIndex(size);
        var rows = new VoxelRowWalker(grid, start, count);
        int next = start;
        int runs = 0;
        while (rows.MoveNext())
        {
            runs++;
            Assert.Equal(next, rows.Index);
            Assert.True(rows.Run >= 1 && rows.Z + rows.Run <= size, $"run {rows.Run} from z {rows.Z} leaves its row of {size}");
            Assert.Equal((next / (size * size), next / size % size, next % size), (rows.X, rows.Y, rows.Z));
            Assert.True(rows.Z + rows.Run == size || next + rows.Run == start + count, "a run stops before its row or range ends");
            next += rows.Run;
        }

        Assert.Equal(start + count, next);
        Assert.False(rows.MoveNext());
        int firstRow = start / size;
        int lastRow = (start + count - 1) / size;
        Assert.Equal(count == 0 ? 0 : lastRow - firstRow + 1, runs);
    }
}
