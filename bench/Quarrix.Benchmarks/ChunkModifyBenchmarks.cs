using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Benchmarks;

/// <summary>
/// One dig stroke on one default chunk of a 513-sample terrain, through the chunk-level path (edit the grid,
/// build three levels of detail with the collider on level 0, hand the meshes over), followed by the end of
/// the frame that destroys the replaced meshes and writes the holes; beside a plain copy of the chunk grid's
/// 314,432 bytes in the same run.
/// </summary>
[MemoryDiagnoser]
public class ChunkModifyBenchmarks
{
    private readonly Voxel[] source = new Voxel[34 * 34 * 34];
    private readonly Voxel[] target = new Voxel[34 * 34 * 34];
    private BenchTerrainScene scene = null!;
    private Engine engine = null!;
    private Chunk chunk = null!;
    private Vector3 center;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new BenchTerrainScene("quarrix-bench-", persistence: false);
        engine = scene.Engine;
        folder = scene.Folder;
        using EngineScope scope = engine.Enter();
        QuarrixSystem system = scene.System;
        TerrainData data = scene.TerrainData;

        system.GetOrCreateChunk(new Vector3i(5, 0, 5), out chunk);
        center = new Vector3(5 * 32 + 16, 0f, 5 * 32 + 16);
        center.Y = data.GetHeight((int)center.X, (int)center.Z);
        chunk.Modify(BrushType.Sphere, ActionType.Dig, 1f, center, 4f, 0f, false, 0, false, false);
        chunk.ApplyModify();
        engine.Step(1f / 60f);
        chunk.VoxelChunk!.voxelArray!.AsSpan().CopyTo(source);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(Baseline = true, Description = "copy 314,432 bytes")]
    public void CopyChunkBytes() => source.AsSpan().CopyTo(target);

    [Benchmark(Description = "Chunk.Modify + ApplyModify (dig, sphere r 4, 3 levels)")]
    public void ModifyAndApply()
    {
        using (engine.Enter())
        {
            chunk.Modify(BrushType.Sphere, ActionType.Dig, 1f, center, 4f, 0f, false, 0, false, false);
            chunk.ApplyModify();
        }

        engine.Step(1f / 60f);
    }
}
