namespace Quarrix;

public sealed partial class QuarrixSystem
{
    /// <summary>
    /// Whether the chunks' visual meshes keep their normals, colours and UV sets once a renderer has uploaded them.
    /// Off by default: a renderer then drops that data after the upload (see
    /// <see cref="Prospector.Platform.Mesh.ReleaseDrawingDataOnUpload"/>), which is most of a chunk mesh's memory;
    /// the positions and triangles stay for colliders and navigation. Set it before the meshes are built if your
    /// own code reads a chunk mesh's drawing data after it is drawn. Headless (no renderer), nothing is dropped.
    /// </summary>
    public bool KeepChunkMeshDrawingData { get; set; }
}
