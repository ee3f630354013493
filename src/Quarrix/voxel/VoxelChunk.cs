using Prospector.Platform;

namespace Quarrix;

/// <summary>The voxel grid of one chunk with the terrain height and normal columns under it.</summary>
public sealed partial class VoxelChunk : Component
{
}
