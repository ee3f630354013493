namespace Prospector.Platform;

/// <summary>Rendering-side state of the engine: deferred mesh destruction, cameras, lights and terrains in play.</summary>
public sealed partial class Engine
{
    // Sized for the meshes of a busy frame of voxel edits, so the lists rarely grow while digging.
    private readonly List<Mesh> meshesToDestroy = new(64);
    private readonly List<Mesh> meshesDestroying = new(64);

    /// <summary>Rented meshes destroyed this frame; they can be rented again from the next frame on.</summary>
    private readonly List<Mesh> meshesCooling = new(64);
    private readonly Stack<Mesh> meshesRecycled = new(64);

    /// <summary>Meshes made for <see cref="Mesh.Rent"/>, spares included.</summary>
    private int meshesMade;

    /// <summary>Most destroyed rented meshes kept for reuse.</summary>
    private const int MaxRecycledMeshes = 8192;

    /// <summary>The handlers of <see cref="MeshDestroyed"/>, each called on its own so that one that throws stops no other.</summary>
    private Action<Mesh>[] meshDestroyedHandlers = [];

    /// <summary>
    /// Raised when a mesh is destroyed (at the end of the frame, or at once), so a renderer frees its copy. A
    /// handler that throws is logged; the other handlers and the other meshes still get theirs.
    /// </summary>
    public event Action<Mesh>? MeshDestroyed
    {
        add
        {
            if (value is null) return;
            var next = new Action<Mesh>[meshDestroyedHandlers.Length + 1];
            meshDestroyedHandlers.CopyTo(next, 0);
            next[^1] = value;
            meshDestroyedHandlers = next;
        }
        remove
        {
            int at = Array.LastIndexOf(meshDestroyedHandlers, value);
            if (at < 0) return;
            var next = new Action<Mesh>[meshDestroyedHandlers.Length - 1];
            Array.Copy(meshDestroyedHandlers, 0, next, 0, at);
            Array.Copy(meshDestroyedHandlers, at + 1, next, at, next.Length - at);
            meshDestroyedHandlers = next;
        }
    }

    /// <summary>The window's drawable area in pixels, kept up to date by the host.</summary>
    public Screen Screen { get; } = new();

    internal List<Camera> ActiveCameras { get; } = new();
    internal List<VirtualCamera> ActiveVirtualCameras { get; } = new();
    internal List<Terrain> ActiveTerrains { get; } = new();

    internal void DeferMeshDestruction(Mesh mesh) => meshesToDestroy.Add(mesh);

    internal void RaiseMeshDestroyed(Mesh mesh)
    {
        Action<Mesh>[] handlers = meshDestroyedHandlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            try
            {
                handlers[i](mesh);
            }
            catch (Exception e)
            {
                Log.Exception(e, "A MeshDestroyed handler failed on mesh \"" + mesh.Name + "\"");
            }
        }
    }

    internal void RecycleMesh(Mesh mesh) => meshesCooling.Add(mesh);

    /// <summary>
    /// A mesh destroyed at least a frame ago, or null when none is ready (the caller makes one). A miss also lays in
    /// spares, a quarter of the meshes made so far, so a frame that needs more meshes at once than any before (a
    /// stroke across more chunks) finds them instead of making each.
    /// </summary>
    internal Mesh? TakeRecycledMesh()
    {
        if (meshesRecycled.Count > 0) return meshesRecycled.Pop();
        int spares = Math.Min(meshesMade / 4, MaxRecycledMeshes);
        for (int i = 0; i < spares; i++) meshesRecycled.Push(Mesh.CreateRecyclable());
        meshesMade += 1 + spares;
        return null;
    }

    partial void StepEndOfFrameExtras()
    {
        // Meshes destroyed in an earlier frame are ready for reuse; a frame has passed for their holders to let go.
        foreach (Mesh mesh in meshesCooling)
        {
            if (meshesRecycled.Count < MaxRecycledMeshes && mesh.IsDestroyed) meshesRecycled.Push(mesh);
        }

        meshesCooling.Clear();
        if (meshesToDestroy.Count == 0) return;
        // Meshes destroyed by a MeshDestroyed handler wait for the next frame.
        meshesDestroying.AddRange(meshesToDestroy);
        meshesToDestroy.Clear();
        foreach (Mesh mesh in meshesDestroying)
        {
            if (mesh.IsDestroyed) continue;
            mesh.Release();
            RaiseMeshDestroyed(mesh);
            if (mesh.IsRecyclable) meshesCooling.Add(mesh);
        }

        meshesDestroying.Clear();
    }
}
