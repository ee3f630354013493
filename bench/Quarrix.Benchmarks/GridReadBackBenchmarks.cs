using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prospector.Platform;

namespace Quarrix.Benchmarks;

/// <summary>
/// Reading back a grid dropped under the voxel grid budget (314,432 bytes from its runtime voxel file, then its
/// metadata file and the terrain columns), beside reading the same file's bytes into a buffer in the same run.
/// </summary>
[MemoryDiagnoser]
public class GridReadBackBenchmarks
{
    private readonly byte[] buffer = new byte[34 * 34 * 34 * 8];
    private BenchTerrainScene scene = null!;
    private EngineScope scope;
    private Chunk chunk = null!;
    private string voxelFile = "";

    [GlobalSetup]
    public void Setup()
    {
        scene = new BenchTerrainScene("quarrix-bench-readback-", persistence: true);
        scope = scene.Engine.Enter();
        var point = new Vector3(100f, 20f, 100f);
        scene.System.Modify(BrushType.Sphere, ActionType.Dig, 1f, point, 4f, 0f, false, 0, false, false);
        scene.System.PersistAtRuntime();
        scene.System.GetChunk(scene.System.ToChunkPosition(point), out chunk);
        voxelFile = scene.System.GetPathVoxelFile(chunk.ChunkPosition, true);
        scene.System.VoxelGridBudget = 1;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scope.Dispose();
        scene.Dispose();
    }

    [Benchmark(Baseline = true, Description = "read 314,432 file bytes")]
    public int ReadFileBytes()
    {
        using var file = File.OpenHandle(voxelFile);
        return RandomAccess.Read(file, buffer, 0);
    }

    [Benchmark(Description = "drop and read back a grid")]
    public bool DropAndReadBack()
    {
        chunk.VoxelChunk!.DropGrid(scene.System);
        chunk.LazyLoad();
        return chunk.IsLoaded;
    }
}
