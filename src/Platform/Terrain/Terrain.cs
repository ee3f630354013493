namespace Prospector.Platform;

/// <summary>The terrain component: places a <see cref="TerrainData"/> in the world.</summary>
public sealed class Terrain : Component
{
}
