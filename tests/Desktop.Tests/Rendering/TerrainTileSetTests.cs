using System.Numerics;

namespace Prospector.Desktop.Tests.Rendering;

/// <summary>Which tiles a change marks for rebuilding (no GPU work happens before drawing).</summary>
public class TerrainTileSetTests
{
    // 129 samples, 128 cells, tiles of 32 cells: 4 × 4 tiles.
    private static TerrainTileSet NewSet() => new(129, new Vector3(1f, 10f, 1f), tileCells: 32);

    private static List<(int, int)> Changed(TerrainTileSet set, int[,] before)
    {
        var changed = new List<(int, int)>();
        for (int tz = 0; tz < set.TilesPerSide; tz++)
            for (int tx = 0; tx < set.TilesPerSide; tx++)
                if (set.TileVersion(tx, tz) != before[tz, tx]) changed.Add((tx, tz));
        return changed;
    }

    private static int[,] Versions(TerrainTileSet set)
    {
        var v = new int[set.TilesPerSide, set.TilesPerSide];
        for (int tz = 0; tz < set.TilesPerSide; tz++)
            for (int tx = 0; tx < set.TilesPerSide; tx++) v[tz, tx] = set.TileVersion(tx, tz);
        return v;
    }

    public static TheoryData<int, int, int, int, (int, int)[]> HeightCases => new()
    {
        // A sample inside a tile: only that tile.
        { 40, 40, 1, 1, [(1, 1)] },
        // A sample on the border x = 64 belongs to tiles 1 and 2; normals reach one sample further.
        { 64, 40, 1, 1, [(1, 1), (2, 1)] },
        // One sample in from the border: the neighbour's normals read it too.
        { 65, 40, 1, 1, [(1, 1), (2, 1)] },
        { 66, 40, 1, 1, [(2, 1)] },
        // A corner sample touches four tiles.
        { 32, 32, 1, 1, [(0, 0), (1, 0), (0, 1), (1, 1)] },
        // The map's last sample.
        { 128, 128, 1, 1, [(3, 3)] },
        // Outside the map: nothing.
        { 200, 200, 5, 5, [] },
    };

    [Theory]
    [MemberData(nameof(HeightCases))]
    public void Height_change_marks_the_tiles_whose_vertices_or_normals_read_it(int x, int z, int w, int h, (int, int)[] expected)
    {
        using TerrainTileSet set = NewSet();
        int[,] before = Versions(set);
        set.MarkHeightsDirty(x, z, w, h);
        Assert.Equal(expected.OrderBy(t => t), Changed(set, before).OrderBy(t => t));
    }

    [Theory]
    [InlineData(31, 31, 1, 1, new[] { 0 })]
    [InlineData(32, 31, 1, 1, new[] { 1 })]
    [InlineData(31, 31, 2, 1, new[] { 0, 1 })]
    public void Hole_change_marks_only_the_tiles_holding_those_cells(int x, int z, int w, int h, int[] tilesAlongX)
    {
        using TerrainTileSet set = NewSet();
        int[,] before = Versions(set);
        set.MarkHolesDirty(x, z, w, h);
        Assert.Equal(tilesAlongX.Select(tx => (tx, 0)), Changed(set, before).OrderBy(t => t));
    }

    [Fact]
    public void Level_of_detail_coarsens_with_distance_and_stops_at_the_last()
    {
        using TerrainTileSet set = NewSet();
        float tan = MathF.Tan(MathF.PI / 6f);
        int previous = 0;
        foreach (float d in new[] { 1f, 10f, 40f, 80f, 160f, 320f, 640f, 1e6f })
        {
            int level = set.LevelFor(d, tan, 720f);
            Assert.InRange(level, previous, TerrainTileSet.LevelCount - 1);
            previous = level;
        }
        Assert.Equal(0, set.LevelFor(1f, tan, 720f));
        Assert.Equal(TerrainTileSet.LevelCount - 1, previous);
        // A taller screen shows the same cell bigger, so the same distance keeps a finer level.
        Assert.True(set.LevelFor(200f, tan, 2160f) < set.LevelFor(200f, tan, 360f));
    }
}
