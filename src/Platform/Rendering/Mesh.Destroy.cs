namespace Prospector.Platform;

public sealed partial class Mesh
{
    /// <summary>
    /// Destroys the mesh at the end of the current frame of the engine active on this thread (at once when no engine
    /// is active). Until then the mesh stays valid. Destroying twice, or a destroyed mesh, does nothing.
    /// </summary>
    public static void Destroy(Mesh? mesh)
    {
        if (mesh is null || mesh.IsDestroyed || mesh.destroyPending) return;
        Engine? engine = Engine.CurrentOrNull;
        if (engine is null)
        {
            mesh.Release();
            return;
        }

        mesh.destroyPending = true;
        engine.DeferMeshDestruction(mesh);
    }

    /// <summary>Destroys the mesh now.</summary>
    public static void DestroyImmediate(Mesh? mesh)
    {
        if (mesh is null || mesh.IsDestroyed) return;
        mesh.Release();
        Engine? engine = Engine.CurrentOrNull;
        if (engine is null) return;
        engine.RaiseMeshDestroyed(mesh);
        if (mesh.IsRecyclable) engine.RecycleMesh(mesh);
    }

    /// <summary>
    /// An empty mesh for data that is rebuilt over and over (voxel chunk meshes): a mesh of the engine active on
    /// this thread that was rented before and destroyed at least one frame ago, or a new one. Such a mesh is
    /// destroyed like any other; once destroyed its holders must drop it (as on <see cref="Engine.MeshDestroyed"/>),
    /// because the same object comes back from a later <see cref="Rent"/> as another mesh.
    /// </summary>
    public static Mesh Rent(string name = "")
    {
        Mesh? mesh = Engine.CurrentOrNull?.TakeRecycledMesh();
        if (mesh is null)
        {
            mesh = CreateRecyclable();
            mesh.Name = name;
            return mesh;
        }

        mesh.IsDestroyed = false;
        mesh.destroyPending = false;
        mesh.Name = name;
        mesh.bounds = default;
        mesh.ReleaseDrawingDataOnUpload = false;
        mesh.Changed();
        return mesh;
    }

    /// <summary>A new mesh for <see cref="Rent"/>: reused once destroyed.</summary>
    internal static Mesh CreateRecyclable() => new() { recyclable = true };

    /// <summary>Whether the mesh was made by <see cref="Rent"/> (and is reused once destroyed).</summary>
    internal bool IsRecyclable => recyclable;

    /// <summary>Drops the data and marks the mesh destroyed; called by the engine at the end of the frame.</summary>
    internal void Release()
    {
        IsDestroyed = true;
        destroyPending = false;
        vertexCount = triangleCount = 0;
        Recycle(ref vertices);
        Recycle(ref triangles);
        RecycleDrawingData();
        Changed();
    }
}
