namespace Prospector.Platform;

/// <summary>Heightmap, holes map, alphamaps and trees of one terrain.</summary>
public sealed class TerrainData
{
}
