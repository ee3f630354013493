using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>Terrain coordinate helpers.</summary>
public static class TerrainUtils
{
    /// <summary>A normalised terrain position scaled by the terrain's size (terrain-local; the terrain's world position is not added).</summary>
    public static Vector3 UVToWorldPosition(TerrainData terrainData, Vector3 uvPosition) => uvPosition * terrainData.Size;
}
