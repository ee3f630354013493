/*
 * Covers the height samples of terrain data: block reads and writes, change reports, rejection of
 * bad blocks, and interpolated heights and normals. Samples are stored normalised to 0..1 and
 * scaled by the vertical size when read as world heights. Arrays are indexed [z, x], whereas
 * method arguments and reported rectangles give x first. A rejected write must leave samples and
 * version untouched, and its error is read from the sink of the engine entered around the call.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Terrain;

public sealed class TerrainDataHeightsTests
{
    /// <summary>
    /// With 9 samples across 8 units the spacing is 1; the height of 10 turns a normalised 0.3 into
    /// 3 units.
    /// </summary>
    private static readonly Vector3 Size = new(8f, 10f, 8f);

    [Fact]
    public void Block_is_indexed_row_Z_column_X()
    {
        var data = new TerrainData(9, Size);
        var block = new float[2, 3]; // 2 rows along z, 3 columns along x
        // Fills in six different values, 0.1 to 0.6, so a swapped row and column cannot go
        // unnoticed.
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++) block[r, c] = 0.1f * (r * 3 + c + 1);

        data.SetHeights(4, 1, block);

        for (int r = 0; r < 2; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                Assert.Equal(block[r, c], data.GetNormalisedHeight(4 + c, 1 + r));
                Assert.Equal(block[r, c] * Size.Y, data.GetHeight(4 + c, 1 + r), 5);
            }
        }

        Assert.Equal(0f, data.GetNormalisedHeight(1, 4)); // the transposed place stays untouched
        float[,] read = data.GetHeights(4, 1, 3, 2)!;
        Assert.Equal(block, read);
        var into = new float[2, 3];
        // This overload takes the block's size from the caller's array and reports success instead
        // of returning a new one.
        Assert.True(data.GetHeights(4, 1, into));
        Assert.Equal(block, into);
    }

    [Fact]
    public void Written_values_are_clamped_and_reported()
    {
        var data = new TerrainData(5, Size);
        var changes = new List<RectInt>();
        data.HeightsChanged += changes.Add;

        data.SetHeights(1, 2, new float[,] { { -0.5f, 2f } });

        Assert.Equal(0f, data.GetNormalisedHeight(1, 2));
        Assert.Equal(1f, data.GetNormalisedHeight(2, 2));
        // One write raises the version by one, however many samples it holds.
        Assert.Equal(1, data.HeightsVersion);
        Assert.Equal([new RectInt(2, 2, 1, 1)], changes); // the clamped −0.5 left its sample at 0
    }

    [Fact]
    public void Whole_map_write_reports_only_the_changed_samples()
    {
        var data = new TerrainData(9, Size);
        var changes = new List<RectInt>();
        data.HeightsChanged += changes.Add;
        float[,] all = data.GetHeights(0, 0, 9, 9)!;

        data.SetHeights(0, 0, all); // unchanged: no change to report
        // Indices are [z, x], so the edits are at (x 6, z 3) and (x 2, z 5). The report is a
        // single box around both, which also takes in samples that did not change.
        all[3, 6] = 0.5f;
        all[5, 2] = 0.25f;
        data.SetHeights(0, 0, all);

        // Two writes but version 1: the one that changed nothing does not count.
        Assert.Equal(1, data.HeightsVersion);
        Assert.Equal([new RectInt(2, 3, 5, 3)], changes); // columns 2..6, rows 3..5
    }

    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(0, -1, 2, 2)]
    [InlineData(4, 0, 2, 1)] // one column past the far x edge
    [InlineData(0, 4, 1, 2)] // one row past the far z edge
    [InlineData(int.MaxValue, 0, 2, 1)] // would overflow a plain int sum
    [InlineData(0, 0, -1, 1)]
    public void Block_outside_the_map_is_rejected_with_the_error(int xBase, int zBase, int width, int height)
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(sink: sink);
        using (engine.Enter())
        {
            var data = new TerrainData(5, Size);

            Assert.Null(data.GetHeights(xBase, zBase, width, height));
            // An array cannot be allocated with a negative side, so those cases test only the read
            // that takes explicit sizes.
            if (width >= 0 && height >= 0)
            {
                var values = new float[height, width];
                for (int r = 0; r < height; r++)
                    for (int c = 0; c < width; c++) values[r, c] = 0.7f;
                // The filler of 0.7 differs from the map's 0, so a partial write would show in the
                // map, and a failed read that touched the caller's array would show there.
                data.SetHeights(xBase, zBase, values);
                Assert.False(data.GetHeights(xBase, zBase, values));
                Assert.Equal(0.7f, values[0, 0]);
                Assert.Equal(0, data.HeightsVersion);
                // The whole map is compared, because some of these blocks overlap it and the part
                // inside must not be written either.
                Assert.Equal(new float[5, 5], data.GetHeights(0, 0, 5, 5));
            }
        }

        Assert.Contains(new LogEntry(LogLevel.Error, "Trying to access out-of-bounds terrain height information."), sink.Entries);
        Assert.All(sink.Entries, e => Assert.Equal("Trying to access out-of-bounds terrain height information.", e.Message));
    }

    [Fact]
    public void Empty_block_at_the_edge_is_valid_and_changes_nothing()
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(sink: sink);
        using (engine.Enter())
        {
            var data = new TerrainData(5, Size);
            // Column 5 is one past the last sample, 4, but with a width of 0 the block ends at 5
            // and stays within bounds. The result keeps its 3 rows of no columns.
            float[,]? block = data.GetHeights(5, 0, 0, 3);
            Assert.NotNull(block);
            Assert.Equal(3, block.GetLength(0));
            data.SetHeights(5, 5, new float[0, 0]);
            Assert.Equal(0, data.HeightsVersion);
        }

        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void Block_with_na_N_is_rejected_whole()
    {
        var sink = new CapturingLogSink();
        var engine = new Engine(sink: sink);
        using (engine.Enter())
        {
            var data = new TerrainData(5, Size);
            // The valid 0.5 comes before the NaN, so the block has to be checked in full before
            // the first sample is stored.
            data.SetHeights(0, 0, new float[,] { { 0.5f, float.NaN } });
            Assert.Equal(0f, data.GetNormalisedHeight(0, 0));
            Assert.Equal(0, data.HeightsVersion);
        }

        Assert.Single(sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Interpolated_height_is_bilinear_in_world_units_and_clamped()
    {
        // Three samples over 4 units lie 2 apart, so u = 0.25 is 1 unit in, half a cell.
        var data = new TerrainData(3, new Vector3(4f, 10f, 4f));
        // heights at x = 0, 1, 2 along rows z = 0, 1, 2
        data.SetHeights(0, 0, new float[,] { { 0f, 0.2f, 0.4f }, { 0.2f, 0.4f, 0.6f }, { 0.4f, 0.6f, 1f } });

        Assert.Equal(1f, data.GetInterpolatedHeight(0.25f, 0f), 5); // halfway between samples (0,0) and (1,0)
        // The mean is 0.2, times the height of 10.
        Assert.Equal(2f, data.GetInterpolatedHeight(0.25f, 0.25f), 5); // cell centre: mean of 0, 0.2, 0.2, 0.4
        Assert.Equal(10f, data.GetInterpolatedHeight(1f, 1f), 5);
        Assert.Equal(10f, data.GetInterpolatedHeight(3f, 7f), 5); // clamped to the far corner
        // A negative coordinate is clamped to 0 and NaN is taken as 0 too, which gives the first
        // sample's height.
        Assert.Equal(0f, data.GetInterpolatedHeight(-1f, float.NaN), 5);
    }

    public static TheoryData<int, Vector3, float, float> Slopes => new()
    {
        // resolution, size, world rise per unit x, world rise per unit z
        { 11, new Vector3(10f, 20f, 10f), 0.5f, 0f },
        { 11, new Vector3(20f, 20f, 10f), 0.25f, 0.5f }, // spacing 2 along x, 1 along z
        { 2, new Vector3(4f, 8f, 2f), 1f, -0.5f }, // a single cell
        { 3, new Vector3(2f, 4f, 2f), 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void Interpolated_normal_of_A_plane_is_its_normal_everywhere(int resolution, Vector3 size, float riseX, float riseZ)
    {
        var data = new TerrainData(resolution, size);
        // Only a falling z slope needs lifting. In the single-cell case, -0.5 over 2 units gives a
        // base of 1, so the far edge comes down to exactly 0.
        float baseHeight = -Math.Min(0f, riseZ) * size.Z; // keep every sample inside 0..1
        var block = new float[resolution, resolution];
        Vector3 scale = data.HeightmapScale;
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                block[z, x] = (baseHeight + riseX * x * scale.X + riseZ * z * scale.Z) / size.Y;
        data.SetHeights(0, 0, block);
        // A plane y = a x + b z has the upward normal (-a, 1, -b).
        Vector3 expected = Vector3.Normalize(new Vector3(-riseX, 1f, -riseZ));

        // The coordinates take in the borders, where a sample lacks a neighbour on one side, as
        // well as points between samples.
        foreach (float u in new[] { 0f, 0.13f, 0.5f, 1f })
        {
            foreach (float v in new[] { 0f, 0.71f, 1f })
            {
                Vector3 n = data.GetInterpolatedNormal(u, v);
                Assert.Equal(expected.X, n.X, 4);
                Assert.Equal(expected.Y, n.Y, 4);
                Assert.Equal(expected.Z, n.Z, 4);
            }
        }
    }

    [Fact]
    public void Interpolated_normal_on_A_single_cell_blends_the_corner_normals()
    {
        // One raised corner: each corner's normal comes from its one-sided differences.
        var data = new TerrainData(2, new Vector3(1f, 1f, 1f));
        const float d = 0.5f;
        data.SetHeights(1, 1, new float[,] { { d } });

        // Both neighbours of this corner are at 0, so its normal points straight up although the
        // opposite corner is raised.
        AssertNormal(Vector3.UnitY, data.GetInterpolatedNormal(0f, 0f));
        AssertNormal(Vector3.Normalize(new Vector3(-d, 1f, -d)), data.GetInterpolatedNormal(1f, 1f));
        // At u 1, v 0 the ground is level along x and rises by d along z, so only the z component
        // tilts.
        AssertNormal(Vector3.Normalize(new Vector3(0f, 1f, -d)), data.GetInterpolatedNormal(1f, 0f));
        AssertNormal(Vector3.Normalize(new Vector3(-d, 1f, 0f)), data.GetInterpolatedNormal(0f, 1f));
        Vector3 centre = data.GetInterpolatedNormal(0.5f, 0.5f);
        // The blended normal must be brought back to length 1, since an average of differing unit
        // vectors is shorter.
        Assert.Equal(1f, centre.Length(), 5);
        // The raised corner lies on the diagonal, so x and z tilt equally, and away from the rise.
        Assert.Equal(centre.X, centre.Z, 5);
        Assert.True(centre.X < 0f);
    }

    [Fact]
    public void Heightmap_scale_is_sample_spacing_and_height_range()
    {
        var data = new TerrainData(513, new Vector3(1024f, 600f, 512f));
        // 513 samples make 512 intervals: 1024 / 512 = 2 along x and 512 / 512 = 1 along z, while
        // y is the full height range.
        Assert.Equal(new Vector3(2f, 600f, 1f), data.HeightmapScale);
    }

    private static void AssertNormal(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Z, actual.Z, 5);
    }
}
