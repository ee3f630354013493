namespace Prospector.Platform;

public sealed partial class Mesh
{
    /// <summary>
    /// Whether a renderer drops this mesh's drawing-only data (normals, tangents, colours and UV sets) once it has
    /// uploaded them, keeping the positions, the triangles and the bounds that colliders and navigation read. For
    /// meshes that are drawn as built and never read back (voxel chunk meshes): it saves most of their memory. Off
    /// by default; a mesh from <see cref="Rent"/> starts with it off.
    /// </summary>
    public bool ReleaseDrawingDataOnUpload { get; set; }

    /// <summary>
    /// True once a renderer dropped the drawing-only data after its upload (see
    /// <see cref="ReleaseDrawingDataOnUpload"/>): the normals, tangents, colours and UV sets then read empty, and
    /// the renderer keeps drawing its uploaded copy. Any later change of the mesh clears it.
    /// </summary>
    public bool DrawingDataReleased { get; private set; }

    /// <summary>
    /// Called by a renderer once it has uploaded the mesh's current data: drops the drawing-only data when
    /// <see cref="ReleaseDrawingDataOnUpload"/> is set. <see cref="Version"/> stays as it is, since what was uploaded
    /// is still the mesh's picture.
    /// </summary>
    public void NotifyUploaded()
    {
        if (!ReleaseDrawingDataOnUpload || IsDestroyed || DrawingDataReleased || vertexCount == 0) return;
        normalCount = tangentCount = colorCount = 0;
        Recycle(ref normals);
        Recycle(ref tangents);
        Recycle(ref colors);
        for (int c = 0; c < UVChannelCount; c++)
        {
            Recycle(ref uv2[c]);
            Recycle(ref uv4[c]);
            uvCount[c] = 0;
            uvDimension[c] = 0;
        }

        DrawingDataReleased = true;
    }
}
