using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// The level's ground: a square heightmap of 257 samples over 128 × 128 units and 2 units of height range,
/// nearly flat where the round is played and rising to low ridges at its borders, painted grass with a dirt track
/// from the start to the station.
/// </summary>
public static class LevelTerrain
{
    public const int Resolution = 257;
    public static readonly Vector3 Size = new(128f, 2f, 128f);

    /// <summary>Normalised height of the play area.</summary>
    public const float BaseHeight = 0.9f;

    private static readonly ValueNoise Ground = new(7);

    public static TerrainData Create()
    {
        const int alphaRes = 128;
        var data = new TerrainData(Resolution, Size, alphaRes, 4) { Name = "Level terrain" };
        data.TerrainLayers =
        [
            new TerrainLayer { Name = "Grass", TileSize = new Vector2(6f, 6f) },
            new TerrainLayer { Name = "Dirt", TileSize = new Vector2(5f, 5f) },
            new TerrainLayer { Name = "Rock", TileSize = new Vector2(8f, 8f) },
            new TerrainLayer { Name = "Sand", TileSize = new Vector2(4f, 4f) },
        ];
        var heights = new float[Resolution, Resolution];
        for (int z = 0; z < Resolution; z++)
            for (int x = 0; x < Resolution; x++)
                heights[z, x] = HeightAt((float)x / (Resolution - 1), (float)z / (Resolution - 1));
        data.SetHeights(0, 0, heights);

        var alpha = new float[alphaRes, alphaRes, 4];
        for (int z = 0; z < alphaRes; z++)
        {
            for (int x = 0; x < alphaRes; x++)
            {
                float u = (x + 0.5f) / alphaRes, v = (z + 0.5f) / alphaRes;
                float track = 1f - Smooth(0.03f, 0.06f, MathF.Abs(u - 0.5f) + 0.01f * Noise(u * 40f, v * 40f));
                track *= Smooth(0.2f, 0.24f, v) * (1f - Smooth(0.5f, 0.52f, v));
                float yard = 1f - Smooth(0.05f, 0.08f, Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.49f)));
                float dirt = MathF.Max(track, yard);
                float rock = Smooth(0.85f, 0.95f, Edge(u, v)) * (1f - dirt);
                float sand = (1f - dirt - rock) * 0.35f * Smooth(0.6f, 0.85f, Noise(u * 7f, v * 7f));
                alpha[z, x, 0] = MathF.Max(0f, 1f - dirt - rock - sand);
                alpha[z, x, 1] = dirt;
                alpha[z, x, 2] = rock;
                alpha[z, x, 3] = sand;
            }
        }
        data.SetAlphamaps(0, 0, alpha);
        return data;
    }

    /// <summary>Normalised height at (u, v) across the terrain.</summary>
    public static float HeightAt(float u, float v)
    {
        float ripple = 0.025f * (Noise(u * 12f, v * 12f) - 0.5f) + 0.012f * MathF.Sin(u * 23f) * MathF.Cos(v * 19f);
        // The round's ground, round the track from the start to the station, is kept flat.
        float calm = Smooth(0.08f, 0.2f, MathF.Max(MathF.Abs(u - 0.5f) * 1.4f, MathF.Abs(v - 0.4f)));
        float ridge = 0.1f * Smooth(0.7f, 1f, Edge(u, v)) * (0.6f + 0.4f * Noise(u * 9f, v * 9f));
        return Math.Clamp(BaseHeight + ripple * calm + ridge, 0f, 1f);
    }

    private static float Edge(float u, float v) => MathF.Max(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) * 2f;

    internal static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Noise(float x, float y) => Ground.Sample(x, y);
}
