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
        Engine.CurrentOrNull?.RaiseMeshDestroyed(mesh);
    }

    /// <summary>Drops the data and marks the mesh destroyed; called by the engine at the end of the frame.</summary>
    internal void Release()
    {
        IsDestroyed = true;
        destroyPending = false;
        vertexCount = normalCount = tangentCount = colorCount = triangleCount = 0;
        vertices = [];
        normals = [];
        tangents = [];
        colors = [];
        triangles = [];
        for (int c = 0; c < UVChannelCount; c++)
        {
            uv2[c] = [];
            uv4[c] = [];
            uvCount[c] = 0;
            uvDimension[c] = 0;
        }

        Changed();
    }
}
