using System.Numerics;
using Prospector.Platform;

namespace Prospector.Game;

/// <summary>
/// Digs the terrain on its object by lowering its heightmap: each <see cref="Deform"/> presses a bowl of depth
/// <see cref="damageAmount"/> into a block of <see cref="damageRadius"/> samples round a world position, then keeps
/// every sample between its start height and <see cref="minHeightClamp"/> below it. The start heights are read
/// when the component is created and written back when it is destroyed, so every load of the level starts undug.
/// With <see cref="digRate"/> set, a step lowers the bowl by that rate times the frame time instead, and one
/// uninterrupted dig at one spot stops deepening at <see cref="pitDepth"/>: the finished pit is then the same
/// whatever the frame rate, and it deepens with the time spent digging rather than with the number of frames.
/// </summary>
public sealed class TerrainController : Component
{
    public float heightMapWidth;
    public float heightMapHeight;
    public float damageRadius = 50f;
    public float damageAmount = 0.3f;
    public float minHeightClamp = 0.9f;
    public Terrain? oGTerrainl;
    public float[,]? originalHeights;

    /// <summary>Normalised depth per second of digging at the bowl's centre; 0 lowers it by <see cref="damageAmount"/> per step.</summary>
    public float digRate;

    /// <summary>With <see cref="digRate"/>: the depth at the bowl's centre at which one dig at one spot is finished.</summary>
    public float pitDepth = 0.9f;

    // The dig in progress: its block origin, the last frame it was deepened and how deep its centre is so far.
    // A frame without a step or a new block origin begins a new pit.
    private int pitX0;
    private int pitZ0;
    private int pitFrame = -2;
    private float pitDug;

    // Reused from step to step: the dig block and the whole map read for the clamp.
    private float[,]? block;
    private float[,]? wholeMap;

    protected override void OnCreate()
    {
        oGTerrainl = GetComponent<Terrain>();
        if (oGTerrainl == null)
        {
            Engine.Log.Error($"TerrainController on \"{Name}\" has no terrain on its object");
            return;
        }
        int resolution = oGTerrainl.TerrainData.HeightmapResolution;
        originalHeights = oGTerrainl.TerrainData.GetHeights(0, 0, resolution, resolution);
    }

    /// <summary>One dig step at <paramref name="worldHitPos"/>.</summary>
    public void Deform(Vector3 worldHitPos)
    {
        Engine.Log.Info("Deforming");
        if (oGTerrainl == null || originalHeights == null)
            return;
        TerrainData data = oGTerrainl.TerrainData;
        int resolution = data.HeightmapResolution;
        heightMapWidth = resolution;
        heightMapHeight = resolution;

        Vector3 rel = worldHitPos - oGTerrainl.GetPosition();
        Vector3 size = data.Size;
        int wX = (int)(damageRadius * (size.Z / size.X));
        int wZ = (int)damageRadius;
        int x0 = (int)(rel.X / size.X * heightMapWidth) - wX / 2;
        int z0 = (int)(rel.Z / size.Z * heightMapHeight) - wZ / 2;

        if (wX < 0 || wZ < 0)
        {
            Engine.Log.Error($"TerrainController on \"{Name}\": the dig block size must not be negative (damageRadius {damageRadius})");
            return;
        }
        float depth = StepDepth(x0, z0);
        if (digRate > 0f && !(depth > 0f))
            return;
        if (block == null || block.GetLength(0) != wZ || block.GetLength(1) != wX)
            block = new float[wZ, wX];
        if (!data.GetHeights(x0, z0, block))
            return;
        if (digRate > 0f)
            pitDug += depth;
        data.SetHeights(x0, z0, Lower(block, depth));

        if (wholeMap == null || wholeMap.GetLength(0) != resolution)
            wholeMap = new float[resolution, resolution];
        if (!data.GetHeights(0, 0, wholeMap))
            return;
        int rows = Math.Min((int)heightMapWidth, originalHeights.GetLength(0));
        int cols = Math.Min((int)heightMapHeight, originalHeights.GetLength(1));
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                float o = originalHeights[i, j];
                float h = wholeMap[i, j];
                if (h < o - minHeightClamp)
                    wholeMap[i, j] = o - minHeightClamp;
                else if (h > o)
                    wholeMap[i, j] = o;
            }
        }
        data.SetHeights(0, 0, wholeMap);
    }

    /// <summary>Lowers <paramref name="heightMap"/> ([row, column]) in place with the bowl and returns it.</summary>
    public float[,] radialDeform(float[,] heightMap) => Lower(heightMap, damageAmount);

    /// <summary>How deep this step presses the bowl's centre: <see cref="damageAmount"/>, or the frame's share of the pit.</summary>
    private float StepDepth(int x0, int z0)
    {
        if (!(digRate > 0f))
            return damageAmount;
        int frame = Engine.FrameCount;
        if (x0 != pitX0 || z0 != pitZ0 || frame - pitFrame > 1)
            pitDug = 0f;
        pitX0 = x0;
        pitZ0 = z0;
        pitFrame = frame;
        float depth = Math.Min(digRate * Engine.Time.DeltaTime, pitDepth - pitDug);
        return depth > 0f ? depth : 0f;
    }

    private float[,] Lower(float[,] heightMap, float depth)
    {
        ArgumentNullException.ThrowIfNull(heightMap);
        int rows = heightMap.GetLength(0);
        int cols = heightMap.GetLength(1);
        Engine.Log.Info("Width of heightMap:" + rows);
        Engine.Log.Info("Height of heightMap:" + cols);
        if (rows == 0)
            return heightMap;
        float radius = rows / 4;
        if (radius == 0f)
        {
            // A block of fewer than four rows has no bowl: its centre would be 0 / 0.
            Engine.Log.Error($"TerrainController on \"{Name}\": a dig block of {rows} rows is too small for a bowl; damageRadius must be 4 or more");
            return heightMap;
        }
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                int di = i - rows / 2;
                int dj = j - cols / 2;
                float d = MathF.Sqrt(di * di + dj * dj);
                float t = d / radius;
                heightMap[i, j] -= depth * (1f - MathF.Min(1f, t * t));
            }
        }
        return heightMap;
    }

    protected override void OnDestroy()
    {
        if (oGTerrainl != null && originalHeights != null)
            oGTerrainl.TerrainData.SetHeights(0, 0, originalHeights);
    }
}
