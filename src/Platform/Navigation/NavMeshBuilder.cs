using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// Builds navigation data from build sources. The source geometry is always copied on the calling (main) thread
/// first; the asynchronous update then builds on a worker thread, so the main thread never waits for it and the
/// sources may change or be destroyed meanwhile.
/// The box is given in the data's local frame (its position and rotation); a zero box means "around all sources".
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Context of the error logged when a build fails.</summary>
    public const string BuildFailedContext = "Navigation data build failed";

    /// <summary>Builds new navigation data at once, placed at <paramref name="position"/> and <paramref name="rotation"/>.</summary>
    public static NavMeshData BuildNavMeshData(NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds localBounds,
        Vector3 position, Quaternion rotation)
    {
        var data = new NavMeshData(position, rotation);
        UpdateNavMeshData(data, settings, sources, localBounds);
        return data;
    }

    /// <summary>
    /// Rebuilds <paramref name="data"/> at once. False (with a logged error, the data unchanged) when the settings are
    /// unusable or the build fails.
    /// </summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        Log? log = Engine.CurrentOrNull?.Log;
        if (!Prepare(data, settings, sources, localBounds, log, out NavMeshGeometry? geometry)) return false;
        long ticket = data.NextTicket();
        try
        {
            return data.Publish(NavMeshGridBuilder.Build(settings, geometry, localBounds), ticket);
        }
        catch (Exception e) when (e is InvalidOperationException or OutOfMemoryException)
        {
            log?.Exception(e, BuildFailedContext);
            return false;
        }
    }

    /// <summary>
    /// Rebuilds <paramref name="data"/> on a worker thread from a copy of the sources taken now. The returned
    /// operation is done when the new grid has been swapped into the data (or the build failed: logged, the data
    /// unchanged); a routine may yield it.
    /// </summary>
    public static AsyncOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings settings, List<NavMeshBuildSource> sources,
        Bounds localBounds)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
        Log? log = Engine.CurrentOrNull?.Log;
        if (!Prepare(data, settings, sources, localBounds, log, out NavMeshGeometry? geometry))
            return new TaskAsyncOperation(Task.CompletedTask);

        long ticket = data.NextTicket();
        var job = new BuildJob(data, settings, geometry, localBounds, ticket, log);
        return new TaskAsyncOperation(Task.Run(job.Run));
    }

    private static bool Prepare(NavMeshData data, in NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds box,
        Log? log, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out NavMeshGeometry? geometry)
    {
        geometry = null;
        string? error = settings.Validate();
        if (error == null && !(float.IsFinite(box.Center.X + box.Center.Y + box.Center.Z) && float.IsFinite(box.Extents.X + box.Extents.Y + box.Extents.Z)))
            error = $"Navigation box {box} is not finite.";
        if (error == null && (box.Extents.X < 0f || box.Extents.Y < 0f || box.Extents.Z < 0f))
            error = $"Navigation box {box} has a negative size.";
        if (error != null)
        {
            log?.Error(error);
            return false;
        }

        Matrix4x4.Invert(data.LocalToWorldMatrix, out Matrix4x4 worldToLocal);
        geometry = NavMeshGeometry.Capture(sources, worldToLocal, box.Size == Vector3.Zero ? null : box);
        return true;
    }

    /// <summary>One background build: its inputs, and the swap into the data when done.</summary>
    private sealed class BuildJob(NavMeshData data, NavMeshBuildSettings settings, NavMeshGeometry geometry, Bounds box, long ticket, Log? log)
    {
        public void Run()
        {
            try
            {
                data.Publish(NavMeshGridBuilder.Build(settings, geometry, box), ticket);
            }
            catch (Exception e)
            {
                log?.Exception(e, BuildFailedContext);
            }
        }
    }
}
