using BenchmarkDotNet.Attributes;
using Prospector.Platform;

namespace Quarrix.Benchmarks;

/// <summary>
/// The hot paths of a dig in one table, each beside a plain copy of a chunk's 314,432 bytes, and all of them
/// once on an idle machine and once with half its cores kept busy by <see cref="BackgroundLoad"/> (started and
/// stopped by the benchmark itself), so idle and loaded figures come from one run: voxel generation, a dig and
/// a smooth stroke of radius 4, the wavy chunk's visual mesh at cell width 1 beside the plain single-thread
/// marching cubes, and a chunk's whole stroke (edit, three levels of detail and the collider).
/// </summary>
[MemoryDiagnoser]
public class HotPathBenchmarks
{
    private readonly VoxelGenerationBenchmarks generation = new();
    private readonly BrushJobBenchmarks strokes = new();
    private readonly MarchingCubesBenchmarks wavy = new() { Case = "Wavy", Lod = 1 };
    private readonly ChunkModifyBenchmarks chunk = new();
    private BackgroundLoad? load;

    /// <summary>True: busy threads of ordinary priority on half the cores during the measurement.</summary>
    [Params(false, true)]
    public bool Loaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        generation.Setup();
        strokes.Setup();
        wavy.Setup();
        chunk.Setup();
        load = BackgroundLoad.Start(Loaded ? BackgroundLoad.HalfTheCores : 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        load?.Dispose();
        chunk.Cleanup();
        wavy.Cleanup();
    }

    [Benchmark(Baseline = true, Description = "copy 314,432 bytes")]
    public void CopyChunk() => strokes.CopyChunk();

    [Benchmark]
    public void GenerateVoxels() => generation.GenerateVoxels();

    [Benchmark(Description = "dig, sphere r4")]
    public int DigSphere() => strokes.DigSphere();

    [Benchmark(Description = "smooth r4")]
    public int Smooth() => strokes.Smooth();

    [Benchmark(Description = "BuildVisualMesh, wavy, step 1")]
    public Mesh? BuildVisualMesh() => wavy.BuildVisualMesh();

    [Benchmark(Description = "plain marching cubes, wavy, step 1")]
    public int PlainMarchingCubes() => wavy.PlainReference();

    [Benchmark(Description = "Chunk.Modify + ApplyModify")]
    public void ModifyAndApply() => chunk.ModifyAndApply();
}
