using Prospector.Platform;

namespace Prospector.Desktop;

/// <summary>
/// The job workers to keep when OpenGL draws on the processor (Mesa's llvmpipe and the like). The engine steps while
/// the last frame is rasterised, so a software rasteriser's threads then take the very cores the job workers want:
/// helpers that lose their core inside a piece hold up each chunk's meshing, and in the sandbox's dig a chunk's
/// stroke takes about a fifth longer with half the processors as workers than with a quarter. With a graphics card
/// the default (half the processors) stays.
/// </summary>
internal static class SoftwareRasteriser
{
    private static readonly string[] Names = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "GDI Generic", "Software Rasterizer", "Software Renderer"];

    /// <summary>True when <paramref name="renderer"/> (OpenGL's renderer name) is one that rasterises on the processor.</summary>
    public static bool Draws(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (string name in Names)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Job workers for <paramref name="processors"/> logical processors beside a software rasteriser: a quarter of them, at least one.</summary>
    public static int WorkerCount(int processors) => processors <= 1 ? 0 : Math.Clamp(processors / 4, 1, JobRunner.MaxWorkers);

    /// <summary>
    /// Sets the job workers for the renderer the window opened with, unless a usable <c>$PROSPECTOR_JOB_WORKERS</c>
    /// chose them; logs what it did.
    /// </summary>
    public static void ShareProcessors(Log log, string? renderer)
    {
        // A usable setting chose the workers; one the runner rejected left it on its default, as if unset.
        if (!Draws(renderer) || JobRunner.TryParseWorkerCount(Environment.GetEnvironmentVariable(JobRunner.WorkerCountVariable), out _)) return;
        int workers = WorkerCount(Environment.ProcessorCount);
        if (workers >= JobRunner.WorkerCount) return;
        JobRunner.WorkerCount = workers;
        log.Info($"OpenGL draws on the processor ({renderer}): {workers} job workers, the other cores left to its rasteriser");
    }
}
