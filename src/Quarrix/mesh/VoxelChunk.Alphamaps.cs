using System.Numerics;
using Prospector.Platform;

namespace Quarrix;

public sealed partial class VoxelChunk
{
    /// <summary>
    /// Takes a copy of the terrain's alphamap texels around the chunk (one texel of margin before, three after,
    /// clamped to the alphamap) into <see cref="alphamapArray"/>, with its size and origin. Main thread.
    /// </summary>
    public void FeedAlphamaps()
    {
        TerrainData tData = SystemForMesh.Terrain.TerrainData;
        int w = tData.AlphamapWidth;
        int h = tData.AlphamapHeight;
        Vector3 size = tData.Size;
        Vector3 hs = SystemForMesh.HeightmapScale;
        int n = SystemForMesh.SizeOfMesh;

        float ax = worldPosition.X / size.X * w;
        float az = worldPosition.Z / size.Z * h;
        float bx = (worldPosition.X + hs.X * n) / size.X * w;
        float bz = (worldPosition.Z + hs.Z * n) / size.Z * h;

        var from = new Vector2i(Clamp(FloorToInt(ax) - 1, w), Clamp(FloorToInt(az) - 1, h));
        var to = new Vector2i(Clamp(CeilToInt(bx) + 3, w), Clamp(CeilToInt(bz) + 3, h));

        alphamapArray = SystemForMesh.GrabAlphamaps(from, to, out int layers);
        alphamapArraySize = new Vector3i(Math.Max(to.x - from.x, 0), Math.Max(to.y - from.y, 0), layers);
        alphamapArrayOrigin = from;
    }

    private static int Clamp(int value, int max) => Math.Min(Math.Max(value, 0), max);

    private static int FloorToInt(float value) => float.IsFinite(value) ? (int)Math.Clamp(MathF.Floor(value), int.MinValue / 2, int.MaxValue / 2) : 0;

    private static int CeilToInt(float value) => float.IsFinite(value) ? (int)Math.Clamp(MathF.Ceiling(value), int.MinValue / 2, int.MaxValue / 2) : 0;
}
