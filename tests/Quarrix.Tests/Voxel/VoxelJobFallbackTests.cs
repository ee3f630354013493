#if DEBUG
using System.Numerics;
using Quarrix.Tests.Edit;

namespace Quarrix.Tests.VoxelModel;

/// <summary>
/// A batch path that cannot walk its range row by row hands it to the index-by-index path; debug builds count
/// each hand-over, so a job built wrongly (filled field by field, a non-finite brush, a grid wider than the row masks) shows up
/// instead of quietly running many times slower. A well-built job never counts.
/// </summary>
public class VoxelJobFallbackTests
{
    public static TheoryData<string, int> Jobs() => new()
    {
        { "generation from its factory", 0 },
        { "generation filled field by field", 1 },
        { "refresh from its factory", 0 },
        { "refresh filled field by field", 1 },
        { "brush", 0 },
        { "brush with a NaN centre", 1 },
        { "kernel", 0 },
        { "kernel with a zero heightmap scale", 1 },
    };

    [Theory]
    [MemberData(nameof(Jobs))]
    public void A_batch_path_counts_only_the_ranges_it_hands_to_the_index_path(string job, int expected)
    {
        var chunk = new ChunkFixture(12.3f, chunkAltitude: -4);
        chunk.Scramble(seed: 5);
        int before = VoxelJobChecks.PerIndexFallbacksOnThread;
        long total = VoxelJobChecks.PerIndexFallbacks;
        Run(job, chunk);

        Assert.Equal(expected, VoxelJobChecks.PerIndexFallbacksOnThread - before);
        Assert.True(VoxelJobChecks.PerIndexFallbacks - total >= expected);
    }

    private static void Run(string job, ChunkFixture chunk)
    {
        const int s = ChunkFixture.SizeVox;
        const int count = ChunkFixture.Count;
        var at = new Vector3(16f, 15f, 17f);
        switch (job)
        {
            case "generation from its factory":
                VoxelGenerationJob.Create(-4, s, chunk.Heights, chunk.Voxels).ExecuteRange(0, count);
                break;
            case "generation filled field by field":
                new VoxelGenerationJob { ChunkAltitude = -4, SizeVox = s, SizeVox2 = s * s, Heights = chunk.Heights, Voxels = chunk.Voxels }
                    .ExecuteRange(0, count);
                break;
            case "refresh from its factory":
                VoxelRefreshJob.Create(-4, s, chunk.Heights, chunk.Voxels, new Voxel[count]).ExecuteRange(0, count);
                break;
            case "refresh filled field by field":
                new VoxelRefreshJob { ChunkAltitude = -4, SizeVox = s, SizeVox2 = s * s, Heights = chunk.Heights, Voxels = chunk.Voxels }
                    .ExecuteRange(0, count);
                break;
            case "brush":
                chunk.Brush(BrushType.Sphere, ActionType.Dig, at, 4f, 1f).ExecuteRange(0, count);
                break;
            case "brush with a NaN centre":
                chunk.Brush(BrushType.Sphere, ActionType.Dig, new Vector3(float.NaN, 15f, 17f), 4f, 1f).ExecuteRange(0, count);
                break;
            case "kernel":
                chunk.Kernel(ActionType.Smooth, at, 4f, 1f).ExecuteRange(0, count);
                break;
            case "kernel with a zero heightmap scale":
                VoxelKernelModificationJob kernel = chunk.Kernel(ActionType.Smooth, at, 4f, 1f);
                kernel.HeightmapScale = new Vector3(0f, 1f, 1f);
                kernel.ExecuteRange(0, count);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(job), job, "no such job case");
        }
    }
}
#endif
