using System.Numerics;

namespace Prospector.Desktop.Tests.Rendering;

/// <summary>Terrain tile detail chosen by its error on screen rather than by distance alone.</summary>
public class TerrainTileErrorTests
{
    // 129 samples, 128 cells, tiles of 32 cells; heights scaled by 10.
    private const int Res = 129;
    private static readonly Vector3 Scale = new(1f, 10f, 1f);

    private static TerrainTileInput Input(float[] heights) => new(Res, Scale, heights, [], [], 0, 0, 0);

    private static float[] Heights(Func<int, int, float> h)
    {
        var heights = new float[Res * Res];
        for (int z = 0; z < Res; z++)
            for (int x = 0; x < Res; x++) heights[z * Res + x] = h(x, z);
        return heights;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(16)]
    public void A_plane_is_drawn_exactly_at_every_level(int step)
    {
        float[] plane = Heights((x, z) => 0.1f + 0.003f * x - 0.002f * z);
        Assert.Equal(0f, TerrainTileError.MaxError(Input(plane), 32, 32, 32, 32, step), 4);
    }

    [Theory]
    // A bump on a sample that the level skips costs its full height (0.05 × 10); on a kept one, the level spreads
    // it over its wider cells, and the next fine sample lies under the slope by 1 − 1/step of it.
    [InlineData(41, 40, 2, 0.5f)]
    [InlineData(42, 40, 4, 0.5f)]
    [InlineData(40, 40, 2, 0.25f)]
    [InlineData(44, 40, 4, 0.375f)]
    // A tile's last column is kept at every level, even where the step does not divide the tile.
    [InlineData(63, 40, 2, 0.5f)]
    public void ABump_CostsItsHeightWhereTheLevelDropsItsSample_AndLessWhereItKeepsIt(int bx, int bz, int step, float expected)
    {
        float[] h = Heights((x, z) => x == bx && z == bz ? 0.05f : 0f);
        Assert.Equal(expected, TerrainTileError.MaxError(Input(h), 32, 32, 32, 32, step), 4);
    }

    [Fact]
    public void Flat_ground_goes_coarse_near_the_camera_while_rough_ground_keeps_its_detail()
    {
        using var set = new TerrainTileSet(Res, Scale, tileCells: 32);
        // Tile (0, 0) flat, tile (2, 0) rough: a ridge every other sample.
        for (int z = 0; z < Res; z++)
            for (int x = 64; x < 97; x++) set.Heights[z * Res + x] = x % 2 == 0 ? 0.05f : 0f;
        float tan = MathF.Tan(MathF.PI / 6f);
        const float distance = 60f;
        int cap = set.LevelFor(distance, tan, 720f);
        Assert.True(cap > 0);
        Assert.Equal(cap, set.LevelForTile(0, 0, distance, tan, 720f));
        Assert.Equal(0, set.LevelForTile(2, 0, distance, tan, 720f));
        // Far enough, the ridges shrink under a pixel and the rough tile coarsens too.
        Assert.True(set.LevelForTile(2, 0, 5000f, tan, 720f) > 0);
    }

    [Fact]
    public void Errors_follow_height_changes_and_never_fall_with_the_level()
    {
        using var set = new TerrainTileSet(Res, Scale, tileCells: 32);
        Assert.Equal(0f, set.LevelError(1, 1, TerrainTileSet.LevelCount - 1));
        set.Heights[41 * Res + 41] = 0.1f;
        set.MarkHeightsDirty(41, 41, 1, 1);
        float previous = 0f;
        for (int level = 0; level < TerrainTileSet.LevelCount; level++)
        {
            float e = set.LevelError(1, 1, level);
            Assert.True(e >= previous, $"level {level} error {e} under level {level - 1}'s {previous}");
            previous = e;
        }
        Assert.Equal(1f, previous, 4);
    }

    [Fact]
    public void Skirts_reach_as_deep_as_the_crack_can_be_and_no_deeper()
    {
        using var set = new TerrainTileSet(Res, Scale, tileCells: 32);
        // Flat everywhere: a level draws the ground exactly, so its skirts are only the slack deep.
        Assert.Equal(TerrainTileSet.SkirtSlack, set.SkirtDepth(1, 3), 4);

        // Ridges in tile (2, 1): its neighbour (1, 1) may meet it at its coarsest, so (1, 1)'s skirts reach down
        // by that tile's worst error, but never beyond two of their own cells.
        for (int z = 34; z <= 62; z++)
            for (int x = 66; x <= 94; x++) set.Heights[z * Res + x] = x % 2 == 0 ? 0.01f : 0f;
        set.MarkHeightsDirty(66, 34, 29, 29);
        Assert.Equal(0.1f + TerrainTileSet.SkirtSlack, set.SkirtDepth(1 * 4 + 1, 3), 4);
        Assert.Equal(0.1f + TerrainTileSet.SkirtSlack, set.SkirtDepth(1 * 4 + 1, 0), 4);
        // Ridges 5 units high: level 0's skirts stop at two cells (2 units), level 3's (cells of 8) reach 5.
        for (int z = 34; z <= 62; z++)
            for (int x = 66; x <= 94; x++) set.Heights[z * Res + x] = x % 2 == 0 ? 0.5f : 0f;
        set.MarkHeightsDirty(66, 34, 29, 29);
        int neighbourBefore = set.TileVersion(1, 1), farBefore = set.TileVersion(0, 1);
        Assert.Equal(2f, set.SkirtDepth(1 * 4 + 1, 0), 4);
        Assert.Equal(5f + TerrainTileSet.SkirtSlack, set.SkirtDepth(1 * 4 + 1, 3), 4);
        // The rough tile's worse error marks its neighbours for rebuilding, so their skirts follow.
        Assert.True(set.TileVersion(1, 1) > neighbourBefore, "the neighbour's skirts keep the old depth");
        Assert.Equal(farBefore, set.TileVersion(0, 1));
        // Tiles that do not border it keep their shallow skirts.
        Assert.Equal(TerrainTileSet.SkirtSlack, set.SkirtDepth(1 * 4 + 0, 3), 4);
    }
}
