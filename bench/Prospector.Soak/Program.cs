/*
 * Drives one SandboxSoak from the command line in three stages: a starting sample, a loop of timed
 * steps, and a closing report. The starting sample is the baseline that the closing growth figures
 * are measured against. Within the loop each step is timed on its own, and the collected times are
 * summarised and cleared with every table row. All of the soak's files go to a temporary folder,
 * which is deleted on the way out even when the run throws.
 */
using System.Diagnostics;
using System.Globalization;
using Prospector.Game.Soak;
using Quarrix;

// Digs across the sandbox headless for a long while and prints, every 30 s, the chunks, the grids in memory, the GC
// heap after a full collection, the resident set and the frames' median and 99th-percentile time; at the end, the
// memory the chunks hold, kind by kind.
// Usage: Prospector.Soak [minutes, 30] [voxel grids kept in memory, QuarrixSystem.DefaultVoxelGridBudget; 0 keeps all]
//                        [game seconds between persists, 20] [terrain samples per side, 1025]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
// Arguments are positional, so setting a later one means giving those before it. Text that does
// not parse throws here, before the folder exists.
double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 30;
int budget = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : QuarrixSystem.DefaultVoxelGridBudget;
float persist = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 20f;
int resolution = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1025;
string folder = Path.Combine(Path.GetTempPath(), "prospector-soak-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
const double MB = 1024 * 1024;
try
{
    // Zero or a negative budget becomes int.MaxValue, a limit the grid count does not reach. The
    // using is scoped to the try block, so the soak is disposed before the finally block deletes
    // its folder.
    using var soak = new SandboxSoak(folder, budget <= 0 ? int.MaxValue : budget, resolution) { PersistEverySeconds = persist };
    SoakSample start = soak.Sample();
    Console.WriteLine($"soak: {minutes} min, budget {(budget <= 0 ? "none" : budget)} grids, persist every {persist} s, terrain of {resolution} samples, chunk meshes uploaded as by the window's renderer; GC heap {start.GcHeapBytes / MB:F1} MB, resident {start.ResidentBytes / MB:F1} MB at start");
    Console.WriteLine("  wall s    frame  chunks  dug  grids  GC heap MB  resident MB  step median ms  step p99 ms");
    // Started after construction and the baseline sample, so set-up does not use up the requested
    // minutes.
    var wall = Stopwatch.StartNew();
    // Zero makes the first row come right after the first step; its median and 99th percentile are
    // both that single frame's time.
    TimeSpan next = TimeSpan.Zero;
    SoakSample last = start;
    // Frame times of the current 30 s window (the step and the driver's own work around it).
    var steps = new List<double>(1 << 16);
    // The time is checked only between steps, so the last one may run past the limit. With 0
    // minutes the table stays empty and the report still prints.
    while (wall.Elapsed.TotalMinutes < minutes)
    {
        long before = Stopwatch.GetTimestamp();
        soak.Step();
        steps.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
        if (wall.Elapsed >= next)
        {
            // Sampled after the step's time is recorded, so the cost of sampling stays out of the
            // frame times.
            last = soak.Sample();
            steps.Sort();
            // Both are picks from the sorted list, without interpolation: 200 frames give index
            // 100 for the median and 198 for the 99th percentile.
            double median = steps.Count > 0 ? steps[steps.Count / 2] : 0, p99 = steps.Count > 0 ? steps[Math.Min(steps.Count - 1, (int)(steps.Count * 0.99))] : 0;
            Console.WriteLine($"  {wall.Elapsed.TotalSeconds,6:F0} {last.Frame,8} {last.Chunks,7} {last.DugChunks,4} {last.LoadedGrids,6} {last.GcHeapBytes / MB,11:F1} {last.ResidentBytes / MB,12:F1} {median,15:F2} {p99,12:F2}");
            steps.Clear();
            // Advances from the planned time, not the current one, so a late row does not shift
            // the schedule: a row at 31 s is still followed by one due at 60 s.
            next += TimeSpan.FromSeconds(30);
        }
    }

    last = soak.Sample();
    ChunkCost cost = soak.Cost();
    // At least 1, so a run that made no chunks does not divide by zero.
    int n = Math.Max(1, last.Chunks);
    Console.WriteLine($"end: {last.Chunks} chunks ({last.DugChunks} with a visual mesh), {last.LoadedGrids} grids in memory, GC heap {last.GcHeapBytes / MB:F1} MB, resident {last.ResidentBytes / MB:F1} MB");
    // Growth of the whole process shared out over the chunks, whatever caused it: 64 MB over 512
    // chunks reads as 128 KB each.
    Console.WriteLine($"per chunk over start: GC heap {(last.GcHeapBytes - start.GcHeapBytes) / (double)n / 1024:F0} KB, resident {(last.ResidentBytes - start.ResidentBytes) / (double)n / 1024:F0} KB");
    Console.WriteLine($"per chunk held: grids {cost.Grids / (double)n / 1024:F0} KB, columns {cost.Columns / (double)n / 1024:F1} KB, alphamaps {cost.Alphamaps / (double)n / 1024:F1} KB, "
        + $"mesh vertices+normals+colours {cost.MeshVertices / (double)n / 1024:F1} KB, mesh UVs {cost.MeshUVs / (double)n / 1024:F1} KB, mesh indices {cost.MeshIndices / (double)n / 1024:F1} KB ({cost.Vertices / n} vertices over the levels)");
    ChunkCost held = soak.Retained();
    Console.WriteLine($"per chunk retained: grids {held.Grids / (double)n / 1024:F0} KB, columns and smooth copies {held.Columns / (double)n / 1024:F1} KB, alphamaps {held.Alphamaps / (double)n / 1024:F1} KB, "
        + $"meshes {held.MeshVertices / (double)n / 1024:F1} KB, colliders {held.Colliders / (double)n / 1024:F1} KB, navigation sources {held.Navigation / (double)n / 1024:F1} KB");
    Console.WriteLine($"meshes by level: {held.LevelMeshes[0] / (double)n / 1024:F1} / {held.LevelMeshes[1] / (double)n / 1024:F1} / {held.LevelMeshes[2] / (double)n / 1024:F1} KB per chunk; "
        + $"colliders {held.ColliderTriangles / n} triangles per chunk, {held.Colliders / (double)Math.Max(1, held.ColliderTriangles):F0} bytes per triangle");
    // Stays all zeros when no chunk has a mesh with vertices; otherwise the first such mesh stands
    // for the rest.
    var uvWidths = new int[Prospector.Platform.Mesh.UVChannelCount];
    foreach (Chunk chunk in soak.Chunks())
    {
        Prospector.Platform.Mesh? mesh = chunk.ChunkLODGroup.Chunks.Count > 0 ? chunk.ChunkLODGroup.Chunks[0].Mesh : null;
        if (mesh != null && mesh.VertexCount > 0)
        {
            for (int c = 0; c < uvWidths.Length; c++)
            {
                uvWidths[c] = mesh.GetUVDimension(c);
            }

            break;
        }
    }

    Console.WriteLine($"UV set widths: {string.Join(", ", uvWidths)}");
    Console.WriteLine($"mesh storage free / held MB: {string.Join(", ", SandboxSoak.MeshStorageBytes().Select(e => $"{e.Element} {e.Free / MB:F1} / {e.Held / MB:F1}"))}");
    // The fragmentation figure describes the latest blocking full collection, not the heap at this
    // moment.
    Console.WriteLine($"mesh storage free: {SandboxSoak.FreeMeshStorageBytes() / MB:F1} MB; GC fragmented {GC.GetGCMemoryInfo(GCKind.FullBlocking).FragmentedBytes / MB:F1} MB");
    Console.WriteLine($"errors logged: {soak.Sink.Count(Prospector.Platform.LogLevel.Error)}");
}
finally
{
    try
    {
        // An IOException here is swallowed, so a file still in use leaves the folder behind
        // without failing the run.
        Directory.Delete(folder, true);
    }
    catch (IOException)
    {
    }
}
