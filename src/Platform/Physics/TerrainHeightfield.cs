using System.Numerics;

namespace Prospector.Platform;

/// <summary>A terrain's height samples and holes map read as an <see cref="IHeightfield"/>, live.</summary>
internal readonly struct TerrainHeightfield : IHeightfield
{
    private readonly TerrainData data;
    private readonly Vector3 spacing;
    private readonly int samples;

    public TerrainHeightfield(TerrainData data)
    {
        this.data = data;
        spacing = data.HeightmapScale;
        samples = data.HeightmapResolution;
    }

    public int SamplesX => samples;
    public int SamplesZ => samples;
    public Vector3 Spacing => spacing;
    public float Height(int x, int z) => data.GetHeight(x, z);
    public bool IsCellSolid(int x, int z) => !data.IsHole(x, z);
}
