using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Files.Robustness;

public class NonFiniteVoxelTests
{
    private static readonly Vector3i Dug = new(1, 0, 1);

    /// <summary>Voxel indices of the test grid (34 per axis) with their local y: 0, (0, 5, 7), (12, 20, 3), the last one.</summary>
    private static readonly (int Index, int Y)[] Spoilt = [(0, 0), ((5 * 34) + 7, 5), ((12 * 34 * 34) + (20 * 34) + 3, 20), ((34 * 34 * 34) - 1, 33)];

    /// <summary>
    /// A grid of 5³ voxels (not a whole number of vectors) with one non-finite value at <paramref name="index"/>: only
    /// that value changes, to exactly what generation gives there, wherever it falls against the vector width.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(64)]
    [InlineData(123)]
    [InlineData(124)]
    public void The_replacement_is_the_generated_value_at_any_index(int index)
    {
        const int sizeVox = 5;
        float[] heights = [.. Enumerable.Range(0, sizeVox * sizeVox).Select(i => 1.5f + (i * 0.25f))];
        Voxel[]? generated = null;
        VoxelChunk.GenerateVoxels(sizeVox, heights, 7, ref generated);
        Voxel[] voxels = [.. Enumerable.Range(0, generated.Length).Select(i => new Voxel(-100f - i))];
        Voxel[] expected = [.. voxels];
        voxels[index].Value = float.NaN;
        expected[index].Value = generated[index].Value;

        Assert.Equal(1, VoxelChunk.ReplaceNonFiniteValues(voxels, heights, sizeVox, 7));
        Assert.Equal(expected, voxels);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_values_load_as_the_values_generated_from_the_heights_with_one_error(float value)
    {
        using var first = FileScene.Create();
        VoxelChunk grid = first.Grid(Dug);
        for (int i = 0; i < grid.voxelArray!.Length; i++)
        {
            grid.voxelArray[i] = new Voxel(-3f) { properties = 0x2000_0041u };
        }

        foreach ((int index, _) in Spoilt)
        {
            grid.voxelArray[index].Value = value;
        }

        Assert.True(first.Persist());
        string path = first.VoxelFile(Dug);

        using QuarrixTestScene next = FileScene.Restart(first);

        Voxel[] loaded = next.Grid(Dug).voxelArray!;
        foreach ((int index, int y) in Spoilt)
        {
            // The test terrain is flat at 10.5 and the chunk starts at altitude 0.
            Assert.Equal(y - 10.5f, loaded[index].Value);
            Assert.Equal(0x2000_0041u, loaded[index].properties);
        }

        Assert.Equal(loaded.Length - Spoilt.Length, loaded.Count(v => v.Value == -3f));
        LogEntry error = Assert.Single(next.Sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Contains(" " + Spoilt.Length + " values", error.Message, StringComparison.Ordinal);

        Assert.True(next.Persist());
        Assert.All(File.ReadAllBytes(path).Chunk(8), record => Assert.True(float.IsFinite(BitConverter.ToSingle(record, 0))));
    }
}
