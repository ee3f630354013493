/*
 * Tests the holes map of TerrainData, a grid of solid-or-hole samples one smaller per side than
 * the height samples. Blocks are written through SetHoles, which publishes at once, or through
 * SetHolesDelayLOD, which stores the samples and leaves publishing to SyncTexture. Publishing
 * means a step of HolesVersion and one HolesChanged event with the changed region, so the tests
 * watch both. Blocks that leave the map are logged as errors and change nothing.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Terrain;

public sealed class TerrainDataHolesTests
{
    private const string OutOfBounds = "Trying to access out-of-bounds terrain holes information.";

    [Fact]
    public void Holes_map_has_one_sample_per_cell_and_starts_solid()
    {
        var data = new TerrainData(9, new Vector3(8f, 1f, 8f));
        Assert.Equal(8, data.HolesResolution);
        bool[,] all = data.GetHoles(0, 0, 8, 8)!;
        foreach (bool solid in all) Assert.True(solid);
    }

    [Fact]
    public void Immediate_write_is_indexed_row_Z_column_X_and_published_at_once()
    {
        var data = new TerrainData(9, new Vector3(8f, 1f, 8f));
        var changes = new List<RectInt>();
        data.HolesChanged += changes.Add;

        // 2 rows (z) by 3 columns (x): a hole at row 1, column 2 → sample (x 3 + 2, z 4 + 1)
        var block = new bool[,] { { true, true, true }, { true, true, false } };
        // The array is [z, x], so its 2 rows start at z 4 and its 3 columns at x 3. True means
        // solid, so the single false is the hole.
        data.SetHoles(3, 4, block);

        Assert.True(data.IsHole(5, 5));
        Assert.False(data.IsHole(5, 4));
        Assert.False(data.IsHole(4, 5));
        // GetHoles takes width before height, the reverse of the array's dimensions: 3, 2 here
        // gives back a [2, 3] block.
        Assert.Equal(block, data.GetHoles(3, 4, 3, 2));
        Assert.Equal(1, data.HolesVersion);
        Assert.Equal([new RectInt(5, 5, 1, 1)], changes); // only the sample that changed

        data.SetHoles(3, 4, block); // the same again: nothing changes, nothing to publish
        Assert.Equal(1, data.HolesVersion);
        Assert.Single(changes);
    }

    [Fact]
    public void Deferred_writes_are_readable_at_once_and_published_together_by_sync()
    {
        var data = new TerrainData(9, new Vector3(8f, 1f, 8f));
        var changes = new List<RectInt>();
        data.HolesChanged += changes.Add;

        data.SetHolesDelayLOD(0, 0, new bool[,] { { false } });
        // Samples (4, 6) and (5, 6) become holes.
        data.SetHolesDelayLOD(4, 6, new bool[,] { { false, false } });

        Assert.True(data.IsHole(0, 0));
        Assert.False(data.GetHoles(4, 6, 2, 1)![0, 1]);
        Assert.Equal(0, data.HolesVersion);
        Assert.Empty(changes);
        Assert.True(data.HasPendingHolesSync);

        data.SyncTexture();
        Assert.Equal(1, data.HolesVersion);
        // The union runs from (0, 0) up to x 6 and z 7, exclusive, so it also spans samples that
        // neither write touched.
        Assert.Equal([new RectInt(0, 0, 6, 7)], changes); // one region covering both writes
        Assert.False(data.HasPendingHolesSync);

        data.SyncTexture(); // nothing pending: nothing to publish
        Assert.Equal(1, data.HolesVersion);
        Assert.Single(changes);
    }

    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(0, -1, 1, 1)]
    [InlineData(7, 0, 2, 1)] // holes map is 8 wide for 9 height samples
    [InlineData(0, 8, 1, 1)]
    public void Block_outside_the_holes_map_is_rejected_with_the_error(int xBase, int zBase, int width, int height)
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(sink: sink);
        using (engine.Enter())
        {
            var data = new TerrainData(9, new Vector3(8f, 1f, 8f));
            Assert.Null(data.GetHoles(xBase, zBase, width, height));
            // A new bool array is all false, so a block written even in part would leave holes for
            // the check below to find.
            data.SetHoles(xBase, zBase, new bool[height, width]);
            data.SetHolesDelayLOD(xBase, zBase, new bool[height, width]);
            data.SyncTexture();
            Assert.Equal(0, data.HolesVersion);
            foreach (bool solid in data.GetHoles(0, 0, 8, 8)!) Assert.True(solid);
        }

        // One error each from GetHoles, SetHoles and SetHolesDelayLOD. SyncTexture adds none, as
        // the rejected write left nothing pending.
        Assert.Equal(3, sink.Entries.Count);
        Assert.All(sink.Entries, e => Assert.Equal(new LogEntry(LogLevel.Error, OutOfBounds), e));
    }

    [Fact]
    public void Compression_flag_is_kept()
    {
        var data = new TerrainData(3, Vector3.One) { EnableHolesTextureCompression = false };
        Assert.False(data.EnableHolesTextureCompression);
    }
}
