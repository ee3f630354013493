using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class VoxelRefreshTests
{
    private const int Row = 10;

    [Theory]
    [InlineData(Voxel.Unaltered, true)]
    [InlineData(Voxel.OnSurface, true)]
    [InlineData(Voxel.NearBelowSurface, false)]
    [InlineData(Voxel.NearAboveSurface, false)]
    [InlineData(Voxel.FarBelowSurface, false)]
    [InlineData(Voxel.FarAboveSurface, false)]
    [InlineData(15u, false)]
    public void RaisedTerrainLowersOnlyTheVoxelsThatFollowIt(uint alteration, bool follows)
    {
        float height = 10.25f;
        var feeder = new GridFixture.FunctionFeeder((_, _) => height);
        var quarrix = GridFixture.System(feeder);
        var chunk = GridFixture.Chunk(quarrix, Vector3i.zero);

        // An edited-looking record: texture, blend and weight bits set, value moved off the terrain's.
        int i = GridFixture.Index(chunk, 5, Row, 7);
        var marked = new Voxel(3.5f) { FirstTextureIndex = 4, SecondTextureIndex = 9, TextureLerp = 40, WetnessWeight = 6, LavaWeight = 2, Alteration = alteration };
        chunk.voxelArray![i] = marked;
        Voxel untouchedNeighbour = chunk.voxelArray[i + 1];

        height = 12.25f;
        VoxelChunk.FeedHeights(quarrix, chunk.voxelPosition, ref chunk.heightArray, ref chunk.verticalNormalArray);
        chunk.RefreshVoxels();

        Voxel after = chunk.voxelArray[i];
        Assert.Equal(marked.properties, after.properties);
        Assert.Equal(follows ? Row - 12.25f : 3.5f, after.Value);
        Assert.Equal(untouchedNeighbour.Value - 2f, chunk.voxelArray[i + 1].Value);
        Assert.Equal(0u, chunk.voxelArray[i + 1].properties);
    }

    [Fact]
    public void RefreshKeepsTheArrayIdentity()
    {
        var quarrix = GridFixture.System(new GridFixture.FunctionFeeder((x, z) => x + z));
        var chunk = GridFixture.Chunk(quarrix, new Vector3i(1, 0, 1));
        Voxel[] grid = chunk.voxelArray!;
        Voxel[] before = (Voxel[])grid.Clone();
        chunk.RefreshVoxels();
        Assert.Same(grid, chunk.voxelArray);
        Assert.Equal(before, grid);
    }

    [Fact]
    public void RefreshWithoutAGridOrColumnsDoesNothing()
    {
        var noGrid = new VoxelChunk { sizeVox = 34, heightArray = new float[1156] };
        noGrid.RefreshVoxels();
        Assert.Null(noGrid.voxelArray);

        var noColumns = new VoxelChunk { sizeVox = 34, voxelArray = new Voxel[39_304] };
        noColumns.RefreshVoxels();
        Assert.All(noColumns.voxelArray, v => Assert.Equal(default, v));
    }
}

public class VoxelRefreshRobustnessTests
{
    [Theory]
    [InlineData(39_304 - 1, 1156)]
    [InlineData(39_304, 100)]
    public void MisfitArraysAreLoggedAndLeftAlone(int voxels, int columns)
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
        Assert.Contains("Vector3i(1 -2 3)", sink.Entries[0].Message);
    }
}

public class VoxelRefreshSchedulingTests
{
    [Fact]
    public void ParallelRefreshMatchesSerial()
    {
        const int n = 34;
        var heights = new float[n * n];
        var grid = new Voxel[n * n * n];
        var random = new Random(1234);
        for (int i = 0; i < heights.Length; i++)
        {
            heights[i] = (float)(random.NextDouble() * 40.0);
        }

        for (int i = 0; i < grid.Length; i++)
        {
            grid[i] = new Voxel((float)random.NextDouble() - 0.5f) { properties = (uint)random.Next() };
        }

        var serialOut = new Voxel[grid.Length];
        var serial = new VoxelRefreshJob { ChunkAltitude = 7, SizeVox = n, SizeVox2 = n * n, Heights = heights, Voxels = grid, VoxelsOut = serialOut };
        Prospector.Platform.JobRunner.RunSerial(ref serial, grid.Length);

        var chunk = new VoxelChunk { sizeVox = n, voxelPosition = new Vector3i(0, 7, 0), heightArray = heights, voxelArray = (Voxel[])grid.Clone() };
        chunk.RefreshVoxels();
        Assert.Equal(serialOut, chunk.voxelArray);

        var inPlace = VoxelRefreshJob.Create(7, n, heights, (Voxel[])grid.Clone(), null);
        Prospector.Platform.JobRunner.Run(ref inPlace, grid.Length, 64);
        Assert.Equal(serialOut, inPlace.Voxels);
    }
}
