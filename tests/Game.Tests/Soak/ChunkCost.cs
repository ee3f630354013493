/*
 * Running totals that SandboxSoak adds up chunk by chunk, in bytes except for Vertices and
 * ColliderTriangles, which are counts.
 */
namespace Prospector.Game.Soak;

/// <summary>Bytes held by the chunks, by kind.</summary>
internal sealed class ChunkCost
{
    public long Grids;
    public long Columns;
    public long Alphamaps;
    public long MeshVertices;
    public long MeshUVs;
    public long MeshIndices;
    public long Vertices;
    public long Colliders;
    public long Navigation;
    public long ColliderTriangles;
    /// <summary>
    /// Indexed by detail level; levels past the third are added to the last entry.
    /// </summary>
    public readonly long[] LevelMeshes = new long[3];
}
