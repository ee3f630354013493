using System.Globalization;
using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>The level-of-detail object of a chunk: one <see cref="ChunkObject"/> per level (index i meshed with step 2^i).</summary>
/// <remarks>
/// A child object of its <see cref="Chunk"/>, at the chunk origin, owned by it and destroyed with it; its level
/// objects are its children. Main thread only.
/// </remarks>
public sealed class ChunkLODGroup : Component
{
    /// <summary>The engine's level-of-detail group; absent when levels are disabled.</summary>
    internal LODGroup? lodGroup;

    /// <summary>The level objects, index = level index.</summary>
    internal ChunkObject[] chunks = [];

    /// <summary>Number of levels: 3 with levels of detail, else 1.</summary>
    public int LODCount => chunks.Length;

    /// <summary>The engine's level-of-detail group that switches the levels; none with a single level.</summary>
    public LODGroup? LODGroup => lodGroup;

    /// <summary>The level objects by level index; owned by this group and destroyed with it.</summary>
    public IReadOnlyList<ChunkObject> Chunks => chunks;

    /// <summary>"ChunkLODGroup_x_y_z".</summary>
    public static string GetName(Vector3i chunkPosition) =>
        string.Format(CultureInfo.InvariantCulture, "ChunkLODGroup_{0}_{1}_{2}", chunkPosition.x, chunkPosition.y, chunkPosition.z);

    /// <summary>The marching cubes step of level index <paramref name="i"/>: 2^i.</summary>
    public static int IndexToLod(int i) => 1 << i;

    /// <summary>Creates the level-of-detail object under the chunk with one or three level objects.</summary>
    public static ChunkLODGroup Create(
        Vector3i chunkPosition, Chunk chunk, QuarrixSystem quarrix, Terrain terrain, Material[]? materials, int layer,
        string tag)
    {
        var go = new SceneObject(quarrix.Engine, GetName(chunkPosition)) { Layer = layer, Tag = tag };
        Transform t = go.Transform;
        t.SetParent(chunk.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;

        ChunkLODGroup group = go.AddComponent<ChunkLODGroup>();
        if (!quarrix.CreateLODs)
        {
            group.chunks = [ChunkObject.Create(1, chunkPosition, group, true, quarrix, terrain, materials, layer, tag)];
            return group;
        }

        group.lodGroup = go.AddComponent<LODGroup>();
        int colliderLevel = quarrix.ColliderLodIndex;
        group.chunks = new ChunkObject[3];
        for (int i = 0; i < 3; i++)
        {
            group.chunks[i] = ChunkObject.Create(
                IndexToLod(i), chunkPosition, group, i == colliderLevel, quarrix, terrain, materials, layer, tag);
        }

        float[] heights = [quarrix.ScreenRelativeTransitionHeightLod0, quarrix.ScreenRelativeTransitionHeightLod1, 0f];
        var levels = new LOD[3];
        for (int i = 0; i < 3; i++)
        {
            levels[i] = new LOD(heights[i], [group.chunks[i].meshRenderer]);
        }

        group.lodGroup.SetLODs(levels);
        return group;
    }

    /// <summary>Hands a level its new meshes; returns whether that level now shows a mesh.</summary>
    public bool PostBuild(int lodIndex, Mesh? visualMesh, Mesh? collisionMesh, ChunkTriggerBounds bounds)
    {
        bool shown = chunks[lodIndex].PostBuild(visualMesh, collisionMesh, bounds);
        if (chunks.Length >= 2)
        {
            lodGroup?.RecalculateBounds();
        }

        return shown;
    }

    /// <summary>The mesh currently shown by level 0.</summary>
    public Mesh? GetMeshForNavigation() => chunks.Length > 0 ? chunks[0].Mesh : null;
}
