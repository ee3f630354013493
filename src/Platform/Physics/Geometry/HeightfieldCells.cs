using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// How a heightfield cell is cut into triangles: each cell (x, z)–(x+1, z+1) is split along the diagonal from
/// sample (x+1, z) to sample (x, z+1), giving the triangles (x,z)(x,z+1)(x+1,z) and (x+1,z)(x,z+1)(x+1,z+1),
/// both wound so their normal points up. This is the cut the desktop renderer's terrain tiles use, so what is
/// seen is what rays and characters touch.
/// </summary>
public static class HeightfieldCells
{
    /// <summary>The two triangles of cell (x, z), given the four corner heights h[x][z] and the sample spacing.</summary>
    public static void GetTriangles(int x, int z, float h00, float h10, float h01, float h11, Vector3 spacing,
        out Vector3 a0, out Vector3 b0, out Vector3 c0, out Vector3 a1, out Vector3 b1, out Vector3 c1)
    {
        float x0 = x * spacing.X, x1 = (x + 1) * spacing.X;
        float z0 = z * spacing.Z, z1 = (z + 1) * spacing.Z;
        Vector3 p00 = new(x0, h00, z0), p10 = new(x1, h10, z0), p01 = new(x0, h01, z1), p11 = new(x1, h11, z1);
        a0 = p00; b0 = p01; c0 = p10;
        a1 = p10; b1 = p01; c1 = p11;
    }

    /// <summary>
    /// The surface height inside cell (x, z) at fractions (fx, fz) ∈ [0, 1]² of the cell, on the same two
    /// triangles as <see cref="GetTriangles"/>.
    /// </summary>
    public static float Interpolate(float h00, float h10, float h01, float h11, float fx, float fz) =>
        fx + fz <= 1f
            ? h00 + (h10 - h00) * fx + (h01 - h00) * fz                    // triangle (00, 01, 10)
            : h11 + (h01 - h11) * (1f - fx) + (h10 - h11) * (1f - fz);    // triangle (10, 01, 11)
}
