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

    /// <summary>
    /// Medians over <paramref name="rounds"/> strokes of the stroke's parts on the calling thread's clock (for the
    /// probe): the edit with the levels' build (<see cref="Chunk.Modify"/>), the hand-over with the collider
    /// (<see cref="Chunk.ApplyModify"/>), the end of the frame, and, apart, the levels' build and the edit alone.
    /// </summary>
    public (double Modify, double Apply, double Step, double Levels, double Edit) Parts(int rounds)
    {
        var modify = new double[rounds];
        var apply = new double[rounds];
        var step = new double[rounds];
        var levels = new double[rounds];
        var edit = new double[rounds];
        var built = new List<Mesh?>(3);
        VoxelChunk grid = chunk.VoxelChunk!;
        for (int r = 0; r < rounds; r++)
        {
            using (engine.Enter())
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                chunk.Modify(BrushType.Sphere, ActionType.Dig, 1f, center, 4f, 0f, false, 0, false, false);
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                chunk.ApplyModify();
                long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                modify[r] = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds;
                apply[r] = System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds;
                built.Clear();
                long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
                grid.BuildVisualMeshes([1, 2, 4], built);
                levels[r] = System.Diagnostics.Stopwatch.GetElapsedTime(t3).TotalMicroseconds;
                foreach (Mesh? mesh in built)
                {
                    Mesh.Destroy(mesh);
                }
                long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
                grid.DoOperation(BrushType.Sphere, ActionType.Dig, 1f, center - chunk.WorldPosition, 4f, 0f, false, 0, false, false);
                edit[r] = System.Diagnostics.Stopwatch.GetElapsedTime(t4).TotalMicroseconds;
            }

            long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Step(1f / 60f);
            step[r] = System.Diagnostics.Stopwatch.GetElapsedTime(t5).TotalMicroseconds;
        }

        return (Median(modify), Median(apply), Median(step), Median(levels), Median(edit));
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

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
