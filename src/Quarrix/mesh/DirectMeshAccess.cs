using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Fixed staging arrays through which mesh data reaches a mesh, and the hand-overs that give a mesh exactly the
/// used prefix of them.
/// </summary>
/// <remarks>
/// Lifetime: created at first use of the class, kept for the life of the process at
/// <see cref="Capacity"/> entries each. Threading: main-thread scratch of one mesh build at a time (under
/// <see cref="NativeCollectionsPool.BuildLock"/>); contents are meaningful only until the next build. The mesh
/// copies the prefix into arrays of its own, so nothing of exact size is allocated here.
/// </remarks>
public static class DirectMeshAccess
{
    /// <summary>Entries per staging array.</summary>
    public const int Capacity = MarchingCubesJob.Out.Capacity;

    /// <summary>Staged vertex positions, chunk-local metres.</summary>
    public static readonly Vector3[] VertexArray = new Vector3[Capacity];
    /// <summary>Staged vertex normals; the builder replaces those of terrain-following vertices by the terrain's normal.</summary>
    public static readonly Vector3[] NormalArray = new Vector3[Capacity];
    /// <summary>Staged triangle indices, three per triangle.</summary>
    public static readonly int[] TriangleArray = new int[Capacity];
    /// <summary>Staged vertex colours (layer weights 0–3, or the packed form).</summary>
    public static readonly Color[] ColorArray = new Color[Capacity];
    /// <summary>Staged terrain UVs, UV set 0.</summary>
    public static readonly Vector2[] Uv0Array = new Vector2[Capacity];
    /// <summary>Staged alteration codes of the vertices' governing voxels.</summary>
    public static readonly uint[] InfoArray = new uint[Capacity];

    /// <summary>
    /// Gives <paramref name="mesh"/> the first entries of the positions, normals and triangle indices. The mesh's
    /// bounds are left to the caller.
    /// </summary>
    public static void DirectSet(Mesh mesh, int vertexCount, int triangleCount)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        CheckCounts(vertexCount, triangleCount);
        mesh.SetVertices(VertexArray.AsSpan(0, vertexCount));
        mesh.SetNormals(NormalArray.AsSpan(0, vertexCount));
        mesh.SetTriangles(TriangleArray.AsSpan(0, triangleCount), calculateBounds: false);
    }

    /// <summary><see cref="DirectSet"/>, then the first entries of the colours and of UV set 0.</summary>
    public static void DirectSetTotal(Mesh mesh, int vertexCount, int triangleCount)
    {
        DirectSet(mesh, vertexCount, triangleCount);
        mesh.SetColors(ColorArray.AsSpan(0, vertexCount));
        mesh.SetUVs(0, Uv0Array.AsSpan(0, vertexCount));
    }

    private static void CheckCounts(int vertexCount, int triangleCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(vertexCount, Capacity);
        ArgumentOutOfRangeException.ThrowIfNegative(triangleCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(triangleCount, Capacity);
    }
}
