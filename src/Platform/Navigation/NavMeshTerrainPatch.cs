using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// The heights (world units) and surface flags of the part of a terrain under a build box, copied on the main
/// thread. Samples (X0 + i, Z0 + j) for i &lt; SamplesX, j &lt; SamplesZ; cell (i, j) is solid unless it is a hole.
/// </summary>
internal sealed class NavMeshTerrainPatch
{
    public Matrix4x4 ToLocal;
    public Vector3 Spacing;
    public int X0;
    public int Z0;
    public int SamplesX;
    public int SamplesZ;
    public float[] Heights = [];
    public bool[] Solid = [];
    public byte Area;
    public Bounds LocalBounds;

    /// <summary>The patch of <paramref name="data"/> under <paramref name="clip"/> (local frame), or null if none.</summary>
    public static NavMeshTerrainPatch? Capture(TerrainData data, in Matrix4x4 toLocal, byte area, Bounds? clip)
    {
        int res = data.HeightmapResolution;
        Vector3 size = data.Size;
        Vector3 spacing = data.HeightmapScale;
        int x0 = 0, z0 = 0, x1 = res - 1, z1 = res - 1;
        if (clip is Bounds c)
        {
            if (!Matrix4x4.Invert(toLocal, out Matrix4x4 toTerrain)) return null;
            Bounds inTerrain = c.Transformed(toTerrain);
            Vector3 min = inTerrain.Min, max = inTerrain.Max;
            if (max.X < 0f || max.Z < 0f || min.X > size.X || min.Z > size.Z) return null;
            x0 = Math.Clamp((int)MathF.Floor(min.X / spacing.X) - 1, 0, res - 1);
            z0 = Math.Clamp((int)MathF.Floor(min.Z / spacing.Z) - 1, 0, res - 1);
            x1 = Math.Clamp((int)MathF.Ceiling(max.X / spacing.X) + 1, 0, res - 1);
            z1 = Math.Clamp((int)MathF.Ceiling(max.Z / spacing.Z) + 1, 0, res - 1);
        }

        if (x1 <= x0 || z1 <= z0) return null;
        var patch = new NavMeshTerrainPatch
        {
            ToLocal = toLocal,
            Spacing = spacing,
            X0 = x0,
            Z0 = z0,
            SamplesX = x1 - x0 + 1,
            SamplesZ = z1 - z0 + 1,
            Area = area,
        };
        int sx = patch.SamplesX, sz = patch.SamplesZ;
        patch.Heights = new float[sx * sz];
        patch.Solid = new bool[(sx - 1) * (sz - 1)];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int j = 0; j < sz; j++)
        {
            for (int i = 0; i < sx; i++)
            {
                float h = data.GetHeight(x0 + i, z0 + j);
                patch.Heights[i + j * sx] = h;
                if (h < lo) lo = h;
                if (h > hi) hi = h;
            }
        }

        for (int j = 0; j < sz - 1; j++)
            for (int i = 0; i < sx - 1; i++)
                patch.Solid[i + j * (sx - 1)] = !data.IsHole(x0 + i, z0 + j);

        var terrainBox = Bounds.FromMinMax(new Vector3(x0 * spacing.X, lo, z0 * spacing.Z), new Vector3(x1 * spacing.X, hi, z1 * spacing.Z));
        patch.LocalBounds = terrainBox.Transformed(toLocal);
        return patch;
    }

    /// <summary>Local-frame position of patch sample (i, j).</summary>
    public Vector3 Point(int i, int j) =>
        Vector3.Transform(new Vector3((X0 + i) * Spacing.X, Heights[i + j * SamplesX], (Z0 + j) * Spacing.Z), ToLocal);
}
