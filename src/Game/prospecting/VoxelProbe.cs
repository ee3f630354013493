using System.Numerics;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// Reads whether the ground is solid at a world point: from the nearest voxel of the chunk that holds it, or, where
/// no chunk has been made yet (ground never dug), from the terrain's own height.
/// </summary>
public static class VoxelProbe
{
    public static bool IsSolid(QuarrixSystem system, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(system);
        Vector3 p = world - system.Terrain.GetPosition();
        Vector3 hs = system.HeightmapScale;
        if (!system.IsInitialized || hs.X <= 0f || hs.Z <= 0f)
            return p.Y < system.Terrain.SampleHeight(world);
        var voxel = new Vector3i((int)MathF.Round(p.X / hs.X), (int)MathF.Round(p.Y / hs.Y), (int)MathF.Round(p.Z / hs.Z));
        int n = system.SizeOfMesh;
        var chunkPosition = new Vector3i(FloorDiv(voxel.x, n), FloorDiv(voxel.y, n), FloorDiv(voxel.z, n));
        if (system.GetChunk(chunkPosition, out Chunk chunk) && chunk.VoxelChunk is { voxelArray: { } voxels })
        {
            int s = system.SizeVox;
            int x = voxel.x - chunkPosition.x * n, y = voxel.y - chunkPosition.y * n, z = voxel.z - chunkPosition.z * n;
            int index = (x * s + y) * s + z;
            if ((uint)index < (uint)voxels.Length)
                return voxels[index].Value < 0f;
        }
        return p.Y < system.Terrain.SampleHeight(world);
    }

    private static int FloorDiv(int a, int n) => a >= 0 ? a / n : -((-a + n - 1) / n);
}
