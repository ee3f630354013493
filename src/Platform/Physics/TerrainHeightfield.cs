using System.Numerics;

namespace Prospector.Platform;

/// <summary>
/// A terrain's height samples (read live) and a solid flag per cell (the collider's copy of the published
/// holes map, row-major by z) as an <see cref="IHeightfield"/>.
/// </summary>
internal readonly struct TerrainHeightfield : IHeightfield
{
    private readonly TerrainData data;
    private readonly bool[] solid;
    private readonly Vector3 spacing;
    private readonly int samples;

    public TerrainHeightfield(TerrainData data, bool[] solid)
    {
        this.data = data;
        this.solid = solid;
        spacing = data.HeightmapScale;
        samples = data.HeightmapResolution;
    }

    public int SamplesX => samples;
    public int SamplesZ => samples;
    public Vector3 Spacing => spacing;
    public float Height(int x, int z) => data.GetHeight(x, z);
    public bool IsCellSolid(int x, int z) => solid[z * (samples - 1) + x];
}
