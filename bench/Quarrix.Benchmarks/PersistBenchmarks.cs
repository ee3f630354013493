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
    private BenchTerrainScene scene = null!;
    private Engine engine = null!;
    private QuarrixSystem system = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new BenchTerrainScene("quarrix-bench-persist-", persistence: true);
        engine = scene.Engine;
        folder = scene.Folder;
        using EngineScope scope = engine.Enter();
        system = scene.System;
        TerrainData data = scene.TerrainData;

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
    public void Cleanup() => scene.Dispose();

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
