using System.Numerics;
using Raylib_cs;

namespace Prospector.Desktop;

/// <summary>
/// One uploaded raylib mesh: positions, normals, RGBA8 colours, optional UVs and 16-bit indices.
/// Uploading again releases the previous buffers first; only the GPU buffers are kept.
/// </summary>
internal unsafe struct GpuMesh
{
    /// <summary>
    /// Stands in for the index array once the indices are in their GPU buffer: raylib draws a mesh indexed while its
    /// index pointer is set, and reads the buffer bound in the mesh's vertex array, never the pointer itself. Made
    /// once for the process; taken out again before a mesh is unloaded, so raylib never frees it.
    /// </summary>
    private static readonly ushort* IndicesOnGpu = (ushort*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(sizeof(ushort) * 3);

    private Mesh mesh;

    public readonly bool IsLoaded => mesh.VaoId != 0;
    public readonly int TriangleCount => mesh.TriangleCount;
    public readonly Mesh Mesh => mesh;

    /// <summary>Whether the source mesh had four-component layer groups in UV set 1 when it was uploaded.</summary>
    public bool HadLayerSets { get; set; }

    /// <summary>Whether the source mesh had vertex colours when it was uploaded.</summary>
    public bool HadColors { get; set; }

    /// <summary>Uploads the arrays. <paramref name="colors"/> holds 4 bytes per vertex; UVs may be empty.</summary>
    public void Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<byte> colors,
        ReadOnlySpan<Vector2> uvs, ReadOnlySpan<ushort> indices)
    {
        Release();
        if (positions.Length == 0 || indices.Length < 3) return;
        mesh = new Mesh { VertexCount = positions.Length, TriangleCount = indices.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        Span<Vector3> n = mesh.NormalsAs<Vector3>();
        if (normals.Length >= positions.Length) normals[..positions.Length].CopyTo(n);
        else n.Fill(Vector3.UnitY);
        Span<byte> c = mesh.ColorsAs<byte>();
        if (colors.Length >= positions.Length * 4) colors[..(positions.Length * 4)].CopyTo(c);
        else FillFirstLayer(c);
        if (uvs.Length >= positions.Length)
        {
            mesh.AllocTexCoords();
            uvs[..positions.Length].CopyTo(mesh.TexCoordsAs<Vector2>());
        }
        indices[..(mesh.TriangleCount * 3)].CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        FreeCpuCopies();
    }

    public readonly void Draw(Material material, Matrix4x4 raylibTransform)
    {
        if (mesh.VaoId != 0) Raylib.DrawMesh(mesh, material, raylibTransform);
    }

    public void Release()
    {
        if (mesh.Indices == IndicesOnGpu) mesh.Indices = null;
        if (mesh.VaoId != 0 || mesh.Vertices != null) Raylib.UnloadMesh(mesh);
        mesh = default;
    }

    /// <summary>
    /// Frees raylib's copies of the arrays once they are in GPU buffers: the draws read the buffers only, and a mesh
    /// is uploaded again from its source whenever it changes. The index pointer then holds
    /// <see cref="IndicesOnGpu"/>, so the mesh is still drawn indexed.
    /// </summary>
    private void FreeCpuCopies()
    {
        if (mesh.VaoId == 0) return;
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Indices);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
        mesh.TexCoords = null;
        mesh.Indices = IndicesOnGpu;
    }

    private static void FillFirstLayer(Span<byte> c)
    {
        for (int i = 0; i < c.Length; i += 4)
        {
            c[i] = 255; c[i + 1] = 0; c[i + 2] = 0; c[i + 3] = 0;
        }
    }
}
