using System.Runtime.CompilerServices;

namespace Quarrix;

/// <summary>
/// Walks the indices start … start + count − 1 of a grid (i = x · S² + y · S + z) as runs of consecutive z: each
/// run stays in one (x, y) row and ends at the row's end or at the range's end, and the next run starts at z = 0
/// of the next y (then the next x). The batch paths of the voxel jobs share their per-row work (an altitude, a
/// reach test, a row of heights) over each run.
/// </summary>
/// <example>
/// <code>
/// var rows = new VoxelRowWalker(grid, start, count);
/// while (rows.MoveNext())
/// {
///     // rows.Index … rows.Index + rows.Run − 1 are (rows.X, rows.Y, rows.Z … rows.Z + rows.Run − 1).
/// }
/// </code>
/// </example>
/// <remarks>A plain value on the stack: no allocation, nothing shared between threads.</remarks>
public ref struct VoxelRowWalker
{
    private readonly int size;
    private readonly int end;

    /// <summary>
    /// A walk over <paramref name="count"/> indices from <paramref name="start"/> of <paramref name="grid"/>'s grid,
    /// placed before its first run. The caller keeps the range inside the grid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public VoxelRowWalker(in VoxelGridIndex grid, int start, int count)
    {
        size = grid.SizeVox;
        end = start + count;
        Index = start;
        Run = 0;
        grid.Decompose(start, out X, out Y, out Z);
    }

    /// <summary>x of the current run.</summary>
    public int X;

    /// <summary>y of the current run.</summary>
    public int Y;

    /// <summary>z of the current run's first index; the run covers z … z + <see cref="Run"/> − 1.</summary>
    public int Z;

    /// <summary>Grid index of the current run's first voxel.</summary>
    public int Index;

    /// <summary>Indices in the current run (at least 1 after <see cref="MoveNext"/> returned true).</summary>
    public int Run;

    /// <summary>Steps to the next run; false once the range is done.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MoveNext()
    {
        if (Run != 0)
        {
            Index += Run;
            Z = 0;
            if (++Y == size)
            {
                Y = 0;
                X++;
            }
        }

        Run = Math.Min(size - Z, end - Index);
        return Run > 0;
    }
}
