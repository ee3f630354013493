/*
 * Generates small ground textures on the CPU and judges them by statistics on their bytes, since
 * exact pixels are not pinned down. Make supplies the RGBA buffer for the tests that look at
 * pixels, always with the same size and, unless told otherwise, the same seed. The remaining tests
 * cover how a terrain layer is mapped to a kind and which arguments are refused.
 */
namespace Prospector.Desktop.Tests.Rendering;

public class ProceduralTexturesTests
{
    private const int Size = 64;

    private static byte[] Make(GroundKind kind, int seed = 7)
    {
        byte[] px = new byte[Size * Size * 4];
        ProceduralTextures.Generate(kind, Size, seed, px);
        return px;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Textures_tile_without_A_seam_and_are_not_flat(int kind)
    {
        byte[] px = Make((GroundKind)kind);
        // Both sums run over 64 rows and 3 channels, 192 differences each. The Size term in the
        // check below therefore allows about a third of a colour level per difference, which keeps
        // a very smooth texture from failing on rounding.
        double seam = 0, inner = 0;
        var distinct = new HashSet<int>();
        for (int y = 0; y < Size; y++)
        {
            for (int c = 0; c < 3; c++)
            {
                seam += Math.Abs(px[(y * Size + Size - 1) * 4 + c] - px[(y * Size) * 4 + c]);
                inner += Math.Abs(px[(y * Size + Size / 2) * 4 + c] - px[(y * Size + Size / 2 - 1) * 4 + c]);
            }
            // Packs red, green and blue into one int so that the set counts whole colours; alpha
            // is left out.
            for (int x = 0; x < Size; x++) distinct.Add(px[(y * Size + x) * 4] << 16 | px[(y * Size + x) * 4 + 1] << 8 | px[(y * Size + x) * 4 + 2]);
        }
        // Wrapping from the last column to the first is no bigger a step than between two inner columns.
        Assert.True(seam <= inner * 1.5 + Size, $"seam {seam} vs inner {inner}");
        Assert.True(distinct.Count > 50, $"only {distinct.Count} colours");
        Assert.Equal(255, px[3]);
    }

    [Fact]
    public void Generation_is_deterministic_and_kinds_look_different()
    {
        // Two separate calls fill two buffers, and Assert.Equal compares the arrays byte by byte.
        Assert.Equal(Make(GroundKind.Rock), Make(GroundKind.Rock));
        static (double R, double G, double B) Mean(byte[] px)
        {
            double r = 0, g = 0, b = 0;
            for (int i = 0; i < px.Length; i += 4) { r += px[i]; g += px[i + 1]; b += px[i + 2]; }
            int n = px.Length / 4;
            return (r / n, g / n, b / n);
        }
        var grass = Mean(Make(GroundKind.Grass));
        var sand = Mean(Make(GroundKind.Sand));
        var rock = Mean(Make(GroundKind.Rock));
        Assert.True(grass.G > grass.R && grass.G > grass.B, "grass is green");
        Assert.True(sand.R > grass.R && sand.R > sand.B, "sand is light and warm");
        Assert.True(Math.Abs(rock.R - rock.G) < 12 && Math.Abs(rock.G - rock.B) < 16, "rock is grey");
    }

    /// <summary>
    /// Three names share index 0 yet expect three different kinds, so the index alone cannot
    /// satisfy them. Matching ignores case and finds the word inside a longer name; empty, null and
    /// unrecognised names fall back to the index.
    /// </summary>
    [Theory]
    [InlineData("Grass", 3, "Grass")]
    [InlineData("dry_SAND", 0, "Sand")]
    [InlineData("Cliff rock", 0, "Rock")]
    [InlineData("Mud", 0, "Dirt")]
    [InlineData("", 1, "Dirt")]
    [InlineData(null, 2, "Rock")]
    [InlineData("Layer 7", 7, "Sand")]
    public void Layer_names_pick_the_kind_else_the_index_does(string? name, int index, string expected)
    {
        Assert.Equal(expected, ProceduralTextures.KindFor(name, index).ToString());
    }

    [Fact]
    public void Bad_sizes_are_rejected()
    {
        // The buffer has exactly the length that 48 × 48 needs, so only the size can be refused
        // here; the next line pairs an accepted size with a short buffer. Assert.Throws wants
        // ArgumentException itself, and a derived type would fail.
        Assert.Throws<ArgumentException>(() => ProceduralTextures.Generate(GroundKind.Grass, 48, 1, new byte[48 * 48 * 4]));
        Assert.Throws<ArgumentException>(() => ProceduralTextures.Generate(GroundKind.Grass, 64, 1, new byte[10]));
    }
}
