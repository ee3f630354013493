using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Files.Robustness;

public class NonFiniteVoxelTests
{
    private static readonly Vector3i Dug = new(1, 0, 1);

    /// <summary>Voxel indices of the test grid (34 per axis) with their local y: 0, (0, 5, 7), (12, 20, 3), the last one.</summary>
    private static readonly (int Index, int Y)[] Spoilt = [(0, 0), ((5 * 34) + 7, 5), ((12 * 34 * 34) + (20 * 34) + 3, 20), ((34 * 34 * 34) - 1, 33)];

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
