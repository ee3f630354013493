using System.Numerics;
using Quarrix;

namespace Quarrix.Tests.Mesh;

/// <summary>On a sphere dug out of solid ground every triangle faces into the air, at every level of detail.</summary>
public class MarchingCubesWindingTests
{
    public static TheoryData<int, float, float> Cases => new()
    {
        { 1, 1f, 1f },
        { 2, 1f, 1f },
        { 4, 1f, 1f },
        { 1, 2f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_triangle_of_a_dug_sphere_faces_its_centre(int lod, float scaleX, float scaleZ)
    {
        const int size = 34;
        var centre = new Vector3(16.3f, 15.6f, 16.2f);
        const float radius = 9.5f;
        var grid = new CellGrid(size) { Scale = new Vector3(scaleX, 1, scaleZ) };
        for (int x = 0; x < size; x++)
        {
            for (int y = 0; y < size; y++)
            {
                for (int z = 0; z < size; z++)
                {
                    // Solid ground with a cavity: air (positive) inside the sphere.
                    grid[x, y, z].Value = radius - Vector3.Distance(new Vector3(x, y, z), centre);
                }
            }
        }
        grid.RunParallel(lod);

        var scaledCentre = centre * grid.Scale;
        var triangles = grid.TrianglePositions();
        Assert.True(triangles.Count > 100, $"only {triangles.Count} triangles");
        foreach (var (a, b, c) in triangles)
        {
            Vector3 normal = Vector3.Cross(b - a, c - a);
            Vector3 towardsAir = scaledCentre - (a + b + c) / 3;
            Assert.True(Vector3.Dot(normal, towardsAir) > 0, $"triangle {a} {b} {c} faces the solid");
        }
        for (int i = 0; i < grid.VertexCount; i++)
        {
            // The gradient normals point into the air too (grid units, so compare against the unscaled centre).
            Vector3 gridPosition = grid.Vertex(i) / grid.Scale;
            Assert.True(Vector3.Dot(grid.Output.outNormals[i], centre - gridPosition) > 0);
        }
    }
}
