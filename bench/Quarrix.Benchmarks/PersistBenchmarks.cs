using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Prospector.Platform;
using Quarrix;

namespace Quarrix.Benchmarks;

/// <summary>
/// <see cref="QuarrixSystem.PersistAtRuntime"/> of 16 changed chunks (a 4 × 4 block of chunk columns on a
/// 513-sample terrain): 16 voxel files of 314,432 bytes and 16 metadata files, each written to a temporary file,
/// flushed to disk and renamed over the target, then the holes file. Beside it, in the same run, a plain memory
/// copy of the same 16 grids' bytes, and the same bytes written with plain <see cref="File.WriteAllBytes(string, byte[])"/>
/// (no flush, no rename), so the cost of the crash-safe write reads against both.
/// </summary>
[MemoryDiagnoser]
public class PersistBenchmarks
{
    private const int Side = 4;
    private const int ChangedChunks = Side * Side;
    private const int GridBytes = 34 * 34 * 34 * 8;

    private readonly byte[] source = new byte[ChangedChunks * GridBytes];
    private readonly byte[] target = new byte[ChangedChunks * GridBytes];
    private readonly byte[][] plainImages = new byte[ChangedChunks][];
    private readonly string[] plainPaths = new string[ChangedChunks];
    private readonly List<VoxelChunk> grids = new();
    private Engine engine = null!;
    private QuarrixSystem system = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "quarrix-bench-persist-" + Guid.NewGuid().ToString("N"));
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
        system = systemObject.AddComponent<QuarrixSystem>();
        system.PreInit(true);
        system.Init(LoadType.Minimal_and_LoadVoxels);

        for (int x = 0; x < Side; x++)
        {
            for (int z = 0; z < Side; z++)
            {
                system.GetOrCreateChunk(new Vector3i(2 + x, 0, 2 + z), out Chunk chunk);
                grids.Add(chunk.VoxelChunk!);
            }
        }

        Directory.CreateDirectory(Path.Combine(folder, "plain"));
        for (int i = 0; i < ChangedChunks; i++)
        {
            ReadOnlySpan<byte> image = MemoryMarshal.AsBytes(grids[i].voxelArray.AsSpan());
            image.CopyTo(source.AsSpan(i * GridBytes));
            plainImages[i] = image.ToArray();
            plainPaths[i] = Path.Combine(folder, "plain", "Chunk_" + i + ".vox3");
        }

        if (!PersistChanged())
        {
            throw new InvalidOperationException("The persist failed: " + folder);
        }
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

    [Benchmark(Baseline = true, Description = "copy 16 x 314,432 bytes")]
    public void CopyChangedChunkBytes() => source.AsSpan().CopyTo(target);

    [Benchmark(Description = "File.WriteAllBytes 16 x 314,432 bytes (plain)")]
    public void WritePlainFiles()
    {
        for (int i = 0; i < ChangedChunks; i++)
        {
            File.WriteAllBytes(plainPaths[i], plainImages[i]);
        }
    }

    [Benchmark(Description = "QuarrixSystem.PersistAtRuntime (16 chunks + holes)")]
    public bool PersistSixteenChunks() => PersistChanged();

    private bool PersistChanged()
    {
        using EngineScope scope = engine.Enter();
        foreach (VoxelChunk grid in grids)
        {
            system.EnsureChunkWillBePersisted(grid);
        }

        return system.PersistAtRuntime();
    }
}
