/*
 * Tests refreshing an existing voxel grid after its terrain heights have changed. Voxels that
 * still follow the terrain get altitude minus the new height, edited ones keep their value, and
 * the property bits stay as they are in both cases. RefreshVoxels reads the chunk's stored
 * heights, so FeedHeights has to run first for new terrain to take effect. The later tests cover
 * absent or misfit arrays and compare the parallel and piecewise paths with a serial run.
 */
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class VoxelRefreshTests
{
    private const int Row = 10;

    /// <summary>
    /// Unaltered and OnSurface voxels follow the terrain; the other codes listed, 15 included, keep
    /// what was edited. Treating one of those as following would overwrite a player's change on
    /// refresh.
    /// </summary>
    [Theory]
    [InlineData(Voxel.Unaltered, true)]
    [InlineData(Voxel.OnSurface, true)]
    [InlineData(Voxel.NearBelowSurface, false)]
    [InlineData(Voxel.NearAboveSurface, false)]
    [InlineData(Voxel.FarBelowSurface, false)]
    [InlineData(Voxel.FarAboveSurface, false)]
    [InlineData(15u, false)]
    public void Raised_terrain_lowers_only_the_voxels_that_follow_it(uint alteration, bool follows)
    {
        float height = 10.25f;
        // The lambda captures the variable and not its value, so assigning height later changes
        // what this same feeder returns.
        var feeder = new GridFixture.FunctionFeeder((_, _) => height);
        var quarrix = GridFixture.System(feeder);
        var chunk = GridFixture.Chunk(quarrix, Vector3i.zero);

        // An edited-looking record: texture, blend and weight bits set, value moved off the terrain's.
        int i = GridFixture.Index(chunk, 5, Row, 7);
        // The value 3.5 matches neither the old terrain (10 - 10.25 = -0.25) nor the new one (10 -
        // 12.25 = -2.25), so it is clear which rule was applied.
        var marked = new Voxel(3.5f) { FirstTextureIndex = 4, SecondTextureIndex = 9, TextureLerp = 40, WetnessWeight = 6, LavaWeight = 2, Alteration = alteration };
        chunk.voxelArray![i] = marked;
        Voxel untouchedNeighbour = chunk.voxelArray[i + 1];

        height = 12.25f;
        VoxelChunk.FeedHeights(quarrix, chunk.voxelPosition, ref chunk.heightArray, ref chunk.verticalNormalArray);
        chunk.RefreshVoxels();

        Voxel after = chunk.voxelArray[i];
        Assert.Equal(marked.properties, after.properties);
        Assert.Equal(follows ? Row - 12.25f : 3.5f, after.Value);
        // The neighbour one step along z was never edited, so raising the terrain by 2 lowers its
        // value by 2. It shows that the refresh ran even when the marked voxel stays put.
        Assert.Equal(untouchedNeighbour.Value - 2f, chunk.voxelArray[i + 1].Value);
        Assert.Equal(0u, chunk.voxelArray[i + 1].properties);
    }

    [Fact]
    public void Refresh_keeps_the_array_identity()
    {
        var quarrix = GridFixture.System(new GridFixture.FunctionFeeder((x, z) => x + z));
        var chunk = GridFixture.Chunk(quarrix, new Vector3i(1, 0, 1));
        Voxel[] grid = chunk.voxelArray!;
        // A clone is needed because the refresh writes into the same array; comparing grid with
        // itself would prove nothing. Unchanged heights must reproduce the same voxels.
        Voxel[] before = (Voxel[])grid.Clone();
        chunk.RefreshVoxels();
        Assert.Same(grid, chunk.voxelArray);
        Assert.Equal(before, grid);
    }

    /// <summary>
    /// A chunk without a grid or without heights is a normal state here: the refresh returns
    /// without throwing and without allocating the absent array.
    /// </summary>
    [Fact]
    public void Refresh_without_A_grid_or_columns_does_nothing()
    {
        var noGrid = new VoxelChunk { sizeVox = 34, heightArray = new float[1156] };
        noGrid.RefreshVoxels();
        Assert.Null(noGrid.voxelArray);

        var noColumns = new VoxelChunk { sizeVox = 34, voxelArray = new Voxel[39_304] };
        noColumns.RefreshVoxels();
        Assert.All(noColumns.voxelArray, v => Assert.Equal(default, v));
    }
}

/// <summary>
/// Covers arrays that exist but do not fit sizeVox, which are reported as an error, unlike the
/// absent arrays above.
/// </summary>
public class VoxelRefreshRobustnessTests
{
    /// <summary>
    /// Size 34 needs 39,304 voxels and 1,156 heights. The first case is one voxel short and the
    /// second has too few columns; either must stop the refresh before it writes.
    /// </summary>
    [Theory]
    [InlineData(39_304 - 1, 1156)]
    [InlineData(39_304, 100)]
    public void Misfit_arrays_are_logged_and_left_alone(int voxels, int columns)
    {
        var sink = new Prospector.Platform.CapturingLogSink();
        var engine = new Prospector.Platform.Engine(sink: sink);
        using (engine.Enter())
        {
            var chunk = new Prospector.Platform.SceneObject("VoxelChunk").AddComponent<VoxelChunk>();
            chunk.sizeVox = 34;
            chunk.chunkPosition = new Vector3i(1, -2, 3);
            chunk.voxelArray = new Voxel[voxels];
            chunk.voxelArray[0] = new Voxel(5f);
            chunk.heightArray = new float[columns];
            chunk.RefreshVoxels();
            Assert.Equal(5f, chunk.voxelArray[0].Value);
        }

        Assert.Equal(1, sink.Count(Prospector.Platform.LogLevel.Error));
        // The message has to name the chunk position, so that a log reader can tell which chunk
        // was left unrefreshed.
        Assert.Contains("Vector3i(1 -2 3)", sink.Entries[0].Message);
    }
}

/// <summary>
/// Compares the ways of running the refresh and generation jobs, which must agree whatever way the
/// work is divided.
/// </summary>
public class VoxelRefreshSchedulingTests
{
    [Fact]
    public void Parallel_refresh_matches_serial()
    {
        const int n = 34;
        var heights = new float[n * n];
        var grid = new Voxel[n * n * n];
        // The fixed seed makes a failing run repeatable.
        var random = new Random(1234);
        for (int i = 0; i < heights.Length; i++)
        {
            heights[i] = (float)(random.NextDouble() * 40.0);
        }

        for (int i = 0; i < grid.Length; i++)
        {
            grid[i] = new Voxel((float)random.NextDouble() - 0.5f) { properties = (uint)random.Next() };
        }

        // The serial run writes to its own array so that grid remains the untouched input for the
        // clones made below.
        var serialOut = new Voxel[grid.Length];
        var serial = new VoxelRefreshJob { ChunkAltitude = 7, SizeVox = n, SizeVox2 = n * n, Heights = heights, Voxels = grid, VoxelsOut = serialOut };
        Prospector.Platform.JobRunner.RunSerial(ref serial, grid.Length);

        // The chunk's voxelPosition.y takes the place of the job's ChunkAltitude, so both have to
        // be 7 for the results to match.
        var chunk = new VoxelChunk { sizeVox = n, voxelPosition = new Vector3i(0, 7, 0), heightArray = heights, voxelArray = (Voxel[])grid.Clone() };
        chunk.RefreshVoxels();
        Assert.Equal(serialOut, chunk.voxelArray);

        // With null as the output array the job writes back into Voxels, which is why the result
        // is read from there.
        var inPlace = VoxelRefreshJob.Create(7, n, heights, (Voxel[])grid.Clone(), null);
        Prospector.Platform.JobRunner.Run(ref inPlace, grid.Length, 64);
        Assert.Equal(serialOut, inPlace.Voxels);
    }

    /// <summary>
    /// The run paths of both grid jobs, cut into uneven pieces that start and end inside rows, give the bytes of
    /// their index-by-index paths; refresh both in place and into a second grid. Sizes whose rows are not a
    /// multiple of the vector width, special float values and every alteration code are in the mix.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(34, -12)]
    [InlineData(37, 1000)]
    public void Runs_in_pieces_match_the_index_path(int n, int altitude)
    {
        var random = new Random(n);
        var heights = new float[n * n];
        float[] specials = [0f, -0f, float.NaN, float.PositiveInfinity, 1e-38f, -3.5f];
        for (int i = 0; i < heights.Length; i++)
        {
            // Each eleventh column takes the next special value in turn. The smallest grid has 25
            // columns and reaches just the first three, up to NaN.
            heights[i] = i % 11 == 0 ? specials[i / 11 % specials.Length] : (float)(random.NextDouble() * 80.0 - 20.0);
        }

        var grid = new Voxel[n * n * n];
        for (int i = 0; i < grid.Length; i++)
        {
            // Next() yields 31 random bits, so the highest bit is drawn separately and shifted
            // into place; without it no voxel would have that bit set.
            grid[i] = new Voxel((float)random.NextDouble() - 0.5f) { properties = (uint)random.Next() | (uint)random.Next(2) << 31 };
        }

        var expected = new Voxel[grid.Length];
        var serial = new VoxelRefreshJob { ChunkAltitude = altitude, SizeVox = n, SizeVox2 = n * n, Heights = heights, Voxels = grid, VoxelsOut = expected };
        Prospector.Platform.JobRunner.RunSerial(ref serial, grid.Length);
        var intoSecond = VoxelRefreshJob.Create(altitude, n, heights, grid, new Voxel[grid.Length]);
        InPieces(grid.Length, intoSecond.ExecuteRange);
        Assert.True(Bytes(expected).SequenceEqual(Bytes(intoSecond.VoxelsOut!)));
        var inPlace = VoxelRefreshJob.Create(altitude, n, heights, (Voxel[])grid.Clone(), null);
        InPieces(grid.Length, inPlace.ExecuteRange);
        Assert.True(Bytes(expected).SequenceEqual(Bytes(inPlace.Voxels)));

        var generated = new VoxelGenerationJob { ChunkAltitude = altitude, SizeVox = n, SizeVox2 = n * n, Heights = heights, Voxels = new Voxel[grid.Length] };
        Prospector.Platform.JobRunner.RunSerial(ref generated, grid.Length);
        // This run starts from the random grid while the serial one starts from an empty array, so
        // equal bytes also prove that generation overwrites each old value and property.
        var pieces = VoxelGenerationJob.Create(altitude, n, heights, (Voxel[])grid.Clone());
        InPieces(grid.Length, pieces.ExecuteRange);
        Assert.True(Bytes(generated.Voxels).SequenceEqual(Bytes(pieces.Voxels)));
    }

    /// <summary>
    /// Lengths run 1, 4, 13, 40, 121, 153, 38 and so on, cutting rows at changing places. The
    /// modulo keeps them between 1 and 211, so the loop moves forward each time, and Math.Min trims
    /// the last piece to the end of the grid.
    /// </summary>
    private static void InPieces(int total, Action<int, int> range)
    {
        int start = 0;
        int length = 1;
        while (start < total)
        {
            int count = Math.Min(length, total - start);
            range(start, count);
            start += count;
            length = length * 3 % 211 + 1;
        }
    }

    /// <summary>
    /// Comparing bytes is stricter than comparing floats: it tells 0 from -0 and holds NaN values
    /// to the same bit pattern.
    /// </summary>
    private static ReadOnlySpan<byte> Bytes(Voxel[] voxels) => System.Runtime.InteropServices.MemoryMarshal.AsBytes(voxels.AsSpan());
}
