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
public sealed class Chunk : Component
{
    internal QuarrixSystem quarrix = null!;
    internal VoxelChunk? voxelChunk;
    internal Vector3i chunkPosition;
    internal Vector3i voxelPosition;
    internal Vector3 worldPosition;
    internal Vector3 sizeInWorld;
    internal bool hasVisualMesh;
    internal readonly List<Mesh?> nextVisualMeshes = new(3);
    internal readonly List<Mesh?> nextCollisionMeshes = new(3);

    public Vector3i ChunkPosition => chunkPosition;

    public Vector3i VoxelPosition => voxelPosition;

    public Vector3 WorldPosition => worldPosition;

    public QuarrixSystem Quarrix => quarrix;

    public bool HasVisualMesh => hasVisualMesh;

    public VoxelChunk? VoxelChunk => voxelChunk;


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
}
