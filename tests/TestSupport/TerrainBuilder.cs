using System.Numerics;
using Prospector.Platform;

namespace Prospector.TestSupport;

/// <summary>
/// Terrains for tests: heightmaps filled from a function of the sample (x, z) or flat, and terrain objects that
/// carry them. Heights are normalised (0 to 1 of the size's height) unless a method says world units.
/// </summary>
public static class TerrainBuilder
{
    /// <summary>A heightmap of <paramref name="resolution"/>² samples over <paramref name="size"/>; sample (x, z) at normalised <paramref name="height"/>(x, z).</summary>
    public static TerrainData Heightmap(int resolution, Vector3 size, Func<int, int, float> height, string? name = null)
    {
        var data = new TerrainData(resolution, size);
        if (name != null)
            data.Name = name;
        var heights = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
        {
            for (int x = 0; x < resolution; x++)
                heights[z, x] = height(x, z);
        }

        data.SetHeights(0, 0, heights);
        return data;
    }

    /// <summary>A heightmap whose sample (x, z) stands <paramref name="worldHeight"/>(x, z) world units above the terrain's base.</summary>
    public static TerrainData WorldHeightmap(int resolution, Vector3 size, Func<int, int, float> worldHeight, string? name = null) =>
        Heightmap(resolution, size, (x, z) => worldHeight(x, z) / size.Y, name);

    /// <summary>A flat heightmap at normalised <paramref name="height"/>.</summary>
    public static TerrainData Flat(int resolution, Vector3 size, float height, string? name = null) =>
        Heightmap(resolution, size, (_, _) => height, name);

    /// <summary>A terrain object named <paramref name="name"/> at <paramref name="position"/> carrying <paramref name="data"/>.</summary>
    public static Terrain Add(Engine engine, string name, TerrainData data, Vector3 position = default, int layer = 0)
    {
        using EngineScope scope = engine.Enter();
        var terrainObject = new SceneObject(engine, name) { Layer = layer };
        terrainObject.Transform.Position = position;
        Terrain terrain = terrainObject.AddComponent<Terrain>();
        terrain.TerrainData = data;
        return terrain;
    }
}
