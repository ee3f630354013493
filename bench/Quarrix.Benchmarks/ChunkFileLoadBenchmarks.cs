using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Quarrix;

namespace Quarrix.Benchmarks;

/// <summary>
/// Taking in the bytes of one default voxel file (34³ records, 314,432 bytes): the copy into the grid, and the scan
/// that replaces values that are not finite numbers (here none, the usual case), beside a plain copy of the same
/// bytes in the same run.
/// </summary>
[MemoryDiagnoser]
public class ChunkFileLoadBenchmarks
{
    private const int SizeVox = 34;

    private readonly float[] heights = new float[SizeVox * SizeVox];
    private readonly byte[] target = new byte[SizeVox * SizeVox * SizeVox * 8];
    private byte[] image = [];
    private Voxel[]? grid;

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < heights.Length; i++)
        {
            heights[i] = 10f + (i % 37) * 0.25f;
        }

        VoxelChunk.GenerateVoxels(SizeVox, heights, 0, ref grid);
        image = MemoryMarshal.AsBytes(grid.AsSpan()).ToArray();
    }

    [Benchmark(Baseline = true, Description = "copy 314,432 bytes")]
    public void CopyFileBytes() => image.AsSpan().CopyTo(target);

    [Benchmark]
    public bool ReadVoxelFile() => VoxelChunk.ReadVoxelFile(SizeVox, image, ref grid);

    [Benchmark(Description = "ReplaceNonFiniteValues (all finite)")]
    public int ScanForNonFiniteValues() => VoxelChunk.ReplaceNonFiniteValues(grid!, heights, SizeVox, 0);
}
