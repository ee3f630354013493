using System.Runtime.CompilerServices;

namespace Quarrix;

/// <summary>
/// Splits a grid index i = x · S² + y · S + z into (x, y, z) for a grid of S voxels per axis, without
/// hardware division: the per-voxel jobs do this once per index. Multiplying by ⌈2³² / S⌉ and keeping the
/// high half gives the exact quotient for every i below 2³² / S, which holds for all indices of grids up to
/// 255 voxels per axis; larger grids fall back to plain division.
/// </summary>
public readonly struct VoxelGridIndex
{
    /// <summary>Largest grid edge for which the multiply-high quotient is exact for every index.</summary>
    public const int MaxFastSize = 255;

    private readonly int size;
    private readonly ulong reciprocal;

    /// <summary>The decomposition for a grid of <paramref name="sizeVox"/> voxels per axis; a plain value, safe to copy into jobs.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="sizeVox"/> is below 1.</exception>
    public VoxelGridIndex(int sizeVox)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sizeVox, 1);
        size = sizeVox;
        reciprocal = sizeVox <= MaxFastSize ? ((1UL << 32) + (ulong)sizeVox - 1) / (ulong)sizeVox : 0;
    }

    /// <summary>Voxels per axis of the grid this decomposes; 0 for a default-constructed value.</summary>
    public int SizeVox => size;

    /// <summary>x = i ÷ S², y = (i mod S²) ÷ S, z = i mod S.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Decompose(int index, out int x, out int y, out int z)
    {
        int s = size;
        if (reciprocal != 0)
        {
            int q = (int)(((ulong)(uint)index * reciprocal) >> 32);
            z = index - q * s;
            x = (int)(((ulong)(uint)q * reciprocal) >> 32);
            y = q - x * s;
        }
        else
        {
            int q = index / s;
            z = index - q * s;
            x = q / s;
            y = q - x * s;
        }
    }

    /// <summary>
    /// x = i ÷ <paramref name="sizeVox2"/>, y = (i − x · sizeVox2) ÷ <paramref name="sizeVox"/>, z the rest, by plain
    /// division: the form for a job that holds only its sizes (an index-by-index path, or sizes that do not agree).
    /// Both sizes must be at least 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Decompose(int index, int sizeVox, int sizeVox2, out int x, out int y, out int z)
    {
        x = index / sizeVox2;
        int rest = index - x * sizeVox2;
        y = rest / sizeVox;
        z = rest - y * sizeVox;
    }

    /// <summary>
    /// Steps (x, y) to the start of the next row of a grid of <paramref name="sizeVox"/> voxels per axis: the next
    /// y, then the next x. The batch paths walk their range as runs of consecutive z and call this after each run.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void NextRow(int sizeVox, ref int x, ref int y)
    {
        if (++y == sizeVox)
        {
            y = 0;
            x++;
        }
    }
}
