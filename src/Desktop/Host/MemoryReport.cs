using System.Diagnostics;
using System.Globalization;
using Prospector.Platform;
using Quarrix;

namespace Prospector.Desktop;

/// <summary>
/// The memory line of a timed run's report: the process's resident set, the managed heap, and the voxel chunks of
/// the scene (those that show a mesh, and those whose grid is in memory), so a long dig shows what it costs.
/// </summary>
internal static class MemoryReport
{
    public static string Line(Engine engine)
    {
        var chunks = new List<Chunk>();
        engine.FindAll(chunks, true);
        int shown = 0, grids = 0;
        foreach (Chunk chunk in chunks)
        {
            if (chunk.HasVisualMesh) shown++;
            if (chunk.IsLoaded) grids++;
        }

        using Process self = Process.GetCurrentProcess();
        const double MB = 1024 * 1024;
        return string.Create(CultureInfo.InvariantCulture,
            $"Memory: resident {self.WorkingSet64 / MB:F1} MB, managed heap {GC.GetTotalMemory(false) / MB:F1} MB; {chunks.Count} voxel chunks, {shown} with a mesh, {grids} grids in memory");
    }
}
