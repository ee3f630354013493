using System.Globalization;
using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// One level of detail of a chunk: a mesh renderer and holder and, on the collider level, a mesh collider.
/// Owns the meshes it shows and destroys the previous ones (at the end of the frame) on every hand-over.
/// </summary>
/// <remarks>
/// A child object of its <see cref="ChunkLODGroup"/> at the chunk origin, so mesh positions are chunk-local metres.
/// Hidden from the hierarchy unless the system's <see cref="QuarrixSystem.ShowDebug"/> is set. Main thread only.
/// </remarks>
public sealed class ChunkObject : Component
{
    internal MeshRenderer meshRenderer = null!;
    internal MeshFilter filter = null!;
    internal MeshCollider? meshCollider;
    internal bool hasCollider;
    internal QuarrixSystem? quarrix;

    /// <summary>When set, replaced visual meshes are not destroyed (never set by this system).</summary>
    internal bool isStatic;

    /// <summary>The mesh currently held by the mesh holder.</summary>
    public Mesh? Mesh => filter.SharedMesh;

    /// <summary>The level's renderer; enabled only while the level shows a mesh.</summary>
    public MeshRenderer MeshRenderer => meshRenderer;

    /// <summary>The level's mesh holder; its mesh belongs to this object.</summary>
    public MeshFilter Filter => filter;

    /// <summary>The level's mesh collider; present only on the collider level, enabled only while it has a mesh.</summary>
    public MeshCollider? MeshCollider => meshCollider;

    /// <summary>True for the collider level (the system's collider level index, or the only level).</summary>
    public bool HasCollider => hasCollider;

    /// <summary>"ChunkObject_x_y_z" (all levels of a chunk share it).</summary>
    public static string GetName(Vector3i chunkPosition) =>
        string.Format(CultureInfo.InvariantCulture, "ChunkObject_{0}_{1}_{2}", chunkPosition.x, chunkPosition.y, chunkPosition.z);

    /// <summary>Creates one level object under the chunk's level-of-detail object, showing nothing yet.</summary>
    public static ChunkObject Create(
        int lod, Vector3i chunkPosition, ChunkLODGroup chunkLodGroup, bool hasCollider, QuarrixSystem quarrix,
        Terrain terrain, Material[]? materials, int layer, string tag)
    {
        _ = lod;
        var go = new SceneObject(quarrix.Engine, GetName(chunkPosition)) { Layer = layer, Tag = tag };
        if (!quarrix.ShowDebug)
        {
            go.HideFlags = HideFlags.HideInHierarchy | HideFlags.HideInInspector;
        }

        Transform t = go.Transform;
        t.SetParent(chunkLodGroup.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;

        ChunkObject chunkObject = go.AddComponent<ChunkObject>();
        chunkObject.Enabled = false;
        chunkObject.hasCollider = hasCollider;
        chunkObject.quarrix = quarrix;

        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.LightmapScaleOffset = terrain.LightmapScaleOffset;
        renderer.RealtimeLightmapScaleOffset = terrain.RealtimeLightmapScaleOffset;
        renderer.SharedMaterials = materials ?? [];
        renderer.ShadowCasting = ShadowCastingMode.On;
        renderer.ReceiveShadows = true;
        chunkObject.meshRenderer = renderer;

        chunkObject.filter = go.AddComponent<MeshFilter>();
        renderer.Enabled = false;

        if (hasCollider)
        {
            chunkObject.meshCollider = go.AddComponent<MeshCollider>();
        }

        return chunkObject;
    }

    /// <summary>Shows <paramref name="visualMesh"/> and, on the collider level, collides with <paramref name="collisionMesh"/>.</summary>
    /// <returns>Whether the object now shows a mesh.</returns>
    public bool PostBuild(Mesh? visualMesh, Mesh? collisionMesh, ChunkTriggerBounds bounds)
    {
        _ = bounds;
        Mesh? previousVisual = filter.SharedMesh;
        if (previousVisual != null && !isStatic)
        {
            Mesh.Destroy(previousVisual);
        }

        bool hasVisualMesh = visualMesh != null && visualMesh.VertexCount > 0;
        if (hasVisualMesh)
        {
            visualMesh!.ReleaseDrawingDataOnUpload = quarrix is { KeepChunkMeshDrawingData: false };
        }

        filter.SharedMesh = hasVisualMesh ? visualMesh : null;
        meshRenderer.Enabled = hasVisualMesh;

        if (!hasCollider || meshCollider == null)
        {
            return hasVisualMesh;
        }

        Mesh? previousCollision = meshCollider.SharedMesh;
        if (previousCollision != null && !ReferenceEquals(previousCollision, previousVisual))
        {
            // The collider level usually shares one mesh with the renderer; it is destroyed once.
            Mesh.Destroy(previousCollision);
        }
        else if (previousCollision != null && isStatic)
        {
            Mesh.Destroy(previousCollision);
        }

        if (collisionMesh != null && collisionMesh.VertexCount > 0)
        {
            meshCollider.CookingOptions = MeshColliderCookingOptions.EnableMeshCleaning;
            meshCollider.SharedMesh = collisionMesh;
            meshCollider.Enabled = true;
        }
        else
        {
            meshCollider.SharedMesh = null;
            meshCollider.Enabled = false;
        }

        return hasVisualMesh;
    }
}
