using Quarrix;
using Xunit.Abstractions;

namespace Prospector.Game.Soak;

/// <summary>
/// A short soak of the sandbox with a small voxel grid budget: once the budget is reached, grids beyond it are
/// dropped and read back byte for byte, and the GC heap after a full collection stops growing with the grids.
/// </summary>
[Collection(SoakCollection.Name)]
public sealed class SandboxSoakTests
{
    private const int Budget = 6;

    private const long GridBytes = 34L * 34 * 34 * 8;

    private readonly ITestOutputHelper output;

    public SandboxSoakTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Digging_across_the_sandbox_keeps_the_grids_to_the_budget_and_reads_dropped_ones_back_unchanged()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var soak = new SandboxSoak(folder, Budget) { PersistEverySeconds = 1000f, SecondsPerLeg = 3f, SecondsPerAction = 1f };
            var samples = new List<SoakSample>();
            var held = new Dictionary<int, long>();
            const int Seconds = 12, FullAt = 6;
            for (int second = 0; second < Seconds; second++)
            {
                for (int f = 0; f < 60; f++)
                {
                    soak.Step();
                }

                // Sampled right after a persist, when every written grid may go.
                soak.System.PersistAtRuntime();
                samples.Add(soak.Sample());
                if (second == FullAt || second == Seconds - 1)
                {
                    ChunkCost cost = soak.Retained();
                    // The arrays that meshes gave back to their pool (dropped drawing data, outgrown storage) count with them.
                    held[second] = cost.Columns + cost.Alphamaps + cost.MeshVertices + cost.Colliders + cost.Navigation + SandboxSoak.FreeMeshStorageBytes();
                }
            }

            string figures = string.Join("; ", samples);
            output.WriteLine(figures);
            SoakSample last = samples[^1];
            Assert.True(last.Chunks > 3 * Budget, figures + ": the path dug too little to test the budget");
            Assert.True(last.LoadedGrids <= Budget, figures);

            // Past the budget the chunks keep coming, with their meshes and colliders, but the grids do not: the heap
            // grows by what the new chunks' meshes, colliders and columns hold, give or take a few grids' worth of
            // pooled job buffers, far less than one grid (314 KB) per new chunk.
            const int full = FullAt;
            Assert.True(samples[full].Chunks >= 2 * Budget, figures);
            int newChunks = last.Chunks - samples[full].Chunks;
            long beyondMeshes = (last.GcHeapBytes - samples[full].GcHeapBytes) - (held[Seconds - 1] - held[full]);
            output.WriteLine(newChunks + " new chunks, heap growth beyond their meshes and colliders " + beyondMeshes);
            Assert.True(newChunks >= 2 * Budget, figures);
            Assert.True(beyondMeshes < newChunks * GridBytes / 4, beyondMeshes + " bytes of heap growth beyond meshes and colliders for " + newChunks + " new chunks: " + figures);

            // Every dropped grid reads back as its voxel file holds it.
            int checkedGrids = 0;
            foreach (Chunk chunk in soak.Chunks().ToArray())
            {
                VoxelChunk grid = chunk.VoxelChunk!;
                if (!grid.IsGridDropped)
                {
                    continue;
                }

                byte[] file = File.ReadAllBytes(soak.System.GetPathVoxelFile(chunk.ChunkPosition, true));
                chunk.LazyLoad();
                Assert.True(System.Runtime.InteropServices.MemoryMarshal.AsBytes(grid.voxelArray.AsSpan()).SequenceEqual(file),
                    "chunk " + chunk.ChunkPosition + " read back differs from its file");
                checkedGrids++;
            }

            Assert.True(checkedGrids > Budget, checkedGrids + " dropped grids checked");
            Assert.Equal(0, soak.Sink.Count(Prospector.Platform.LogLevel.Error));
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
