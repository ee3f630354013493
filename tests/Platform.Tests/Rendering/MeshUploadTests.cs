/*
 * Calls NotifyUploaded directly, with no renderer, on a mesh of three triangles whose nine corners
 * have five distinct bit patterns, then compares the merged mesh with the original corners.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Rendering;

/// <summary>A mesh that drops its drawing data once uploaded keeps its triangles where they were, over distinct positions.</summary>
public sealed class MeshUploadTests
{
    [Fact]
    public void Repeated_positions_merge_bit_for_bit_and_the_triangles_keep_their_corners()
    {
        Vector3 negativeZero = new(-0f, 0f, 0f);
        Vector3[] corners =
        [
            Vector3.Zero, Vector3.UnitX, Vector3.UnitZ,
            Vector3.UnitX, new Vector3(1f, 0f, 1f), Vector3.UnitZ,
            negativeZero, Vector3.UnitX, Vector3.UnitZ, // -0 is another bit pattern: kept apart
        ];
        var mesh = new Mesh("quad") { ReleaseDrawingDataOnUpload = true };
        mesh.SetVertices(corners);
        mesh.SetNormals(Enumerable.Repeat(Vector3.UnitY, corners.Length).ToArray());
        // Corner k starts as vertex k, so after the merge Triangles[k] must still lead to the
        // position in corners[k].
        mesh.SetTriangles(Enumerable.Range(0, corners.Length).Select(i => (ushort)i).ToArray());
        int version = mesh.Version;

        mesh.NotifyUploaded();
        // The second call must change nothing: the counts and version below hold after both.
        mesh.NotifyUploaded();

        Assert.Equal((5, 9, version, 0), (mesh.VertexCount, mesh.IndexCount, mesh.Version, mesh.Normals.Length));
        for (int k = 0; k < corners.Length; k++)
        {
            Vector3 corner = mesh.Vertices[mesh.Triangles[k]];
            // Vector3 equality takes -0 and 0 as equal, so the bits of X are compared to tell the
            // two apart.
            Assert.Equal(BitConverter.SingleToUInt32Bits(corners[k].X), BitConverter.SingleToUInt32Bits(corner.X));
            Assert.Equal(corners[k], corner);
        }
    }
}
