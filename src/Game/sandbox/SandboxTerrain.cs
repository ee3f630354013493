using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The sandbox's generated ground: rolling hills around a winding valley, with four texture layers (grass,
/// dirt, rock, sand) painted by slope and height. The same seed always gives the same terrain.
/// </summary>
public static class SandboxTerrain
{
    /// <summary>Heightmap samples per side.</summary>
    public const int Resolution = 513;

    /// <summary>Layer indices, in the order of <see cref="TerrainData.TerrainLayers"/>.</summary>
    public const int GrassLayer = 0, DirtLayer = 1, RockLayer = 2, SandLayer = 3;

    /// <summary>World size: one unit per heightmap cell, 80 units of height range.</summary>
    public static readonly Vector3 Size = new(Resolution - 1, 80f, Resolution - 1);

    public static readonly string[] LayerNames = ["Grass", "Dirt", "Rock", "Sand"];

    /// <summary>
    /// Builds the heightmap and the alphamaps, <paramref name="resolution"/> samples per side (the same hills spread
    /// over one unit per cell: a larger resolution is a larger valley).
    /// </summary>
    public static TerrainData Create(int seed = 7, int resolution = Resolution)
    {
        var noise = new ValueNoise(seed);
        int res = resolution, alphaRes = resolution - 1;
        Vector3 size = new(resolution - 1, Size.Y, resolution - 1);
        var data = new TerrainData(res, size, alphaRes, LayerNames.Length) { Name = "Sandbox terrain" };
        data.TerrainLayers =
        [
            new TerrainLayer { Name = LayerNames[GrassLayer], TileSize = new Vector2(6f, 6f) },
            new TerrainLayer { Name = LayerNames[DirtLayer], TileSize = new Vector2(5f, 5f) },
            new TerrainLayer { Name = LayerNames[RockLayer], TileSize = new Vector2(8f, 8f) },
            new TerrainLayer { Name = LayerNames[SandLayer], TileSize = new Vector2(4f, 4f) },
        ];

        var heights = new float[res, res];
        for (int z = 0; z < res; z++)
        {
            for (int x = 0; x < res; x++)
            {
                heights[z, x] = HeightAt(noise, (float)x / (res - 1), (float)z / (res - 1));
            }
        }

        data.SetHeights(0, 0, heights);

        var alpha = new float[alphaRes, alphaRes, LayerNames.Length];
        Span<float> weights = stackalloc float[4];
        for (int z = 0; z < alphaRes; z++)
        {
            for (int x = 0; x < alphaRes; x++)
            {
                float u = (x + 0.5f) / alphaRes, v = (z + 0.5f) / alphaRes;
                float height = data.GetInterpolatedHeight(u, v) / size.Y;
                Vector3 normal = data.GetInterpolatedNormal(u, v);
                Paint(noise, u, v, height, 1f - normal.Y, weights);
                for (int l = 0; l < weights.Length; l++)
                {
                    alpha[z, x, l] = weights[l];
                }
            }
        }

        data.SetAlphamaps(0, 0, alpha);
        return data;
    }

    /// <summary>Normalised height (0..1) at terrain fractions (u, v): hills, a valley along z = 0.5 and a rim.</summary>
    public static float HeightAt(in ValueNoise noise, float u, float v)
    {
        float hills = 0.28f + 0.32f * noise.Fbm(u * 5f, v * 5f, 5);
        float rolling = 0.06f * MathF.Sin(u * 9.1f + 0.4f) * MathF.Cos(v * 7.3f - 0.2f);
        float centre = 0.5f + 0.07f * MathF.Sin(u * 6.5f) + 0.03f * MathF.Sin(u * 15f + 1.3f);
        float across = (v - centre) / 0.11f;
        float valley = MathF.Exp(-across * across);
        float floor = 0.16f + 0.02f * noise.Sample(u * 40f, v * 40f);
        float rim = Smooth(0.82f, 1f, MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) * 2f) * 0.25f;
        float h = (hills + rolling) * (1f - valley) + floor * valley + rim;
        return Math.Clamp(h, 0.05f, 1f);
    }

    /// <summary>Layer weights (summing to one) for a point of the given height and slope (1 − normal.y).</summary>
    private static void Paint(in ValueNoise noise, float u, float v, float height, float slope, Span<float> weights)
    {
        float rock = Smooth(0.10f, 0.22f, slope + 0.04f * (noise.Sample(u * 60f, v * 60f) - 0.5f));
        rock = MathF.Max(rock, Smooth(0.58f, 0.7f, height));
        float sand = (1f - rock) * (1f - Smooth(0.17f, 0.205f, height + 0.015f * noise.Sample(u * 35f, v * 35f)));
        float dirt = (1f - rock - sand) * Smooth(0.5f, 0.75f, noise.Fbm(u * 12f + 3f, v * 12f - 5f, 3));
        float grass = MathF.Max(0f, 1f - rock - sand - dirt);
        weights[GrassLayer] = grass;
        weights[DirtLayer] = dirt;
        weights[RockLayer] = rock;
        weights[SandLayer] = sand;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
