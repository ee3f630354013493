using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Fills a chunk grid from its height column: each voxel's value is its altitude minus the terrain height of
/// its column, with all properties cleared. One index per voxel; each index writes only its own voxel.
/// </summary>
/// <remarks>Build it with <see cref="Create"/>; a job filled field by field also works, with plain division.</remarks>
public struct VoxelGenerationJob : IJobParallelForBatch
{
    /// <summary>Altitude of row 0 (the chunk's voxel position y).</summary>
    public int ChunkAltitude;

    /// <summary>Voxels per axis of the grid.</summary>
    public int SizeVox;

    /// <summary><see cref="SizeVox"/>², the stride of x in <see cref="Voxels"/>.</summary>
    public int SizeVox2;

    /// <summary>Height column, x · <see cref="SizeVox"/> + z. Read only.</summary>
    public float[] Heights;

    /// <summary>Output grid, x · <see cref="SizeVox2"/> + y · <see cref="SizeVox"/> + z; every entry is written.</summary>
    public Voxel[] Voxels;

    private VoxelGridIndex grid;

    /// <summary>
    /// A job over <paramref name="voxels"/> (sizeVox³ entries) with <paramref name="chunkAltitude"/> as row 0's
    /// altitude; it carries the fast index decomposition. The arrays are borrowed, not copied: keep them alive and
    /// unchanged by others until the run has been waited for.
    /// </summary>
    public static VoxelGenerationJob Create(int chunkAltitude, int sizeVox, float[] heights, Voxel[] voxels) => new()
    {
        ChunkAltitude = chunkAltitude,
        SizeVox = sizeVox,
        SizeVox2 = sizeVox * sizeVox,
        Heights = heights,
        Voxels = voxels,
        grid = new VoxelGridIndex(sizeVox),
    };

    /// <summary>
    /// Writes voxel <paramref name="index"/>: value float(<see cref="ChunkAltitude"/> + y) − height of column
    /// (x, z), properties 0. Runs on worker threads.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Execute(int index)
    {
        int x, y, z;
        if (grid.SizeVox == SizeVox)
        {
            grid.Decompose(index, out x, out y, out z);
        }
        else
        {
            VoxelGridIndex.Decompose(index, SizeVox, SizeVox2, out x, out y, out z);
        }

        Voxels[index] = new Voxel((float)(ChunkAltitude + y) - Heights[x * SizeVox + z]);
    }

    /// <summary>
    /// The indices <paramref name="start"/> … start + count − 1 row by row: the index is split once, then each
    /// run of consecutive z shares its altitude and reads its heights in order.
    /// </summary>
    public readonly void ExecuteRange(int start, int count)
    {
        int s = SizeVox;
        int end = start + count;
        Voxel[] voxels = Voxels;
        float[] heights = Heights;
        if (grid.SizeVox != s || SizeVox2 != s * s || start < 0 || count < 0 || end > voxels.Length || heights.Length < s * s
            || end > s * s * s)
        {
            VoxelJobChecks.CountPerIndexFallback();
            for (int i = start; i < end; i++)
            {
                Execute(i);
            }

            return;
        }

        grid.Decompose(start, out int x, out int y, out int z);
        int index = start;
        while (index < end)
        {
            int run = Math.Min(s - z, end - index);
            float altitude = (float)(ChunkAltitude + y);
            ref float height = ref heights[x * s + z];
            ref Voxel voxel = ref voxels[index];
            int k = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                // Four records at a time: the values widened into the low halves, properties 0.
                Vector128<float> altitudes = Vector128.Create(altitude);
                ref ulong words = ref Unsafe.As<Voxel, ulong>(ref voxel);
                for (; k + 4 <= run; k += 4)
                {
                    Vector128<uint> values = (altitudes - Vector128.LoadUnsafe(ref height, (nuint)k)).AsUInt32();
                    Vector256.WidenLower(values.ToVector256Unsafe()).StoreUnsafe(ref words, (nuint)k);
                }
            }

            for (; k < run; k++)
            {
                Unsafe.Add(ref voxel, k) = new Voxel(altitude - Unsafe.Add(ref height, k));
            }

            index += run;
            z = 0;
            VoxelGridIndex.NextRow(s, ref x, ref y);
        }
    }
}
