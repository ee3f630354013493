using System.Globalization;
using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// One cubic chunk of a terrain's voxel system: owns its voxel grid (<see cref="VoxelChunk"/>) and its
/// level-of-detail objects (<see cref="ChunkLODGroup"/>). A stroke is split in two: <see cref="Modify"/> edits
/// the voxels and builds every level's mesh, keeping them pending; <see cref="ApplyModify"/> shows them, so
/// all chunks of one stroke change in the same frame.
/// </summary>
public sealed partial class Chunk : Component
{
    /// <summary>How close (in world units) the altered region must come to a face to need the neighbour behind it.</summary>
    private const float NeighbourMargin = 4f;

    internal QuarrixSystem quarrix = null!;
    internal ChunkLODGroup chunkLodGroup = null!;
    internal VoxelChunk? voxelChunk;
    internal Vector3i chunkPosition;
    internal Vector3i voxelPosition;
    internal Vector3 worldPosition;
    internal Vector3 sizeInWorld;
    internal bool hasVisualMesh;
    internal readonly List<Mesh?> nextVisualMeshes = new(3);
    internal readonly List<Mesh?> nextCollisionMeshes = new(3);

    /// <summary>Scratch of <see cref="RebuildMeshes"/>: the levels' meshes between their build and their hand-over.</summary>
    private readonly List<Mesh?> rebuiltMeshes = new(3);

    /// <summary>The chunk's position in the chunk frame (voxel position ÷ (chunk size − 1)).</summary>
    public Vector3i ChunkPosition => chunkPosition;

    /// <summary>The chunk's first voxel in the voxel frame: <see cref="ChunkPosition"/> × (chunk size − 1).</summary>
    public Vector3i VoxelPosition => voxelPosition;

    /// <summary>World position (metres) of the chunk's first voxel, where its object and meshes are placed.</summary>
    public Vector3 WorldPosition => worldPosition;

    /// <summary>The system that owns the chunk.</summary>
    public QuarrixSystem Quarrix => quarrix;

    /// <summary>True when the chunk shows a mesh of its own (it was edited or loaded with altered voxels).</summary>
    public bool HasVisualMesh => hasVisualMesh;

    /// <summary>The chunk's voxel grid, which it owns; null until first loaded. Its voxel array may be dropped under the system's grid budget and read back by <see cref="LazyLoad"/>.</summary>
    public VoxelChunk? VoxelChunk => voxelChunk;

    /// <summary>The chunk's level-of-detail objects and their meshes and collider.</summary>
    public ChunkLODGroup ChunkLODGroup => chunkLodGroup;

    /// <summary>True when the voxel grid exists and holds voxels.</summary>
    public bool IsLoaded => voxelChunk != null && voxelChunk.IsLoaded;

    /// <summary>"Chunk_x_y_z" of a chunk position.</summary>
    public static string GetName(Vector3i chunkPosition) =>
        string.Format(CultureInfo.InvariantCulture, "Chunk_{0}_{1}_{2}", chunkPosition.x, chunkPosition.y, chunkPosition.z);

    /// <summary>
    /// The chunk position held by a chunk or voxel file name ("Chunk_3_0_12.vox3" → (3, 0, 12)).
    /// Fails with a <see cref="FormatException"/> when the name holds no three integers.
    /// </summary>
    public static Vector3i GetPositionFromName(string chunkName)
    {
        if (!TryGetPositionFromName(chunkName, out Vector3i position))
        {
            throw new FormatException("'" + chunkName + "' does not hold a chunk position.");
        }

        return position;
    }

    /// <summary>Like <see cref="GetPositionFromName"/>, reporting failure instead of throwing.</summary>
    public static bool TryGetPositionFromName(string chunkName, out Vector3i position)
    {
        string rest = chunkName.Replace("Chunk_", string.Empty, StringComparison.Ordinal)
            .Replace(".vox3", string.Empty, StringComparison.Ordinal);
        string[] parts = rest.Split('_');
        if (parts.Length >= 3
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int x)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int y)
            && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int z))
        {
            position = new Vector3i(x, y, z);
            return true;
        }

        position = default;
        return false;
    }

    /// <summary>The first voxel of a chunk: chunk position × (chunk size − 1).</summary>
    public static Vector3i GetVoxelPosition(QuarrixSystem quarrix, Vector3i chunkPosition) =>
        chunkPosition * quarrix.SizeOfMesh;

    /// <summary>Creates the chunk's object tree under the system's object, loads (or generates) its voxels and makes its level objects.</summary>
    public static Chunk CreateChunk(
        Vector3i chunkPosition, QuarrixSystem quarrix, Terrain terrain, Material[]? materials, int layer, string tag)
    {
        Vector3i voxelPosition = GetVoxelPosition(quarrix, chunkPosition);
        Vector3 hs = quarrix.heightmapScale;
        var worldPosition = new Vector3(voxelPosition.x * hs.X, voxelPosition.y, voxelPosition.z * hs.Z);

        var go = new SceneObject(quarrix.Engine, GetName(chunkPosition)) { Layer = layer };
        if (!quarrix.ShowDebug)
        {
            go.HideFlags = HideFlags.HideInHierarchy | HideFlags.HideInInspector;
        }

        Transform t = go.Transform;
        t.SetParent(quarrix.Transform, false);
        t.LocalPosition = worldPosition + new Vector3(0f, 0.001f, 0f);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;

        Chunk chunk = go.AddComponent<Chunk>();
        chunk.quarrix = quarrix;
        chunk.chunkPosition = chunkPosition;
        chunk.voxelPosition = voxelPosition;
        chunk.worldPosition = worldPosition;
        chunk.sizeInWorld = quarrix.SizeOfMesh * hs;

        chunk.voxelChunk = VoxelChunk.Create(quarrix, chunk);
        chunk.chunkLodGroup = ChunkLODGroup.Create(chunkPosition, chunk, quarrix, terrain, materials, layer, tag);
        return chunk;
    }

    /// <summary>Gives a freshly created neighbour chunk its collider, without a visual mesh.</summary>
    public void CreateWithoutOperation()
    {
        int count = chunkLodGroup.LODCount;
        var virgin = new ChunkTriggerBounds(quarrix.heightmapScale, quarrix.SizeOfMesh);
        for (int i = 0; i < count; i++)
        {
            Mesh? collision = IsCollisionLevel(i, count) ? voxelChunk!.BuildVisualMesh(ChunkLODGroup.IndexToLod(i)) : null;
            bool shown = chunkLodGroup.PostBuild(i, null, collision, virgin);
            if (i == 0)
            {
                hasVisualMesh = shown;
            }
        }
    }

    /// <summary>
    /// Edits the voxels with one stroke and builds every level's mesh, keeping them pending until
    /// <see cref="ApplyModify"/>. <paramref name="operationTerrainPosition"/> is terrain-local.
    /// </summary>
    public void Modify(
        BrushType brush, ActionType action, float intensity, Vector3 operationTerrainPosition, float radius,
        float coneHeight, bool upsideDown, int textureIndex, bool cutDetails, bool isTargetIntensity)
    {
        LazyLoad();
        if (!IsLoaded)
        {
            // The grid could not be read (its load has logged why); leave this chunk as it is.
            return;
        }

        VoxelChunk grid = voxelChunk!;
        DropPendingMeshes();
        // The levels' extraction right after the edit is the stroke's largest call: the workers wake during the
        // edit instead of at the start of that call.
        JobRunner.WakeWorkers(JobRunner.WorkerCount);
        grid.DoOperation(brush, action, intensity, operationTerrainPosition - worldPosition, radius, coneHeight,
            upsideDown, textureIndex, cutDetails, isTargetIntensity);

        int count = chunkLodGroup.LODCount;
        int colliderLevel = CollisionLevel(count);
        grid.BuildVisualMeshes(LevelSteps(stackalloc int[count]), nextVisualMeshes, colliderLevel, ColliderOf(colliderLevel));
        for (int i = 0; i < count; i++)
        {
            nextCollisionMeshes.Add(IsCollisionLevel(i, count) ? nextVisualMeshes[i] : null);
        }
    }

    /// <summary>Fills <paramref name="lods"/> with the marching cubes step of each level index.</summary>
    private static Span<int> LevelSteps(Span<int> lods)
    {
        for (int i = 0; i < lods.Length; i++)
        {
            lods[i] = ChunkLODGroup.IndexToLod(i);
        }

        return lods;
    }

    /// <summary>Installs the meshes that the last <see cref="Modify"/> prepared.</summary>
    public void ApplyModify()
    {
        int count = Math.Min(chunkLodGroup.LODCount, nextVisualMeshes.Count);
        ChunkTriggerBounds bounds = voxelChunk?.TriggerBounds ?? new ChunkTriggerBounds(quarrix.heightmapScale, quarrix.SizeOfMesh);
        for (int i = 0; i < count; i++)
        {
            bool shown = chunkLodGroup.PostBuild(i, nextVisualMeshes[i], nextCollisionMeshes[i], bounds);
            if (i == 0)
            {
                hasVisualMesh = shown;
            }
        }

        nextVisualMeshes.Clear();
        nextCollisionMeshes.Clear();
    }

    /// <summary>
    /// Destroys meshes a previous <see cref="Modify"/> prepared but no <see cref="ApplyModify"/> installed, so a
    /// second stroke before an apply replaces them instead of leaking them behind stale entries.
    /// </summary>
    private void DropPendingMeshes()
    {
        if (nextVisualMeshes.Count == 0)
        {
            return;
        }

        foreach (Mesh? mesh in nextVisualMeshes)
        {
            Mesh.Destroy(mesh);
        }

        nextVisualMeshes.Clear();
        nextCollisionMeshes.Clear();
    }

    /// <summary>Builds and installs every level's mesh from the current voxels.</summary>
    public void RebuildMeshes()
    {
        LazyLoad();
        VoxelChunk grid = voxelChunk!;
        int count = chunkLodGroup.LODCount;
        rebuiltMeshes.Clear();
        int colliderLevel = CollisionLevel(count);
        grid.BuildVisualMeshes(LevelSteps(stackalloc int[count]), rebuiltMeshes, colliderLevel, ColliderOf(colliderLevel));
        for (int i = 0; i < count; i++)
        {
            Mesh? visual = rebuiltMeshes[i];
            bool shown = chunkLodGroup.PostBuild(i, visual, IsCollisionLevel(i, count) ? visual : null, grid.TriggerBounds);
            if (i == 0)
            {
                hasVisualMesh = shown;
            }
        }

        rebuiltMeshes.Clear();
    }

    /// <summary>Makes sure the voxel grid exists and is loaded, repairing a missing grid component.</summary>
    public void LazyLoad()
    {
        if (IsLoaded)
        {
            return;
        }

        if (voxelChunk == null)
        {
            voxelChunk = SceneObject.GetComponentInChildren<VoxelChunk>(true);
            if (voxelChunk == null)
            {
                Engine.Log.Error("VoxelChunk component is missing from Chunk children. Chunk " + SceneObject.Name
                    + " is in incoherent state. Creating a new VoxelChunk to fix this...");
                voxelChunk = VoxelChunk.Create(quarrix, this);
            }
        }

        LoadVoxels(false);
    }

    /// <summary>(Re)loads the voxel grid, optionally re-following the terrain.</summary>
    /// <returns>True exactly when a new grid component had to be created.</returns>
    public bool LoadVoxels(bool syncVoxelsWithTerrain)
    {
        bool created = false;
        voxelChunk ??= SceneObject.GetComponentInChildren<VoxelChunk>(true);
        if (voxelChunk == null)
        {
            // Create loads the grid too; the load below then reads it once more, as on every reload.
            voxelChunk = VoxelChunk.Create(quarrix, this);
            created = true;
        }

        voxelChunk.Load();
        if (syncVoxelsWithTerrain)
        {
            voxelChunk.RefreshVoxels();
        }

        return created;
    }

    /// <summary>Drops the grid's pre-stroke copy kept by a smooth or sharpen stroke.</summary>
    public void PrepareKernelOperation()
    {
        LazyLoad();
        voxelChunk!.PrepareKernelOperation();
    }

    /// <summary>True when the recorded altered region reaches within 4 units of the side towards <paramref name="direction"/>.</summary>
    public bool NeedsNeighbour(Vector3i direction)
    {
        if (!hasVisualMesh || voxelChunk == null)
        {
            return false;
        }

        ChunkTriggerBounds region = voxelChunk.TriggerBounds;
        if (region.IsVirgin)
        {
            return false;
        }

        Vector3 min = region.Min;
        Vector3 max = region.Max;
        return Reaches(direction.x, min.X, max.X, sizeInWorld.X)
            && Reaches(direction.y, min.Y, max.Y, sizeInWorld.Y)
            && Reaches(direction.z, min.Z, max.Z, sizeInWorld.Z);
    }

    private static bool Reaches(int direction, float min, float max, float size)
    {
        if (direction < 0)
        {
            return min <= NeighbourMargin;
        }

        if (direction > 0)
        {
            return max >= size - NeighbourMargin;
        }

        return true;
    }

    /// <summary>Creates (collider only) every neighbour that <see cref="NeedsNeighbour"/> asks for.</summary>
    public void EnsureNeededNeighboursExist()
    {
        foreach (Vector3i direction in Vector3i.allDirections)
        {
            if (NeedsNeighbour(direction))
            {
                quarrix.EnsureChunkExists(chunkPosition + direction);
            }
        }
    }

    /// <summary>The collision mesh of a level is its visual mesh on the collider level, or when there is one level.</summary>
    private bool IsCollisionLevel(int levelIndex, int levelCount) =>
        levelCount == 1 || levelIndex == quarrix.ColliderLodIndex;

    /// <summary>The level whose mesh the collider takes, or −1 when none does.</summary>
    private int CollisionLevel(int levelCount)
    {
        for (int i = 0; i < levelCount; i++)
        {
            if (IsCollisionLevel(i, levelCount))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The collider of level <paramref name="levelIndex"/>'s chunk object, when it has one.</summary>
    private MeshCollider? ColliderOf(int levelIndex) =>
        levelIndex >= 0 && levelIndex < chunkLodGroup.chunks.Length && chunkLodGroup.chunks[levelIndex] is { HasCollider: true } level
            ? level.MeshCollider
            : null;
}
