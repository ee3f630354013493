using System.Numerics;

namespace Prospector.Platform;

public sealed partial class Mesh
{
    // Scratch of the position weld, per thread (meshes live on their engine's thread): the welder and the
    // old-to-new vertex map, grown to the largest mesh welded and kept.
    [ThreadStatic]
    private static PositionWelder? t_welder;

    [ThreadStatic]
    private static int[]? t_weldMap;

    /// <summary>
    /// Whether a renderer drops this mesh's drawing-only data (normals, tangents, colours and UV sets) once it has
    /// uploaded them, keeping the triangles, over each distinct position once, and the bounds: what colliders and
    /// navigation read. For meshes that are drawn as built and never read back (voxel chunk meshes): it saves most
    /// of their memory. Off by default; a mesh from <see cref="Rent"/> starts with it off.
    /// </summary>
    public bool ReleaseDrawingDataOnUpload { get; set; }

    /// <summary>
    /// True once a renderer dropped the drawing-only data after its upload (see
    /// <see cref="ReleaseDrawingDataOnUpload"/>): the normals, tangents, colours and UV sets then read empty, vertices
    /// at the same position are merged into one (the triangles, their order and their corners' positions are
    /// unchanged, so <see cref="VertexCount"/> may be smaller), and the renderer keeps drawing its uploaded copy.
    /// Any later change of the mesh clears it.
    /// </summary>
    public bool DrawingDataReleased { get; private set; }

    /// <summary>
    /// Called by a renderer once it has uploaded the mesh's current data: drops the drawing-only data and merges
    /// repeated positions when <see cref="ReleaseDrawingDataOnUpload"/> is set. <see cref="Version"/> stays as it
    /// is, since what was uploaded is still the mesh's picture.
    /// </summary>
    public void NotifyUploaded()
    {
        if (!ReleaseDrawingDataOnUpload || IsDestroyed || DrawingDataReleased || vertexCount == 0) return;
        WeldPositions();
        RecycleDrawingData();
        DrawingDataReleased = true;
    }

    /// <summary>Empties the normals, tangents, colours and UV sets and gives their storage back to the pool.</summary>
    private void RecycleDrawingData()
    {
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
    }

    /// <summary>
    /// Keeps each bit-for-bit distinct position once, in order of first use, and points the triangles at them; the
    /// positions then move to storage of their new size.
    /// </summary>
    private void WeldPositions()
    {
        int n = vertexCount;
        PositionWelder welder = t_welder ??= new PositionWelder();
        int[] map = t_weldMap is { } m && m.Length >= n ? m : (t_weldMap = new int[Math.Max(n, 16)]);
        welder.Begin(n, n);
        Span<Vector3> positions = vertices.AsSpan(n);
        Span<ushort> corners = triangles.AsSpan(triangleCount);
        for (int i = 0; i < n; i++) map[i] = welder.Weld(positions[i]);
        for (int i = 0; i < corners.Length; i++) corners[i] = (ushort)map[corners[i]];

        // The welded positions move to a block of their own (taken while the normals are still held, so not from
        // beside the old one), and the old one goes back whole, to merge with the normals given back next: a hole
        // the next mesh of this size fits in.
        MeshStorage<Vector3>.MoveTo(ref vertices, welder.Positions);
        vertexCount = welder.Count;
    }
}
