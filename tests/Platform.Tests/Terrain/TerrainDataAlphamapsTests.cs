/*
 * Covers reading and writing the layer weights of terrain data in rectangular blocks. Method
 * arguments give x before z, while the arrays are indexed [z, x, layer], and the tests use blocks
 * of unequal sides to catch a swap. Rejected calls are checked through the version counter, which
 * must not move, and through the errors in an engine's log sink.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Terrain;

public sealed class TerrainDataAlphamapsTests
{
    [Fact]
    public void Block_is_indexed_row_Z_column_X_layer()
    {
        var data = new TerrainData(5, new Vector3(4f, 1f, 4f), alphamapResolution: 6, alphamapLayers: 3);
        Assert.Equal(6, data.AlphamapWidth);
        Assert.Equal(6, data.AlphamapHeight);
        Assert.Equal(3, data.AlphamapLayers);

        var block = new float[2, 3, 3]; // 2 rows along z, 3 columns along x
        // The value spells out its own indices, so a mixed-up axis shows at once: block[1, 1, 2]
        // holds 112.
        for (int z = 0; z < 2; z++)
            for (int x = 0; x < 3; x++)
                for (int k = 0; k < 3; k++) block[z, x, k] = 100 * z + 10 * x + k;
        // Covers x 2..4 and z 1..2.
        data.SetAlphamaps(2, 1, block);

        // Reads x 1..4 and z 1..3, one column and one row more than was written, so untouched
        // texels can be checked too.
        float[,,] read = data.GetAlphamaps(1, 1, 4, 3)!;
        Assert.Equal(3, read.GetLength(0));
        Assert.Equal(4, read.GetLength(1));
        Assert.Equal(3, read.GetLength(2));
        Assert.Equal(112f, read[1, 2, 2]); // texel (x 3, z 2) = block [1, 1, 2]
        Assert.Equal(20f, read[0, 3, 0]); // texel (x 4, z 1) = block [0, 2, 0]
        Assert.Equal(new[] { 1f, 0f, 0f }, new[] { read[0, 0, 0], read[0, 0, 1], read[0, 0, 2] }); // untouched: layer 0 full
        Assert.Equal(1f, read[2, 1, 0]); // row z 3 is outside the written block
        Assert.Equal(1, data.AlphamapsVersion);
    }

    /// <summary>
    /// On a map of 4 x 4 these start before column 0, end at column 5, and start at row 4, one past
    /// the last.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 1, 1)]
    [InlineData(3, 0, 2, 1)]
    [InlineData(0, 4, 1, 1)]
    public void Block_outside_the_alphamap_is_rejected(int xBase, int zBase, int width, int height)
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(sink: sink);
        // The terrain data is given no engine, so it is used inside Enter for its errors to reach
        // this sink.
        using (engine.Enter())
        {
            var data = new TerrainData(5, new Vector3(4f, 1f, 4f), alphamapResolution: 4, alphamapLayers: 2);
            Assert.Null(data.GetAlphamaps(xBase, zBase, width, height));
            data.SetAlphamaps(xBase, zBase, new float[height, width, 2]);
            Assert.Equal(0, data.AlphamapsVersion);
        }

        // One error from the refused read and one from the refused write.
        Assert.Equal(2, sink.Entries.Count);
        Assert.All(sink.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
    }

    [Fact]
    public void Write_with_another_layer_count_is_rejected()
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(sink: sink);
        using (engine.Enter())
        {
            var data = new TerrainData(5, new Vector3(4f, 1f, 4f), alphamapResolution: 4, alphamapLayers: 2);
            data.SetAlphamaps(0, 0, new float[1, 1, 3]);
            // The map still has its initial weights, with layer 0 at full.
            Assert.Equal(1f, data.GetAlphamaps(0, 0, 1, 1)![0, 0, 0]);
        }

        Assert.Single(sink.Entries);
    }

    [Fact]
    public void Changing_the_layers_keeps_existing_weights()
    {
        var data = new TerrainData(5, new Vector3(4f, 1f, 4f), alphamapResolution: 2, alphamapLayers: 2);
        data.SetAlphamaps(1, 0, new float[,,] { { { 0.25f, 0.75f } } });

        data.TerrainLayers = [new TerrainLayer(), new TerrainLayer(), new TerrainLayer()];

        Assert.Equal(3, data.AlphamapLayers);
        float[,,] read = data.GetAlphamaps(1, 0, 1, 1)!;
        // Old weights keep their layer index and the added layer starts at 0, so the sum is still
        // 1.
        Assert.Equal(new[] { 0.25f, 0.75f, 0f }, new[] { read[0, 0, 0], read[0, 0, 1], read[0, 0, 2] });
    }
}
