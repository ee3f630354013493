using System.Numerics;

namespace Prospector.Desktop;

/// <summary>
/// Read view over a terrain's mirrored maps, as the tile builder needs them: normalised heights
/// (res × res, row z), the holes map ((res − 1)², true = solid, may be empty = no holes) and the alphamap
/// (W × H × L, may be empty).
/// </summary>
internal readonly struct TerrainTileInput
{
    private readonly float[] heights;
    private readonly bool[] solid;
    private readonly float[] alphamap;
    private readonly int alphaWidth, alphaHeight, alphaLayers;

    public TerrainTileInput(int resolution, Vector3 heightmapScale, float[] heights, bool[] solid,
        float[] alphamap, int alphaWidth, int alphaHeight, int alphaLayers)
    {
        if (resolution < 2) throw new ArgumentOutOfRangeException(nameof(resolution));
        if (heights.Length < resolution * resolution) throw new ArgumentException("Height mirror smaller than the heightmap.", nameof(heights));
        Resolution = resolution;
        HeightmapScale = heightmapScale;
        this.heights = heights;
        this.solid = solid;
        this.alphamap = alphamap;
        bool hasAlpha = alphaWidth > 1 && alphaHeight > 1 && alphaLayers > 0 && alphamap.Length >= alphaWidth * alphaHeight * alphaLayers;
        this.alphaWidth = hasAlpha ? alphaWidth : 0;
        this.alphaHeight = hasAlpha ? alphaHeight : 0;
        this.alphaLayers = hasAlpha ? alphaLayers : 0;
    }

    public int Resolution { get; }
    public Vector3 HeightmapScale { get; }

    public float Height(int x, int z) => heights[z * Resolution + x];

    public bool IsSolid(int cellX, int cellZ)
    {
        int holesRes = Resolution - 1;
        return solid.Length < holesRes * holesRes || solid[cellZ * holesRes + cellX];
    }

    /// <summary>Writes the weights of layers 0..3 at heightmap sample (x, z) as RGBA8, bilinear over the alphamap.</summary>
    public void LayerWeights(int x, int z, Span<byte> rgba)
    {
        if (alphaLayers == 0)
        {
            rgba[0] = 255; rgba[1] = 0; rgba[2] = 0; rgba[3] = 0;
            return;
        }
        float px = (float)x / (Resolution - 1) * (alphaWidth - 1);
        float pz = (float)z / (Resolution - 1) * (alphaHeight - 1);
        int ix = Math.Clamp((int)px, 0, alphaWidth - 2), iz = Math.Clamp((int)pz, 0, alphaHeight - 2);
        float fx = px - ix, fz = pz - iz;
        int layers = Math.Min(alphaLayers, Shaders.LayerCount);
        for (int k = 0; k < Shaders.LayerCount; k++)
        {
            float w = 0f;
            if (k < layers)
            {
                float w00 = Alpha(ix, iz, k), w10 = Alpha(ix + 1, iz, k);
                float w01 = Alpha(ix, iz + 1, k), w11 = Alpha(ix + 1, iz + 1, k);
                w = (1 - fz) * ((1 - fx) * w00 + fx * w10) + fz * ((1 - fx) * w01 + fx * w11);
            }
            rgba[k] = (byte)Math.Clamp((int)(w * 255f + 0.5f), 0, 255);
        }
    }

    private float Alpha(int x, int z, int layer) => alphamap[(z * alphaWidth + x) * alphaLayers + layer];
}
