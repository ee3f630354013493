using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// Re-derives the values of the voxels that still follow the terrain (alteration <see cref="Voxel.Unaltered"/>
/// or <see cref="Voxel.OnSurface"/>) from the height column, keeping their properties; edited voxels keep
/// their whole record. One index per voxel; each index reads only its own voxel and writes only its own voxel.
/// </summary>
/// <remarks>
/// It reads <see cref="Voxels"/> and writes <see cref="VoxelsOut"/>; with no output the input is rewritten in
/// place, which is safe because an index reads nothing but the entry it writes. Build it with <see cref="Create"/>.
/// </remarks>
public struct VoxelRefreshJob : IJobParallelForBatch
{
    /// <summary>Altitude of row 0 (the chunk's voxel position y).</summary>
    public int ChunkAltitude;

    /// <summary>Voxels per axis of the grid.</summary>
    public int SizeVox;

    /// <summary><see cref="SizeVox"/>², the stride of x in <see cref="Voxels"/>.</summary>
    public int SizeVox2;

    /// <summary>Height column, x · <see cref="SizeVox"/> + z. Read only.</summary>
    public float[] Heights;

    /// <summary>The grid as it was; read only unless <see cref="VoxelsOut"/> is none.</summary>
    public Voxel[] Voxels;

    /// <summary>The refreshed grid; every entry is written. None: write into <see cref="Voxels"/>.</summary>
    public Voxel[]? VoxelsOut;

    /// <summary>Alteration codes 0 and 1 leave the three top bits of the properties clear.</summary>
    private const int FollowsTerrainShift = 29;

    private VoxelGridIndex grid;

    /// <summary>
    /// A job that refreshes <paramref name="voxels"/> (sizeVox³ entries) into <paramref name="voxelsOut"/>, or in place
    /// when that is null. The arrays are borrowed: keep them alive and unchanged by others until the run has been
    /// waited for.
    /// </summary>
    public static VoxelRefreshJob Create(int chunkAltitude, int sizeVox, float[] heights, Voxel[] voxels, Voxel[]? voxelsOut) => new()
    {
        ChunkAltitude = chunkAltitude,
        SizeVox = sizeVox,
        SizeVox2 = sizeVox * sizeVox,
        Heights = heights,
        Voxels = voxels,
        VoxelsOut = voxelsOut,
        grid = new VoxelGridIndex(sizeVox),
    };

    /// <summary>
    /// Refreshes voxel <paramref name="index"/>: a voxel of alteration 0 or 1 gets value float(<see cref="ChunkAltitude"/>
    /// + y) − height of column (x, z) with its properties kept; any other voxel is copied unchanged. Runs on worker threads.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Execute(int index)
    {
        Voxel voxel = Voxels[index];
        if ((voxel.properties >> FollowsTerrainShift) == 0)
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

            voxel.Value = (float)(ChunkAltitude + y) - Heights[x * SizeVox + z];
        }

        (VoxelsOut ?? Voxels)[index] = voxel;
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
        Voxel[] output = VoxelsOut ?? voxels;
        float[] heights = Heights;
        if (grid.SizeVox != s || SizeVox2 != s * s || start < 0 || count < 0 || end > voxels.Length || end > output.Length
            || heights.Length < s * s || end > s * s * s)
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
            ref ulong source = ref Unsafe.As<Voxel, ulong>(ref voxels[index]);
            ref ulong target = ref Unsafe.As<Voxel, ulong>(ref output[index]);
            int k = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                // Four records at a time: the fresh values widened into the low halves, the properties kept.
                Vector128<float> altitudes = Vector128.Create(altitude);
                Vector256<ulong> high = Vector256.Create(0xFFFFFFFF00000000UL);
                for (; k + 4 <= run; k += 4)
                {
                    Vector256<ulong> raw = Vector256.LoadUnsafe(ref source, (nuint)k);
                    Vector128<uint> fresh = (altitudes - Vector128.LoadUnsafe(ref height, (nuint)k)).AsUInt32();
                    Vector256<ulong> refreshed = (raw & high) | Vector256.WidenLower(fresh.ToVector256Unsafe());
                    Vector256<ulong> follows = Vector256.Equals(Vector256.ShiftRightLogical(raw, 32 + FollowsTerrainShift), Vector256<ulong>.Zero);
                    Vector256.ConditionalSelect(follows, refreshed, raw).StoreUnsafe(ref target, (nuint)k);
                }
            }

            for (; k < run; k++)
            {
                // Without a branch: the mix of edited and terrain-following voxels has no pattern to predict.
                // The record as one 64-bit word: value bits low, properties high.
                ulong raw = Unsafe.Add(ref source, k);
                ulong keep = (ulong)-(long)Math.Min(raw >> (32 + FollowsTerrainShift), 1UL) | 0xFFFFFFFF00000000UL;
                ulong fresh = BitConverter.SingleToUInt32Bits(altitude - Unsafe.Add(ref height, k));
                Unsafe.Add(ref target, k) = (raw & keep) | (fresh & ~keep);
            }

            index += run;
            z = 0;
            VoxelGridIndex.NextRow(s, ref x, ref y);
        }
    }
}
