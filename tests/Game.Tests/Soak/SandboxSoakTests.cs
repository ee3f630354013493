using Quarrix;

namespace Prospector.Game.Soak;

/// <summary>
/// A short soak of the sandbox with a small voxel grid budget: once the budget is reached, grids beyond it are
/// dropped and read back byte for byte, and the GC heap after a full collection stops growing with the grids.
/// </summary>
public sealed class SandboxSoakTests
{
    private const int Budget = 6;

    [Fact]
    public void Digging_across_the_sandbox_keeps_the_grids_to_the_budget_and_reads_dropped_ones_back_unchanged()
    {
        string folder = Path.Combine(Path.GetTempPath(), "prospector-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var soak = new SandboxSoak(folder, Budget) { PersistEverySeconds = 1000f, SecondsPerLeg = 3f, SecondsPerAction = 1f };
            var samples = new List<SoakSample>();
            for (int second = 0; second < 10; second++)
            {
                for (int f = 0; f < 60; f++)
                {
                    soak.Step();
                }

                // Sampled right after a persist, when every written grid may go.
                soak.System.PersistAtRuntime();
                samples.Add(soak.Sample());
            }

            string figures = string.Join("; ", samples);

            SoakSample last = samples[^1];
            Assert.True(last.Chunks > 3 * Budget, figures + ": the path dug too little to test the budget");
            Assert.True(last.LoadedGrids <= Budget + 8, figures);

            // Past the budget the chunks keep coming but the heap grows by their meshes only, not by their grids:
            // far less than one grid (314 KB) per new chunk.
            SoakSample full = samples.First(s => s.Chunks > 2 * Budget);
            long perChunk = (last.GcHeapBytes - full.GcHeapBytes) / Math.Max(1, last.Chunks - full.Chunks);
            Assert.True(perChunk < 200_000, perChunk + " bytes of GC heap per chunk past the budget: " + figures);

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
