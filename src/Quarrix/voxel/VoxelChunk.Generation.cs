using System.Diagnostics.CodeAnalysis;
using Prospector.Platform;

namespace Quarrix;

/// <summary>Filling the grid and its columns from the terrain, and re-following a changed terrain.</summary>
public sealed partial class VoxelChunk
{
    /// <summary>Indices per batch of the generation and refresh jobs.</summary>
    public const int JobBatchSize = 64;

    /// <summary>
    /// Fills the height and vertical-normal columns of the chunk whose local voxel (0, 0, 0) is
    /// <paramref name="chunkVoxelPosition"/> (its y is not used) from the system's height source. Arrays of
    /// the right length are reused and overwritten; missing ones (or ones of another length) are allocated.
    /// </summary>
    public static void FeedHeights(QuarrixSystem quarrix, Vector3i chunkVoxelPosition, [NotNull] ref float[]? heightArray, [NotNull] ref float[]? verticalNormalArray)
    {
        ArgumentNullException.ThrowIfNull(quarrix);
        FeedHeights(quarrix.HeightFeeder, quarrix.SizeVox, chunkVoxelPosition, ref heightArray, ref verticalNormalArray);
    }

    internal static void FeedHeights(IHeightFeeder feeder, int sizeVox, Vector3i chunkVoxelPosition, [NotNull] ref float[]? heightArray, [NotNull] ref float[]? verticalNormalArray)
    {
        int n = sizeVox;
        int columns = n * n;
        if (heightArray == null || heightArray.Length != columns)
        {
            heightArray = new float[columns];
        }

        if (verticalNormalArray == null || verticalNormalArray.Length != columns)
        {
            verticalNormalArray = new float[columns];
        }

        float[] heights = heightArray;
        float[] normals = verticalNormalArray;
        for (int i = 0; i < n; i++)
        {
            int x = chunkVoxelPosition.x + i;
            int row = i * n;
            for (int j = 0; j < n; j++)
            {
                int z = chunkVoxelPosition.z + j;
                heights[row + j] = feeder.GetHeight(x, z);
                normals[row + j] = feeder.GetVerticalNormal(x, z);
            }
        }
    }

    /// <summary>
    /// Fills the grid from the height column: every voxel gets its altitude minus the terrain height of its
    /// column (negative below the surface), unaltered, textures 0 and 0, no blend, no weights. A missing grid
    /// (or one of another length) is allocated; an existing one is overwritten.
    /// </summary>
    public static void GenerateVoxels(QuarrixSystem quarrix, float[] heightArray, int chunkAltitude, [NotNull] ref Voxel[]? voxelArray)
    {
        ArgumentNullException.ThrowIfNull(quarrix);
        GenerateVoxels(quarrix.SizeVox, heightArray, chunkAltitude, ref voxelArray);
    }

    internal static void GenerateVoxels(int sizeVox, float[] heightArray, int chunkAltitude, [NotNull] ref Voxel[]? voxelArray)
    {
        ArgumentNullException.ThrowIfNull(heightArray);
        int n = sizeVox;
        int n2 = n * n;
        int n3 = n2 * n;
        if (heightArray.Length < n2)
        {
            throw new ArgumentException($"The height column holds {heightArray.Length} entries; a grid of {n} voxels per axis needs {n2}.", nameof(heightArray));
        }

        if (voxelArray == null || voxelArray.Length != n3)
        {
            voxelArray = new Voxel[n3];
        }

        // The job writes every entry and nothing reads the grid meanwhile, so it fills the grid directly;
        // it reads a copy of the heights.
        float[] heights = VoxelGridScratch.Heights(n2);
        heightArray.AsSpan(0, n2).CopyTo(heights);
        var job = VoxelGenerationJob.Create(chunkAltitude, n, heights, voxelArray);
        JobRunner.Run(ref job, n3, JobBatchSize);
    }

    /// <summary>
    /// Re-derives the voxels that still follow the terrain (unaltered or on the surface ring of an edit) from
    /// the current height column, keeping their properties; edited voxels keep their records. Does nothing
    /// without a grid or a height column.
    /// </summary>
    public void RefreshVoxels()
    {
        Voxel[]? grid = voxelArray;
        float[]? columns = heightArray;
        if (grid == null || columns == null)
        {
            return;
        }

        int n = sizeVox;
        int n2 = n * n;
        if (grid.Length != n2 * n || columns.Length < n2)
        {
            Engine.Log.Error("Cannot refresh the voxels of chunk " + chunkPosition + ": its grid holds " + grid.Length
                + " voxels and its height column " + columns.Length + " entries, not a grid of " + n + " voxels per axis.");
            return;
        }

        // The job reads a copy of the heights and rewrites the grid in place: each index reads only the voxel
        // it writes, so a copy of the grid would give the same bytes for one more pass over them.
        float[] heights = VoxelGridScratch.Heights(n2);
        columns.AsSpan(0, n2).CopyTo(heights);

        var job = VoxelRefreshJob.Create(voxelPosition.y, n, heights, grid, null);
        JobRunner.Run(ref job, grid.Length, JobBatchSize);
        MarkGridChanged();
    }
}
