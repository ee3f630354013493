using Prospector.Platform;

namespace Quarrix;

public sealed partial class Chunk
{
    /// <summary>
    /// The chunk as a navigation build source: a mesh source of the system's navigation area, placed by the chunk
    /// object's local-to-world matrix, made of the mesh level 0 shows (none while the chunk shows nothing),
    /// owned by this chunk and as large as one chunk box.
    /// </summary>
    public NavMeshBuildSource NavMeshBuildSource => new()
    {
        Shape = NavMeshBuildSourceShape.Mesh,
        Area = quarrix.DefaultNavMeshArea,
        Transform = Transform.LocalToWorldMatrix,
        SourceObject = chunkLodGroup.GetMeshForNavigation(),
        Component = this,
        Size = quarrix.GetChunkBounds().Size,
    };
}
