using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A copy of the build sources' geometry in the data's local frame, taken on the main thread so a build on a
/// worker thread never touches live meshes or terrains. Mesh and box triangles are flattened into one vertex and
/// index list with an area per triangle; terrains keep their heightfield (only the samples under the build box).
/// </summary>
internal sealed class NavMeshGeometry
{
    private static readonly int[] BoxIndices =
    [
        0, 2, 1, 0, 3, 2, // bottom (facing down)
        4, 5, 6, 4, 6, 7, // top (facing up)
        0, 1, 5, 0, 5, 4,
        1, 2, 6, 1, 6, 5,
        2, 3, 7, 2, 7, 6,
        3, 0, 4, 3, 4, 7,
    ];

    public Vector3[] Vertices = [];
    public int VertexCount;
    public int[] Indices = [];
    public int IndexCount;

    /// <summary>Area id per triangle.</summary>
    public byte[] TriangleAreas = [];

    public readonly List<NavMeshTerrainPatch> Terrains = new();

    /// <summary>Local box around everything captured (meaningful when <see cref="HasBounds"/>).</summary>
    public Bounds Bounds;

    public bool HasBounds;

    /// <summary>
    /// Copies the sources that meet <paramref name="clip"/> (local frame; null = no clipping) into local coordinates.
    /// Sources without geometry (no mesh, a destroyed mesh, a null terrain) are skipped.
    /// </summary>
    public static NavMeshGeometry Capture(List<NavMeshBuildSource> sources, in Matrix4x4 worldToLocal, Bounds? clip)
    {
        var geometry = new NavMeshGeometry();
        int vertexTotal = 0, indexTotal = 0;
        for (int i = 0; i < sources.Count; i++)
        {
            NavMeshBuildSource s = sources[i];
            if (s.Shape == NavMeshBuildSourceShape.Mesh && s.SourceObject is Mesh mesh && !mesh.IsDestroyed)
            {
                vertexTotal += mesh.VertexCount;
                indexTotal += mesh.IndexCount;
            }
            else if (s.Shape == NavMeshBuildSourceShape.Box)
            {
                vertexTotal += 8;
                indexTotal += BoxIndices.Length;
            }
        }

        geometry.Vertices = new Vector3[vertexTotal];
        geometry.Indices = new int[indexTotal];
        geometry.TriangleAreas = new byte[indexTotal / 3];
        for (int i = 0; i < sources.Count; i++)
        {
            NavMeshBuildSource s = sources[i];
            Matrix4x4 toLocal = s.Transform * worldToLocal;
            byte area = (byte)Math.Clamp(s.Area, 0, NavMeshBuildSource.MaxArea);
            switch (s.Shape)
            {
                case NavMeshBuildSourceShape.Mesh when s.SourceObject is Mesh mesh && !mesh.IsDestroyed:
                {
                    Bounds box = mesh.Bounds.Transformed(toLocal);
                    if (clip is Bounds c && !OverlapsXZ(box, c)) break;
                    geometry.AddTriangles(mesh.Vertices, mesh.Triangles, toLocal, area);
                    geometry.Include(box);
                    break;
                }
                case NavMeshBuildSourceShape.Box:
                {
                    Bounds box = new Bounds(Vector3.Zero, s.Size).Transformed(toLocal);
                    if (clip is Bounds c && !OverlapsXZ(box, c)) break;
                    geometry.AddBox(s.Size * 0.5f, toLocal, area);
                    geometry.Include(box);
                    break;
                }
                case NavMeshBuildSourceShape.Terrain when s.SourceObject is TerrainData data:
                {
                    NavMeshTerrainPatch? patch = NavMeshTerrainPatch.Capture(data, toLocal, area, clip);
                    if (patch == null) break;
                    geometry.Terrains.Add(patch);
                    geometry.Include(patch.LocalBounds);
                    break;
                }
            }
        }

        return geometry;
    }

    private static bool OverlapsXZ(in Bounds a, in Bounds b)
    {
        Vector3 a0 = a.Min, a1 = a.Max, b0 = b.Min, b1 = b.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    private void Include(in Bounds box)
    {
        if (HasBounds) Bounds.Encapsulate(box);
        else Bounds = box;
        HasBounds = true;
    }

    private void AddTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<ushort> triangles, in Matrix4x4 toLocal, byte area)
    {
        int baseVertex = VertexCount;
        Span<Vector3> dst = Vertices.AsSpan(baseVertex, vertices.Length);
        for (int i = 0; i < vertices.Length; i++) dst[i] = Vector3.Transform(vertices[i], toLocal);
        VertexCount += vertices.Length;
        int count = triangles.Length - triangles.Length % 3;
        int firstTriangle = IndexCount / 3;
        for (int i = 0; i < count; i++)
        {
            int v = triangles[i];
            // An index past the vertices would crash the worker; point it at the first vertex (a degenerate triangle).
            Indices[IndexCount + i] = baseVertex + (v < vertices.Length ? v : 0);
        }

        IndexCount += count;
        TriangleAreas.AsSpan(firstTriangle, count / 3).Fill(area);
    }

    private void AddBox(Vector3 half, in Matrix4x4 toLocal, byte area)
    {
        int b = VertexCount;
        Span<Vector3> dst = Vertices.AsSpan(b, 8);
        dst[0] = Vector3.Transform(new Vector3(-half.X, -half.Y, -half.Z), toLocal);
        dst[1] = Vector3.Transform(new Vector3(half.X, -half.Y, -half.Z), toLocal);
        dst[2] = Vector3.Transform(new Vector3(half.X, -half.Y, half.Z), toLocal);
        dst[3] = Vector3.Transform(new Vector3(-half.X, -half.Y, half.Z), toLocal);
        dst[4] = Vector3.Transform(new Vector3(-half.X, half.Y, -half.Z), toLocal);
        dst[5] = Vector3.Transform(new Vector3(half.X, half.Y, -half.Z), toLocal);
        dst[6] = Vector3.Transform(new Vector3(half.X, half.Y, half.Z), toLocal);
        dst[7] = Vector3.Transform(new Vector3(-half.X, half.Y, half.Z), toLocal);
        VertexCount += 8;
        int firstTriangle = IndexCount / 3;
        for (int i = 0; i < BoxIndices.Length; i++) Indices[IndexCount + i] = b + BoxIndices[i];
        IndexCount += BoxIndices.Length;
        TriangleAreas.AsSpan(firstTriangle, BoxIndices.Length / 3).Fill(area);
    }
}
