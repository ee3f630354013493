using Prospector.Platform;

namespace Quarrix;

/// <summary>The voxel system of one terrain: its chunk map, scales, cutter and persistence set.</summary>
public sealed partial class QuarrixSystem : Component
{
}
