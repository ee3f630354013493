using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>The voxel grid of one chunk with the terrain height and normal columns under it.</summary>
/// <remarks>
/// Geometry: <see cref="sizeVox"/> voxels per axis, <see cref="sizeOfMesh"/> = <see cref="sizeVox"/> − 2 mesh
/// cells; local voxel (x, y, z) is global voxel <see cref="voxelPosition"/> + (x, y, z) and sits at index
/// x · sizeVox² + y · sizeVox + z. Neighbouring chunks share two voxel layers. The height and vertical-normal
/// columns are indexed x · sizeVox + z. The component owns its arrays; other code reads them through it and
/// never keeps them. Voxel spacing is the system's heightmap scale along x and z and 1 m along y.
/// A main-thread component: its generation, refresh and edit jobs run on worker threads while the calling
/// thread waits for them.
/// </remarks>
public sealed partial class VoxelChunk : Component
{
    /// <summary>The terrain system that owns the chunk.</summary>
    public QuarrixSystem? quarrix;

    /// <summary>Voxels per axis.</summary>
    public int sizeVox;

    /// <summary>Mesh cells per axis.</summary>
    public int sizeOfMesh;

    /// <summary>Chunk coordinates: <see cref="voxelPosition"/> ÷ <see cref="sizeOfMesh"/>.</summary>
    public Vector3i chunkPosition;

    /// <summary>Global voxel coordinates of local voxel (0, 0, 0): chunk position × <see cref="sizeOfMesh"/>.</summary>
    public Vector3i voxelPosition;

    /// <summary>Chunk origin relative to the terrain: (voxel x · hs.x, voxel y, voxel z · hs.z).</summary>
    public Vector3 worldPosition;

    /// <summary>Recorded altered region of the chunk, set from its metadata file.</summary>
    public ChunkTriggerBounds bounds;

    /// <summary>The grid; none until loaded or generated.</summary>
    public Voxel[]? voxelArray;

    /// <summary>Terrain heights of the voxel columns, world units above the terrain's base.</summary>
    public float[]? heightArray;

    /// <summary>Vertical components of the terrain normal of the voxel columns.</summary>
    public float[]? verticalNormalArray;

    /// <summary>Terrain texture weights around the chunk.</summary>
    public float[] alphamapArray = [];

    /// <summary>Size of the <see cref="alphamapArray"/> block: width, height, layers.</summary>
    public Vector3i alphamapArraySize;

    /// <summary>Origin of the <see cref="alphamapArray"/> block in alphamap samples.</summary>
    public Vector2i alphamapArrayOrigin;

    /// <summary>Copy of the grid taken before a smooth or sharpen stroke, or none.</summary>
    public Voxel[]? voxelArrayBeforeSmooth;

    /// <summary>A copy of <see cref="bounds"/>.</summary>
    public ChunkTriggerBounds TriggerBounds => bounds;

    /// <summary>True when the grid exists and has at least one voxel.</summary>
    public bool IsLoaded => voxelArray != null && voxelArray.Length > 0;

    /// <summary>The chunk coordinates, <see cref="chunkPosition"/>.</summary>
    public Vector3i ChunkPosition => chunkPosition;

    /// <summary>
    /// The grid component of <paramref name="chunk"/>, not loaded yet: a child object "VoxelChunk" of the chunk's
    /// object (never saved into builds) at world position zero, identity local rotation and unit local scale,
    /// with the system's sizes, the chunk's positions and a virgin altered region. <c>Create</c> is this followed by <c>Load</c>.
    /// </summary>
    internal static VoxelChunk CreateUnloaded(QuarrixSystem quarrix, Chunk chunk)
    {
        ArgumentNullException.ThrowIfNull(quarrix);
        ArgumentNullException.ThrowIfNull(chunk);
        var holder = new SceneObject(chunk.Engine, "VoxelChunk") { HideFlags = HideFlags.DontSave };
        Transform transform = holder.Transform;
        transform.SetParent(chunk.Transform, false);
        transform.Position = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
        transform.LocalScale = Vector3.One;

        var grid = holder.AddComponent<VoxelChunk>();
        grid.quarrix = quarrix;
        grid.sizeVox = quarrix.SizeVox;
        grid.sizeOfMesh = quarrix.SizeOfMesh;
        grid.chunkPosition = chunk.chunkPosition;
        grid.voxelPosition = chunk.voxelPosition;
        grid.worldPosition = chunk.worldPosition;
        grid.bounds = new ChunkTriggerBounds(quarrix.HeightmapScale, quarrix.SizeOfMesh);
        return grid;
    }

    /// <summary>
    /// The chunk's local box: size (<see cref="sizeOfMesh"/> · hs.x, <see cref="sizeOfMesh"/>,
    /// <see cref="sizeOfMesh"/> · hs.z), starting at the chunk origin.
    /// </summary>
    public Bounds GetBounds()
    {
        Vector3 hs = (quarrix ?? throw new InvalidOperationException("VoxelChunk has no QuarrixSystem: set quarrix when creating it.")).HeightmapScale;
        var size = new Vector3(sizeOfMesh * hs.X, sizeOfMesh, sizeOfMesh * hs.Z);
        return new Bounds(size * 0.5f, size);
    }
}
