using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prospector.Platform;

namespace Quarrix.Benchmarks;

/// <summary>
/// One brush stroke and one smooth stroke over a default chunk (34³ voxels, 314,432 bytes), each read against a
/// plain copy of the chunk's bytes in the same run. The terrain is flat at height 16.5 and the strokes sit at
/// the chunk centre, so they cross the surface.
/// </summary>
/// <remarks>
/// The dig job edits its grid in place, so repeated runs keep deepening the same ball: the same voxels take the
/// same branches every run, only their values grow. The smooth job reads a grid dug once and writes a separate
/// output, so every run does the same work.
/// </remarks>
[MemoryDiagnoser]
public class BrushJobBenchmarks
{
    private const int SizeVox = 34;
    private const int SizeOfMesh = SizeVox - 2;
    private const int SizeVox2 = SizeVox * SizeVox;
    private const int Count = SizeVox * SizeVox2;
    private const int BatchSize = 64;
    private const float TerrainHeight = 16.5f;
    private const float Radius = 4f;
    private static readonly Vector3 Centre = new(16f, 16f, 16f);

    private Voxel[] source = [];
    private Voxel[] copy = [];
    private int[] holes = [];
    private VoxelModificationJob dig;
    private VoxelKernelModificationJob smooth;

    [GlobalSetup]
    public void Setup()
    {
        var heights = new float[SizeVox2];
        var normals = new float[SizeVox2];
        Array.Fill(heights, TerrainHeight);
        Array.Fill(normals, 1f);
        source = new Voxel[Count];
        for (int i = 0; i < Count; i++)
        {
            int y = i % SizeVox2 / SizeVox;
            source[i] = new Voxel((float)y - TerrainHeight);
        }

        copy = new Voxel[Count];
        holes = new int[SizeOfMesh * SizeOfMesh];

        dig = new VoxelModificationJob
        {
            SizeVox = SizeVox,
            SizeVox2 = SizeVox2,
            SizeOfMesh = SizeOfMesh,
            Brush = BrushType.Sphere,
            Action = ActionType.Dig,
            HeightmapScale = Vector3.One,
            Center = Centre,
            Radius = Radius,
            RadiusWithMargin = Radius + 1f,
            Intensity = 1f,
            CutSize = new Vector2i(1, 1),
            Heights = heights,
            VerticalNormals = normals,
            Voxels = (Voxel[])source.Clone(),
            Holes = holes,
        };
        dig.PostConstruct();

        // The smooth stroke reads a chunk that one dig has already edited.
        var dug = dig;
        dug.Voxels = (Voxel[])source.Clone();
        JobRunner.Run(ref dug, Count, BatchSize);
        var missing = new Voxel[1];
        smooth = new VoxelKernelModificationJob
        {
            SizeVox = SizeVox,
            SizeOfMesh = SizeOfMesh,
            SizeVox2 = SizeVox2,
            LowInd = SizeVox - 3,
            Action = ActionType.Smooth,
            HeightmapScale = Vector3.One,
            Center = Centre,
            Radius = Radius,
            RadiusWithMargin = Radius + 1f,
            Intensity = 1f,
            CutSize = new Vector2i(1, 1),
            Voxels = dug.Voxels,
            Heights = heights,
            VerticalNormals = normals,
            VoxelsOut = (Voxel[])dug.Voxels.Clone(),
            Holes = holes,
        };
        smooth.NeighborVoxelsLBB = smooth.NeighborVoxelsLBF = smooth.NeighborVoxelsLB_ = missing;
        smooth.NeighborVoxels_BB = smooth.NeighborVoxels_BF = smooth.NeighborVoxels_B_ = missing;
        smooth.NeighborVoxelsRBB = smooth.NeighborVoxelsRBF = smooth.NeighborVoxelsRB_ = missing;
        smooth.NeighborVoxelsL_B = smooth.NeighborVoxelsL_F = smooth.NeighborVoxelsL__ = missing;
        smooth.NeighborVoxels__B = smooth.NeighborVoxels__F = missing;
        smooth.NeighborVoxelsR_B = smooth.NeighborVoxelsR_F = smooth.NeighborVoxelsR__ = missing;
        smooth.NeighborVoxelsLUB = smooth.NeighborVoxelsLUF = smooth.NeighborVoxelsLU_ = missing;
        smooth.NeighborVoxels_UB = smooth.NeighborVoxels_UF = smooth.NeighborVoxels_U_ = missing;
        smooth.NeighborVoxelsRUB = smooth.NeighborVoxelsRUF = smooth.NeighborVoxelsRU_ = missing;
    }

    [Benchmark(Baseline = true, Description = "copy 314,432 bytes")]
    public void CopyChunk() => source.AsSpan().CopyTo(copy);

    [Benchmark(Description = "dig, sphere r4")]
    public int DigSphere()
    {
        Array.Clear(holes);
        JobRunner.Run(ref dig, Count, BatchSize);
        return holes[SizeOfMesh / 2 * (SizeOfMesh + 1)];
    }

    [Benchmark(Description = "smooth r4")]
    public int Smooth()
    {
        Array.Clear(holes);
        JobRunner.Run(ref smooth, Count, BatchSize);
        return holes[SizeOfMesh / 2 * (SizeOfMesh + 1)];
    }

    /// <summary>The same dig on the calling thread alone: the job's own cost, without the runner's.</summary>
    [Benchmark(Description = "dig, sphere r4, one thread")]
    public int DigSphereSerial()
    {
        Array.Clear(holes);
        JobRunner.RunSerial(ref dig, Count);
        return holes[SizeOfMesh / 2 * (SizeOfMesh + 1)];
    }

    /// <summary>The dig as one run of all indices on the calling thread: the run path without the workers.</summary>
    [Benchmark(Description = "dig, sphere r4, one run")]
    public int DigSphereRun()
    {
        Array.Clear(holes);
        dig.ExecuteRange(0, Count);
        return holes[SizeOfMesh / 2 * (SizeOfMesh + 1)];
    }

    [Benchmark(Description = "smooth r4, one run")]
    public int SmoothRun()
    {
        Array.Clear(holes);
        smooth.ExecuteRange(0, Count);
        return holes[SizeOfMesh / 2 * (SizeOfMesh + 1)];
    }

    [Benchmark(Description = "smooth r4, one thread")]
    public int SmoothSerial()
    {
        Array.Clear(holes);
        JobRunner.RunSerial(ref smooth, Count);
        return holes[SizeOfMesh / 2 * (SizeOfMesh + 1)];
    }
}
