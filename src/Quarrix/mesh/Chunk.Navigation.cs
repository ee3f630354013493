using Prospector.Platform;

namespace Quarrix;

public sealed partial class Chunk
{
    /// <summary>
    /// The chunk as a navigation build source: the mesh shown by level 0 (absent when the chunk shows none),
    /// placed by that level's object, in the system's navigation area, sized as one chunk box.
    /// </summary>
    public NavMeshBuildSource NavMeshBuildSource
    {
        get
        {
            Mesh? mesh = chunkLodGroup?.GetMeshForNavigation();
            if (mesh != null && mesh.IsDestroyed)
            {
                mesh = null;
            }

            // The level objects sit at the chunk's origin, so this is the chunk's own matrix unless a level was moved.
            Transform placement = chunkLodGroup != null && chunkLodGroup.chunks.Length > 0
                ? chunkLodGroup.chunks[0].Transform
                : Transform;
            return new NavMeshBuildSource
            {
                Shape = NavMeshBuildSourceShape.Mesh,
                Area = quarrix.DefaultNavMeshArea,
                Transform = placement.LocalToWorldMatrix,
                SourceObject = mesh,
                Component = this,
                Size = quarrix.GetChunkBounds().Size,
            };
        }
    }
}
