using System.Collections;
using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Keeps the scene's navigation meshes in step with the dug terrain. At creation it notes every
/// <see cref="QuarrixSystem"/> and every <see cref="NavMeshSurface"/>; <see cref="CollectNavMeshSources"/> then
/// remembers each surface's own build sources without the chunk meshes. Each update rebuilds every surface's
/// source list from that remembered list plus the current mesh of every chunk, widens the surface's box over the
/// chunks, and has the platform rebuild the surface's data in the background, one surface after the other, in a
/// routine that runs across frames.
/// </summary>
/// <remarks>
/// Main thread only. The platform copies the source geometry when an update of a surface starts and builds on a
/// worker thread, so a frame never waits for a build. An update started while another still runs refreshes the
/// working lists that the running one has not handed over yet: wait for the callback before asking again.
/// </remarks>
public sealed class QuarrixNavMeshRuntime : Component
{
    /// <summary>Logged when an update or refresh is asked for before the surfaces' own sources were taken.</summary>
    public const string NotCollectedWarning =
        "QuarrixNavMeshRuntime has no NavMesh sources yet: call CollectNavMeshSources before updating. Nothing was updated.";

    /// <summary>Room for chunk sources beyond a surface's own sources in its working list.</summary>
    private const int ChunkSourceRoom = 100;

    /// <summary>Every system of the scene, found at creation.</summary>
    internal QuarrixSystem[] quarrixSystems = [];

    /// <summary>Every navigation surface of the scene, found at creation.</summary>
    internal NavMeshSurface[] surfaces = [];

    /// <summary>Per surface: its own sources, without chunk sources; absent until collected.</summary>
    internal List<NavMeshBuildSource>?[] initialNavMeshBuildSourcesPerSurface = [];

    /// <summary>Per surface: the working list of the current update; absent until collected.</summary>
    internal List<NavMeshBuildSource>?[] navMeshBuildSources = [];

    /// <summary>Per surface: world box of its own sources.</summary>
    internal Bounds[] initialBoundsPerSurface = [];

    /// <summary>Per surface: world box of the current update.</summary>
    internal Bounds[] boundsPerSurface = [];

    private bool collected;

    /// <summary>The systems whose chunks are navigated on (a copy).</summary>
    public QuarrixSystem[] QuarrixSystems => (QuarrixSystem[])quarrixSystems.Clone();

    /// <summary>The surfaces that are updated, in update order (a copy).</summary>
    public NavMeshSurface[] Surfaces => (NavMeshSurface[])surfaces.Clone();

    /// <summary>Whether <see cref="CollectNavMeshSources"/> has run, so updates have working lists to fill.</summary>
    public bool HasCollectedSources => collected;

    /// <summary>The working source list of surface <paramref name="surfaceIndex"/>, or null before collection.</summary>
    public IReadOnlyList<NavMeshBuildSource>? GetBuildSources(int surfaceIndex) => navMeshBuildSources[surfaceIndex];

    /// <summary>The surface's own sources as remembered by the last collection, or null before it.</summary>
    public IReadOnlyList<NavMeshBuildSource>? GetInitialBuildSources(int surfaceIndex) =>
        initialNavMeshBuildSourcesPerSurface[surfaceIndex];

    /// <summary>The world box of the current update of surface <paramref name="surfaceIndex"/>.</summary>
    public Bounds GetBounds(int surfaceIndex) => boundsPerSurface[surfaceIndex];

    /// <summary>
    /// Notes every <see cref="QuarrixSystem"/> and every <see cref="NavMeshSurface"/> of the scene at this moment; ones
    /// created later are not updated.
    /// </summary>
    protected override void OnCreate()
    {
        quarrixSystems = Engine.FindAll<QuarrixSystem>();
        surfaces = Engine.FindAll<NavMeshSurface>();
        int count = surfaces.Length;
        initialNavMeshBuildSourcesPerSurface = new List<NavMeshBuildSource>?[count];
        navMeshBuildSources = new List<NavMeshBuildSource>?[count];
        initialBoundsPerSurface = new Bounds[count];
        boundsPerSurface = new Bounds[count];
    }

    /// <summary>
    /// Takes every surface's own build sources, less those that come from chunk meshes, with their world box.
    /// Must run once before the first update; running it again re-takes them.
    /// </summary>
    public void CollectNavMeshSources()
    {
        for (int i = 0; i < surfaces.Length; i++)
        {
            NavMeshSurface surface = surfaces[i];
            var sources = new List<NavMeshBuildSource>();
            surface.CollectSources(sources);
            sources.RemoveAll(IsChunkSource);
            initialNavMeshBuildSourcesPerSurface[i] = sources;
            initialBoundsPerSurface[i] = surface.CalculateWorldBounds(sources);
            navMeshBuildSources[i] = new List<NavMeshBuildSource>(sources.Capacity + ChunkSourceRoom);
        }

        collected = true;
    }

    /// <summary>Refreshes the source lists and starts the update routine.</summary>
    public void UpdateNavMeshAsync() => UpdateNavMeshAsync(null);

    /// <summary>
    /// Refreshes the source lists and starts the update routine; <paramref name="callback"/> runs once when
    /// every surface is done. Before any collection it logs a warning and does nothing (the callback does not run).
    /// </summary>
    public void UpdateNavMeshAsync(Action? callback)
    {
        if (!RefreshNavMeshSources())
        {
            return;
        }

        StartRoutine(UpdateNavMesh(callback));
    }

    /// <summary>
    /// Rebuilds every surface's working list (its own sources, then every system's chunk sources) and widens its
    /// box over the systems' chunk boxes, brought into the world frame. False, with a warning, before any collection.
    /// </summary>
    public bool RefreshNavMeshSources()
    {
        if (!HasCollectedSources)
        {
            Engine.Log.Warning(NotCollectedWarning);
            return false;
        }

        for (int i = 0; i < surfaces.Length; i++)
        {
            List<NavMeshBuildSource> sources = navMeshBuildSources[i]!;
            List<NavMeshBuildSource> initial = initialNavMeshBuildSourcesPerSurface[i]!;
            sources.Clear();
            sources.AddRange(initial);

            // A surface that took nothing of its own has no box yet: the first chunk box starts it, rather than
            // the world origin that the zero box stands at.
            bool hasBox = initial.Count > 0 || initialBoundsPerSurface[i].Size != Vector3.Zero;
            Bounds box = initialBoundsPerSurface[i];
            foreach (QuarrixSystem system in quarrixSystems)
            {
                system.AddNavMeshSources(sources);
                if (!TryGetWorldChunkBox(system, out Vector3 min, out Vector3 max))
                {
                    continue;
                }

                box = hasBox ? ExpandBounds(box, min, max) : Bounds.FromMinMax(min, max);
                hasBox = true;
            }

            boundsPerSurface[i] = box;
        }

        return true;
    }

    /// <summary>The smallest box that holds <paramref name="bounds"/> and the corners <paramref name="min"/> and <paramref name="max"/>.</summary>
    public static Bounds ExpandBounds(Bounds bounds, Vector3 min, Vector3 max) =>
        Bounds.FromMinMax(Vector3.Min(bounds.Min, min), Vector3.Max(bounds.Max, max));

    /// <summary>Empty navigation data at the surface object's world position and rotation, for a surface that has none yet.</summary>
    public static NavMeshData InitializeBakeData(NavMeshSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        return NavMeshBuilder.BuildNavMeshData(surface.BuildSettings, new List<NavMeshBuildSource>(), default,
            surface.Transform.Position, surface.Transform.Rotation);
    }

    /// <summary>
    /// Updates the surfaces one after the other: a surface with nothing to navigate on loses its data; any other
    /// one has its data rebuilt in the background, waited for across frames, then put in use again.
    /// </summary>
    private IEnumerator UpdateNavMesh(Action? callback)
    {
        for (int i = 0; i < surfaces.Length; i++)
        {
            NavMeshSurface surface = surfaces[i];
            if (surface.IsDestroyed)
            {
                continue;
            }

            List<NavMeshBuildSource> sources = navMeshBuildSources[i]!;
            if (sources.Count == 0)
            {
                surface.RemoveData();
                continue;
            }

            NavMeshData data = surface.NavMeshData ??= InitializeBakeData(surface);

            // The builder takes its box in the data's own frame; ours is a world box.
            Bounds localBox = ToDataFrame(data, boundsPerSurface[i]);
            AsyncOperation operation = NavMeshBuilder.UpdateNavMeshDataAsync(data, surface.BuildSettings, sources, localBox);
            yield return operation;

            if (surface.IsDestroyed)
            {
                continue;
            }

            surface.RemoveData();
            if (surface.IsActiveAndEnabled)
            {
                surface.AddData();
            }
        }

        callback?.Invoke();
    }

    private static bool IsChunkSource(NavMeshBuildSource source) =>
        source.Component != null && source.Component.SceneObject.GetComponent<ChunkObject>() != null;

    /// <summary>The system's chunk box in the world frame; false when the system holds no chunk (its box means nothing then).</summary>
    private static bool TryGetWorldChunkBox(QuarrixSystem system, out Vector3 min, out Vector3 max)
    {
        min = max = default;
        if (system.chunks == null || system.chunks.Count == 0)
        {
            return false;
        }

        Bounds local = system.Bounds;
        Vector3 origin = system.terrain != null ? system.terrain.GetPosition() : system.Transform.Position;
        min = local.Min + origin;
        max = local.Max + origin;
        return true;
    }

    private static Bounds ToDataFrame(NavMeshData data, Bounds world)
    {
        if (data.Position == Vector3.Zero && data.Rotation.IsIdentity)
        {
            return world;
        }

        return Matrix4x4.Invert(data.LocalToWorldMatrix, out Matrix4x4 worldToData) ? world.Transformed(worldToData) : world;
    }
}
