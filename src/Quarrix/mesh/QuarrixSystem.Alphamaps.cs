using Prospector.Platform;

namespace Quarrix;

public sealed partial class QuarrixSystem
{
    /// <summary>
    /// The terrain's alphamap texels from <paramref name="from"/> (inclusive) to <paramref name="to"/>
    /// (exclusive), x-major: layer k of block texel (i, j) is entry (i × height + j) × layers + k. Texels the
    /// terrain does not return weigh 0. Main thread.
    /// </summary>
    public float[] GrabAlphamaps(Vector2i from, Vector2i to, out int alphamapCount)
    {
        TerrainData tData = Terrain.TerrainData;
        int width = to.x - from.x;
        int height = to.y - from.y;
        alphamapCount = tData.AlphamapLayers;
        if (width <= 0 || height <= 0 || alphamapCount <= 0)
        {
            return [];
        }

        float[,,]? block = tData.GetAlphamaps(from.x, from.y, width, height);
        if (block is not null)
        {
            alphamapCount = block.GetLength(2);
        }
        int layers = alphamapCount;
        var result = new float[width * height * layers];
        if (block is null)
        {
            return result;
        }

        int rows = Math.Min(block.GetLength(0), height);
        int columns = Math.Min(block.GetLength(1), width);
        for (int i = 0; i < columns; i++)
        {
            for (int j = 0; j < rows; j++)
            {
                int entry = (i * height + j) * layers;
                for (int k = 0; k < layers; k++)
                {
                    result[entry + k] = block[j, i, k];
                }
            }
        }
        return result;
    }
}
