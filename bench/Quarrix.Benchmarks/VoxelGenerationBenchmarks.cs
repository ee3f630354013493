using BenchmarkDotNet.Attributes;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Benchmarks;

/// <summary>
/// Generating one default chunk grid (34³ voxels) from its height column, beside a plain copy of the grid's
/// 314,432 bytes: the ratio of the two is the figure that survives a noisy machine.
/// </summary>
[MemoryDiagnoser]
public class VoxelGenerationBenchmarks
{
    private const int SizeVox = 34;

    private readonly float[] heights = new float[SizeVox * SizeVox];
    private readonly Voxel[] source = new Voxel[SizeVox * SizeVox * SizeVox];
    private Voxel[]? grid = new Voxel[SizeVox * SizeVox * SizeVox];

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < heights.Length; i++)
        {
            heights[i] = 10f + (i % 37) * 0.25f;
        }

        VoxelChunk.GenerateVoxels(SizeVox, heights, 0, ref grid);
        grid.AsSpan().CopyTo(source);
    }

    [Benchmark(Baseline = true, Description = "copy 314,432 bytes")]
    public void CopyChunkBytes() => source.AsSpan().CopyTo(grid);

    [Benchmark]
    public void GenerateVoxels() => VoxelChunk.GenerateVoxels(SizeVox, heights, 0, ref grid);

    /// <summary>The same job on the calling thread alone: its own cost, without the worker hand-off.</summary>
    [Benchmark]
    public void GenerationJobSerial()
    {
        var job = VoxelGenerationJob.Create(0, SizeVox, heights, grid!);
        JobRunner.RunSerial(ref job, SizeVox * SizeVox * SizeVox);
    }
}
