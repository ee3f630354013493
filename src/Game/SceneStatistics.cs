using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>Figures about the running scene for a host's statistics overlay, so the host needs no library types.</summary>
public static class SceneStatistics
{
    /// <summary>Reused by <see cref="CountVoxelChunks"/> on its thread, and empty between calls.</summary>
    [ThreadStatic]
    private static List<VoxelChunk>? scratch;

    /// <summary>Number of voxel chunks (diggable ground pieces) in the engine's scene. Main thread only.</summary>
    public static int CountVoxelChunks(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        List<VoxelChunk> chunks = scratch ??= new List<VoxelChunk>();
        engine.FindAll(chunks);
        int count = chunks.Count;
        chunks.Clear();
        return count;
    }
}
