using System.Numerics;
using Prospector.Platform;

namespace Prospector.TestSupport;

/// <summary>
/// Square grid meshes for physics and navigation tests: (n+1)² vertices shared by n² cells of two triangles each,
/// facing up. Vertex (i, j) is at (x0 + i·spacing, height(i, j), z0 + j·spacing) and has index j·(n+1) + i.
/// </summary>
public static class GridMesh
{
    /// <summary>The vertices of an n × n grid.</summary>
    public static Vector3[] Vertices(int n, float spacing, Func<int, int, float>? height = null, float x0 = 0f, float z0 = 0f)
    {
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
                vertices[j * (n + 1) + i] = new Vector3(x0 + i * spacing, height?.Invoke(i, j) ?? 0f, z0 + j * spacing);
        }

        return vertices;
    }

    /// <summary>
    /// The triangles of an n × n grid. Every cell is cut along the same diagonal, or with
    /// <paramref name="alternateDiagonals"/> the cells of even i + j along the other one, so that vertices are
    /// shared by 4, 6 or 8 triangles.
    /// </summary>
    public static ushort[] Triangles(int n, bool alternateDiagonals = false)
    {
        var triangles = new ushort[n * n * 6];
        int k = 0;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                ushort a = (ushort)(j * (n + 1) + i), b = (ushort)(a + 1), c = (ushort)(a + n + 1), d = (ushort)(c + 1);
                if (alternateDiagonals && ((i + j) & 1) == 0)
                {
                    triangles[k++] = a; triangles[k++] = c; triangles[k++] = d;
                    triangles[k++] = a; triangles[k++] = d; triangles[k++] = b;
                }
                else
                {
                    triangles[k++] = a; triangles[k++] = c; triangles[k++] = b;
                    triangles[k++] = b; triangles[k++] = c; triangles[k++] = d;
                }
            }
        }

        return triangles;
    }

    /// <summary>A mesh of an n × n grid of <paramref name="spacing"/> from the origin.</summary>
    public static Mesh Create(int n, float spacing, Func<int, int, float>? height = null, bool alternateDiagonals = false, string name = "grid")
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(Vertices(n, spacing, height));
        mesh.SetTriangles(Triangles(n, alternateDiagonals));
        return mesh;
    }
}
