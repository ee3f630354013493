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
    private Engine engine = null!;
    private Chunk chunk = null!;
    private Vector3 center;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "quarrix-bench-" + Guid.NewGuid().ToString("N"));
        engine = new Engine(new ManualClock());
        engine.Folders.PersistentDataPath = Path.Combine(folder, "persistent");
        engine.Folders.StreamingAssetsPath = Path.Combine(folder, "streaming");
        using EngineScope scope = engine.Enter();

        new SceneObject(engine, "QuarrixMaster").AddComponent<QuarrixMaster>();
        const int resolution = 513;
        var data = new TerrainData(resolution, new Vector3(resolution - 1, 100f, resolution - 1));
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
            {
                heights[z, x] = (20f + 3f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f)) / 100f;
            }
        }

        data.SetHeights(0, 0, heights);
        var terrainObject = new SceneObject(engine, "Terrain");
        terrainObject.AddComponent<Terrain>().TerrainData = data;
        var systemObject = new SceneObject(engine, "Quarrix");
        systemObject.Transform.SetParent(terrainObject.Transform, false);
        QuarrixSystem system = systemObject.AddComponent<QuarrixSystem>();
        system.PreInit(false);
        system.Init(LoadType.Minimal_and_LoadVoxels);

        system.GetOrCreateChunk(new Vector3i(5, 0, 5), out chunk);
        center = new Vector3(5 * 32 + 16, 0f, 5 * 32 + 16);
        center.Y = data.GetHeight((int)center.X, (int)center.Z);
        chunk.Modify(BrushType.Sphere, ActionType.Dig, 1f, center, 4f, 0f, false, 0, false, false);
        chunk.ApplyModify();
        engine.Step(1f / 60f);
        chunk.VoxelChunk!.voxelArray!.AsSpan().CopyTo(source);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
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
