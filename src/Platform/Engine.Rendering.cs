namespace Prospector.Platform;

/// <summary>Rendering-side state of the engine: deferred mesh destruction, cameras, lights and terrains in play.</summary>
public sealed partial class Engine
{
    private readonly List<Mesh> meshesToDestroy = new();
    private readonly List<Mesh> meshesDestroying = new();

    /// <summary>Raised when a mesh is destroyed (at the end of the frame, or at once), so a renderer frees its copy.</summary>
    public event Action<Mesh>? MeshDestroyed;

    /// <summary>The window's drawable area in pixels, kept up to date by the host.</summary>
    public Screen Screen { get; } = new();

    internal List<Camera> ActiveCameras { get; } = new();
    internal List<VirtualCamera> ActiveVirtualCameras { get; } = new();
    internal List<Terrain> ActiveTerrains { get; } = new();

    internal void DeferMeshDestruction(Mesh mesh) => meshesToDestroy.Add(mesh);

    internal void RaiseMeshDestroyed(Mesh mesh) => MeshDestroyed?.Invoke(mesh);

    partial void StepEndOfFrameExtras()
    {
        if (meshesToDestroy.Count == 0) return;
        // Meshes destroyed by a MeshDestroyed handler wait for the next frame.
        meshesDestroying.AddRange(meshesToDestroy);
        meshesToDestroy.Clear();
        foreach (Mesh mesh in meshesDestroying)
        {
            if (mesh.IsDestroyed) continue;
            mesh.Release();
            MeshDestroyed?.Invoke(mesh);
        }

        meshesDestroying.Clear();
    }
}
