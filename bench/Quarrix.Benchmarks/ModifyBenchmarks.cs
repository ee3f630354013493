using System.Numerics;
using BenchmarkDotNet.Attributes;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Benchmarks;

/// <summary>
/// One synchronous dig stroke (sphere, radius 4) through <see cref="QuarrixSystem.Modify"/> on a 513-sample
/// terrain, at a chunk corner so the brush reaches four chunk columns: the area, the voxel edit of the four
/// chunks, three levels of detail each with the collider on level 0, the hand-over, and the end of the frame
/// that writes the holes and destroys the replaced meshes. Beside it, a plain copy of the four touched chunk
/// grids' bytes (4 × 314,432) in the same run.
/// </summary>
[MemoryDiagnoser]
public class ModifyBenchmarks
{
    private const int TouchedChunks = 4;
    private const int GridVoxels = 34 * 34 * 34;

    private readonly Voxel[] source = new Voxel[TouchedChunks * GridVoxels];
    private readonly Voxel[] target = new Voxel[TouchedChunks * GridVoxels];
    private BenchTerrainScene scene = null!;
    private Engine engine = null!;
    private QuarrixSystem system = null!;
    private Vector3 center;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new BenchTerrainScene("quarrix-bench-", persistence: false);
        engine = scene.Engine;
        folder = scene.Folder;
        using EngineScope scope = engine.Enter();
        system = scene.System;
        TerrainData data = scene.TerrainData;

        // The corner shared by chunk columns (4..5, 4..5).
        center = new Vector3(5 * 32, 0f, 5 * 32);
        center.Y = data.GetHeight((int)center.X, (int)center.Z);
        Stroke();
        engine.Step(1f / 60f);

        // The stroke must have made the four columns around the corner and nothing beside them.
        int offset = 0;
        for (int x = 3; x <= 6; x++)
        {
            for (int z = 3; z <= 6; z++)
            {
                bool touched = x is 4 or 5 && z is 4 or 5;
                bool exists = system.GetChunk(new Vector3i(x, 0, z), out Chunk chunk);
                if (exists != touched)
                {
                    throw new InvalidOperationException("The stroke " + (exists ? "made" : "did not make") + " chunk column (" + x + ", " + z
                        + "); it should touch exactly the " + TouchedChunks + " around (5, 5).");
                }

                if (touched)
                {
                    chunk.VoxelChunk!.voxelArray!.AsSpan().CopyTo(source.AsSpan(offset));
                    offset += GridVoxels;
                }
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(Baseline = true, Description = "copy 4 x 314,432 bytes")]
    public void CopyTouchedChunkBytes() => source.AsSpan().CopyTo(target);

    [Benchmark(Description = "QuarrixSystem.Modify (dig, sphere r 4, 4 columns, 3 levels) + frame")]
    public void ModifyFourColumns()
    {
        using (engine.Enter())
        {
            Stroke();
        }

        engine.Step(1f / 60f);
    }

    private void Stroke() =>
        system.Modify(BrushType.Sphere, ActionType.Dig, 1f, center, 4f, 0f, false, 0, false, false);
}
