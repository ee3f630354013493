/*
 * Checks how TerrainHeightFeeder turns voxel coordinates into terrain heights and vertical
 * normals. A coordinate is divided by the resolution to get a sample position, held to the edge of
 * the map, and blended from the samples around it. The main fixture is a plane, where blending
 * gives the plane's own height, so expected values come straight from its formula.
 */
using Quarrix;

namespace Quarrix.Tests.VoxelModel;

public class TerrainHeightFeederTests
{
    // 9 samples per side; height (world units) = 2x + 10z + 1, so every sample is distinct.
    private static readonly Prospector.Platform.TerrainData Sloped = GridFixture.Terrain(9, (x, z) => 2f * x + 10f * z + 1f);

    /// <summary>
    /// Same formula as Sloped, so change both together. The highest sample, 16 + 80 + 1 = 97, has
    /// to stay within the fixture's height range of 100.
    /// </summary>
    private static float Sample(int x, int z) => 2f * x + 10f * z + 1f;

    [Fact]
    public void Constructor_derives_its_factors()
    {
        var feeder = new TerrainHeightFeeder(Sloped, 2);
        Assert.Same(Sloped, feeder.terrainData);
        Assert.Equal(2, feeder.resolution);
        Assert.Equal(0.5f, feeder.resolutionInv);
        // 18 is 9 samples times resolution 2.
        Assert.Equal(1f / 18, feeder.toUVs);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 4)]
    [InlineData(8, 8)]
    [InlineData(5, 1)]
    public void Resolution_one_returns_the_sample(int x, int z) =>
        Assert.Equal(Sample(x, z), new TerrainHeightFeeder(Sloped, 1).GetHeight(x, z), 4);

    /// <summary>
    /// sx and sz are x / 2 and z / 2: voxel (3, 5) lies at sample (1.5, 2.5), giving 3 + 25 + 1 =
    /// 29.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1.5f, 2f)]     // halfway between samples (1, 2) and (2, 2)
    [InlineData(4, 4, 2f, 2f)]       // on a sample
    [InlineData(3, 5, 1.5f, 2.5f)]   // centre of a cell
    [InlineData(16, 16, 8f, 8f)]     // last sample
    public void Resolution_two_blends_the_four_surrounding_samples(int x, int z, float sx, float sz) =>
        Assert.Equal(2f * sx + 10f * sz + 1f, new TerrainHeightFeeder(Sloped, 2).GetHeight(x, z), 4);

    [Fact]
    public void Resolution_two_at_three_four_is_the_average_of_its_two_X_neighbours()
    {
        var feeder = new TerrainHeightFeeder(Sloped, 2);
        Assert.Equal((Sample(1, 2) + Sample(2, 2)) / 2f, feeder.GetHeight(3, 4), 4);
    }

    /// <summary>
    /// sx and sz are the sample position after clamping to 0..8: at resolution 2, x = 18 is sample
    /// 9 and becomes 8, while z = 5 stays 2.5, giving 16 + 25 + 1 = 42.
    /// </summary>
    [Theory]
    [InlineData(1, -1, -5, 0, 0)]
    [InlineData(1, 9, 10, 8, 8)]
    [InlineData(1, 40, 3, 8, 3)]
    [InlineData(2, 17, 18, 8, 8)]     // one and two voxels past the last sample
    [InlineData(2, -1, -3, 0, 0)]
    [InlineData(2, 18, 5, 8, 2.5f)]
    [InlineData(3, 30, -30, 8, 0)]
    public void Coordinates_outside_the_map_read_the_edge(int resolution, int x, int z, float sx, float sz)
    {
        var feeder = new TerrainHeightFeeder(Sloped, resolution);
        float h = feeder.GetHeight(x, z);
        Assert.True(float.IsFinite(h));
        Assert.Equal(2f * sx + 10f * sz + 1f, h, 4);
        Assert.True(float.IsFinite(feeder.GetVerticalNormal(x, z)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Flat_ground_has_an_upright_normal(int resolution)
    {
        var flat = GridFixture.Terrain(9, (_, _) => 5f);
        var feeder = new TerrainHeightFeeder(flat, resolution);
        Assert.Equal(1f, feeder.GetVerticalNormal(3, 4), 5);
        Assert.Equal(1f, feeder.GetVerticalNormal(-4, 100), 5);
    }

    [Fact]
    public void Slope_tilts_the_normal()
    {
        var feeder = new TerrainHeightFeeder(Sloped, 1);
        float n = feeder.GetVerticalNormal(4, 4);
        // The plane rises 2 along x and 10 along z per unit, so its unit normal has a vertical
        // part of 1 / sqrt(1 + 4 + 100), about 0.098.
        Assert.InRange(n, 0.01f, 0.2f);
    }

    [Fact]
    public void Resolution_below_one_is_rejected() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new TerrainHeightFeeder(Sloped, 0));
}
