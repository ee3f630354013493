using System.Numerics;

namespace Prospector.Platform.Tests.Physics;

/// <summary>Small meshes and height grids shared by the physics tests.</summary>
internal static class GeometryFixtures
{
    /// <summary>
    /// A grid of (n+1)² vertices at x = x0 + i·spacing, z = z0 + j·spacing with a bumpy height, two triangles
    /// per cell, alternating the diagonal so vertices are shared by 4, 6 or 8 triangles.
    /// </summary>
    public static (Vector3[] Vertices, ushort[] Triangles) BumpyGrid(int n, float spacing, float x0, float z0, float y0) =>
        (GridMesh.Vertices(n, spacing, (i, j) => y0 + 0.3f * MathF.Sin(i * 0.7f) + 0.2f * MathF.Cos(j * 1.3f), x0, z0),
         GridMesh.Triangles(n, alternateDiagonals: true));
}

/// <summary>A heightfield over plain arrays, [z, x], with a solid flag per cell.</summary>
internal struct ArrayHeightfield : IHeightfield
{
    public float[,] Heights;
    public bool[,] Solid;
    public Vector3 CellSpacing;

    public ArrayHeightfield(int samples, Vector3 spacing, Func<int, int, float> height)
    {
        Heights = new float[samples, samples];
        Solid = new bool[samples - 1, samples - 1];
        CellSpacing = spacing;
        for (int z = 0; z < samples; z++)
            for (int x = 0; x < samples; x++)
                Heights[z, x] = height(x, z);
        for (int z = 0; z < samples - 1; z++)
            for (int x = 0; x < samples - 1; x++)
                Solid[z, x] = true;
    }

    public readonly int SamplesX => Heights.GetLength(1);
    public readonly int SamplesZ => Heights.GetLength(0);
    public readonly Vector3 Spacing => CellSpacing;
    public readonly float Height(int x, int z) => Heights[z, x];
    public readonly bool IsCellSolid(int x, int z) => Solid[z, x];
}
