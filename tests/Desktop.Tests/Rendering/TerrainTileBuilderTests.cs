using System.Numerics;

namespace Prospector.Desktop.Tests.Rendering;

public class TerrainTileBuilderTests
{
    private const int Res = 9; // 8 × 8 cells
    private static readonly Vector3 Scale = new(2f, 10f, 2f);

    private static TerrainTileInput Input(float[]? heights = null, bool[]? solid = null, float[]? alpha = null, int alphaRes = 0, int layers = 0) =>
        new(Res, Scale, heights ?? new float[Res * Res], solid ?? [], alpha ?? [], alphaRes, alphaRes, layers);

    [Fact]
    public void Flat_tile_has_A_grid_of_vertices_two_triangles_per_cell_and_up_normals()
    {
        var b = new TerrainTileBuilder();
        b.Build(Input(), 0, 0, 8, 8);
        Assert.Equal(81, b.VertexCount);
        Assert.Equal(8 * 8 * 6, b.IndexCount);
        Assert.Equal(new Vector3(16f, 0f, 16f), b.Positions[80]);
        foreach (Vector3 n in b.Normals) Assert.Equal(Vector3.UnitY, n);
    }

    [Fact]
    public void Heights_are_scaled_and_slopes_tilt_the_normals()
    {
        float[] h = new float[Res * Res];
        for (int z = 0; z < Res; z++)
            for (int x = 0; x < Res; x++) h[z * Res + x] = x * 0.1f; // rises 1 unit per 2 units along +x
        var b = new TerrainTileBuilder();
        b.Build(Input(h), 0, 0, 8, 8);
        Assert.Equal(3f, b.Positions[3].Y, 5);
        Assert.Equal(0f, b.MinHeight, 5);
        Assert.Equal(8f, b.MaxHeight, 5);
        Vector3 n = b.Normals[4 * 9 + 4];
        Assert.Equal(Vector3.Normalize(new Vector3(-0.5f, 1f, 0f)).X, n.X, 5);
        Assert.Equal(0f, n.Z, 5);
    }

    [Fact]
    public void Hole_cells_have_no_triangles_and_neighbours_keep_theirs()
    {
        bool[] solid = new bool[8 * 8];
        Array.Fill(solid, true);
        solid[2 * 8 + 3] = false;
        solid[5 * 8 + 5] = false;
        var b = new TerrainTileBuilder();
        b.Build(Input(solid: solid), 0, 0, 8, 8);
        Assert.Equal((64 - 2) * 6, b.IndexCount);
        // No triangle of the hole cell (3, 2): its four corners never appear together.
        var cellCorners = new HashSet<int> { 2 * 9 + 3, 2 * 9 + 4, 3 * 9 + 3, 3 * 9 + 4 };
        ReadOnlySpan<ushort> idx = b.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            bool allInCell = cellCorners.Contains(idx[t]) && cellCorners.Contains(idx[t + 1]) && cellCorners.Contains(idx[t + 2]);
            Assert.False(allInCell, "a triangle covers the hole cell");
        }
    }

    [Fact]
    public void Coarse_step_samples_every_other_height_and_opens_A_coarse_cell_over_any_hole()
    {
        bool[] solid = new bool[8 * 8];
        Array.Fill(solid, true);
        solid[1 * 8 + 1] = false; // inside coarse cell (0, 0) at step 2
        var b = new TerrainTileBuilder();
        b.Build(Input(solid: solid), 0, 0, 8, 8, step: 2);
        Assert.Equal(25, b.VertexCount);
        Assert.Equal((16 - 1) * 6, b.IndexCount);
        Assert.Equal(new Vector3(4f, 0f, 0f), b.Positions[1]);
    }

    [Fact]
    public void Skirts_hang_below_every_border_segment_except_near_holes()
    {
        var b = new TerrainTileBuilder();
        b.Build(Input(), 0, 0, 8, 8, step: 1, skirtDepth: 3f);
        int border = 4 * 8;
        Assert.Equal(81 + border * 2, b.VertexCount);
        Assert.Equal((64 + border) * 6, b.IndexCount);
        Assert.Equal(-3f, b.MinHeight, 5);

        bool[] solid = new bool[8 * 8];
        Array.Fill(solid, true);
        solid[0] = false; // corner cell: on the bottom row and the left column
        b.Build(Input(solid: solid), 0, 0, 8, 8, step: 1, skirtDepth: 3f);
        // Ground may be dug out under the border near a hole: the four segments of each side within the margin go.
        Assert.Equal(3, TerrainTileBuilder.SkirtHoleMargin);
        Assert.Equal((63 + border - 2 * 4) * 6, b.IndexCount);

        // A tile of the right half whose left neighbour column holds a hole: no skirt hangs into that hole, nor
        // from the left column's segments z 0..5 or the bottom row's first three, all within 3 cells of it.
        Array.Fill(solid, true);
        solid[2 * 8 + 3] = false; // cell (3, 2), just left of the tile's first column
        b.Build(Input(solid: solid), 4, 0, 4, 8, step: 1, skirtDepth: 3f);
        Assert.Equal((32 + 2 * (4 + 8) - 6 - 3) * 6, b.IndexCount);

        // A hole four cells in from the border leaves every skirt in place.
        Array.Fill(solid, true);
        solid[4 * 8 + 4] = false;
        b.Build(Input(solid: solid), 0, 0, 8, 8, step: 1, skirtDepth: 3f);
        Assert.Equal((63 + border) * 6, b.IndexCount);
    }

    [Fact]
    public void Layer_weights_come_from_the_alphamap_as_Rgba8_and_default_to_the_first_layer()
    {
        const int aRes = 5, layers = 4;
        float[] alpha = new float[aRes * aRes * layers];
        for (int i = 0; i < aRes * aRes; i++)
        {
            alpha[i * layers + 2] = 1f; // rock everywhere...
        }
        // ...except the texel at (4, 4), the far corner: sand.
        alpha[(4 * aRes + 4) * layers + 2] = 0f;
        alpha[(4 * aRes + 4) * layers + 3] = 1f;

        var b = new TerrainTileBuilder();
        b.Build(Input(alpha: alpha, alphaRes: aRes, layers: layers), 0, 0, 8, 8);
        Assert.Equal(new byte[] { 0, 0, 255, 0 }, b.Colors.Slice(0, 4).ToArray());
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, b.Colors.Slice(80 * 4, 4).ToArray());

        b.Build(Input(), 0, 0, 8, 8);
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, b.Colors.Slice(40 * 4, 4).ToArray());
    }

    [Fact]
    public void Tile_at_an_offset_uses_terrain_coordinates()
    {
        float[] h = new float[Res * Res];
        h[6 * Res + 5] = 0.5f;
        var b = new TerrainTileBuilder();
        b.Build(Input(h), 4, 4, 4, 4);
        Assert.Equal(25, b.VertexCount);
        Assert.Equal(new Vector3(10f, 5f, 12f), b.Positions[2 * 5 + 1]);
    }
}
