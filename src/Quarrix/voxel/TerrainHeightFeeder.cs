using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Heights and vertical normals read from a terrain's heightmap, with <see cref="resolution"/> voxels per
/// heightmap sample spacing (bilinear between samples when above 1).
/// </summary>
/// <remarks>
/// Chunks on the far edges of a terrain sample up to two voxels past the last heightmap sample, and chunks at
/// negative chunk coordinates sample negative coordinates: coordinates outside the heightmap are clamped to
/// its edge, so the height there is the edge's height and every value is finite.
/// </remarks>
public sealed class TerrainHeightFeeder : IHeightFeeder
{
    /// <summary>The terrain data whose heightmap is read; not owned.</summary>
    public readonly TerrainData terrainData;

    /// <summary>Voxels per heightmap sample spacing (the resolution multiplier).</summary>
    public readonly int resolution;

    /// <summary>1 / <see cref="resolution"/>: the fraction of a sample spacing per voxel.</summary>
    public readonly float resolutionInv;

    /// <summary>1 / (<see cref="resolution"/> × heightmap resolution): voxel coordinate to normalised coordinate.</summary>
    public readonly float toUVs;

    private readonly int lastSample;
    private readonly int lastVoxel;

    /// <summary>A height source over <paramref name="terrainData"/> with <paramref name="resolution"/> voxels per sample spacing.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="terrainData"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="resolution"/> is below 1.</exception>
    public TerrainHeightFeeder(TerrainData terrainData, int resolution)
    {
        ArgumentNullException.ThrowIfNull(terrainData);
        ArgumentOutOfRangeException.ThrowIfLessThan(resolution, 1);
        this.terrainData = terrainData;
        this.resolution = resolution;
        resolutionInv = 1f / resolution;
        int heightmapResolution = terrainData.HeightmapResolution;
        toUVs = 1f / (resolution * heightmapResolution);
        lastSample = Math.Max(0, heightmapResolution - 1);
        lastVoxel = lastSample * resolution;
    }

    /// <summary>
    /// Terrain height in metres above the terrain's base at global horizontal voxel coordinates (x, z): the sample
    /// itself when <see cref="resolution"/> is 1, otherwise the bilinear blend of the four samples around it.
    /// Coordinates are clamped to the heightmap, so the result is always finite. Safe to call from worker threads
    /// while nothing writes the heights.
    /// </summary>
    public float GetHeight(int x, int z)
    {
        if (resolution == 1)
        {
            return terrainData.GetHeight(Math.Clamp(x, 0, lastSample), Math.Clamp(z, 0, lastSample));
        }

        x = Math.Clamp(x, 0, lastVoxel);
        z = Math.Clamp(z, 0, lastVoxel);
        int sx = x / resolution;
        int sz = z / resolution;
        int sx1 = Math.Min(sx + 1, lastSample);
        int sz1 = Math.Min(sz + 1, lastSample);
        float h00 = terrainData.GetHeight(sx, sz);
        float h01 = terrainData.GetHeight(sx, sz1);
        float h10 = terrainData.GetHeight(sx1, sz);
        float h11 = terrainData.GetHeight(sx1, sz1);
        return Utils.BilinearInterpolate(h00, h01, h10, h11, resolutionInv * (x % resolution), resolutionInv * (z % resolution));
    }

    /// <summary>
    /// The y component of the terrain's interpolated normal at global horizontal voxel coordinates (x, z)
    /// (normalised coordinates <see cref="toUVs"/> · x and · z, clamped to [0, 1]): 1 on flat ground, toward 0 on
    /// steep slopes.
    /// </summary>
    public float GetVerticalNormal(int x, int z)
    {
        float u = Math.Clamp(toUVs * x, 0f, 1f);
        float v = Math.Clamp(toUVs * z, 0f, 1f);
        return terrainData.GetInterpolatedNormal(u, v).Y;
    }
}
