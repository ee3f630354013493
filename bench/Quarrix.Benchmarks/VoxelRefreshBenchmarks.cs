using BenchmarkDotNet.Attributes;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Benchmarks;

/// <summary>
/// Refreshing one default chunk grid (34³ voxels, a fifth of them edited) from its height column, beside a
/// plain copy of the grid's 314,432 bytes.
/// </summary>
[MemoryDiagnoser]
public class VoxelRefreshBenchmarks
{
    private const int SizeVox = 34;

    private readonly Voxel[] source = new Voxel[SizeVox * SizeVox * SizeVox];
    private readonly Voxel[] target = new Voxel[SizeVox * SizeVox * SizeVox];
    private VoxelChunk chunk = null!;

    [GlobalSetup]
    public void Setup()
    {
        var heights = new float[SizeVox * SizeVox];
        for (int i = 0; i < heights.Length; i++)
        {
            heights[i] = 10f + (i % 37) * 0.25f;
        }

        chunk = new VoxelChunk { sizeVox = SizeVox, sizeOfMesh = SizeVox - 2, heightArray = heights };
        VoxelChunk.GenerateVoxels(SizeVox, heights, 0, ref chunk.voxelArray);
        Voxel[] grid = chunk.voxelArray;
        for (int i = 0; i < grid.Length; i += 5)
        {
            grid[i].Alteration = Voxel.NearBelowSurface;
        }

        for (int i = 2; i < grid.Length; i += 5)
        {
            grid[i].Alteration = Voxel.OnSurface;
        }

        grid.AsSpan().CopyTo(source);
    }

    [Benchmark(Baseline = true, Description = "copy 314,432 bytes")]
    public void CopyChunkBytes() => source.AsSpan().CopyTo(target);

    [Benchmark]
    public void RefreshVoxels() => chunk.RefreshVoxels();

    /// <summary>The same job on the calling thread alone (reading the copy, writing the grid), without the copy in.</summary>
    [Benchmark]
    public void RefreshJobSerial()
    {
        var job = VoxelRefreshJob.Create(0, SizeVox, chunk.heightArray!, source, chunk.voxelArray!);
        JobRunner.RunSerial(ref job, source.Length);
    }

    /// <summary>The same job as one run of all indices on the calling thread: the batch path without the workers.</summary>
    [Benchmark]
    public void RefreshJobRange()
    {
        var job = VoxelRefreshJob.Create(0, SizeVox, chunk.heightArray!, source, chunk.voxelArray!);
        job.ExecuteRange(0, source.Length);
    }
}
