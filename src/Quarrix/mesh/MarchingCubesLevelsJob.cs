using System.Diagnostics.CodeAnalysis;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// The extractions of up to three levels of detail of one chunk as one parallel job: index
/// level · <see cref="CellsPerLevel"/> + i is cell index i of that level's <see cref="MarchingCubesJob"/>. Each
/// level writes its own output buffers and counters, so the levels run side by side on the workers and a chunk's
/// stroke wakes them once instead of once per level.
/// </summary>
/// <remarks>
/// Every index reaches exactly the cell index of its level's job, and every run is cut at the level boundaries
/// and handed to that level's own run path, so each level's output is what its job alone writes for the same
/// runs (run index by index, byte for byte the bytes of its own cell-by-cell path).
/// </remarks>
public struct MarchingCubesLevelsJob : IJobParallelForBatch
{
    /// <summary>Most levels of one job.</summary>
    public const int MaxLevels = 3;

    private MarchingCubesJob level0;
    private MarchingCubesJob level1;
    private MarchingCubesJob level2;

    /// <summary>Creates a job over <paramref name="levels"/> levels of <paramref name="cellsPerLevel"/> cell indices each.</summary>
    public MarchingCubesLevelsJob(int levels, int cellsPerLevel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(levels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(levels, MaxLevels);
        ArgumentOutOfRangeException.ThrowIfNegative(cellsPerLevel);
        Levels = levels;
        CellsPerLevel = cellsPerLevel;
    }

    /// <summary>Number of levels in the job.</summary>
    public readonly int Levels { get; }

    /// <summary>Cell indices of each level (the grid's voxel count).</summary>
    public readonly int CellsPerLevel { get; }

    /// <summary>Indices of the whole job.</summary>
    public readonly int Count => Levels * CellsPerLevel;

    /// <summary>The extraction of level slot <paramref name="level"/>.</summary>
    [UnscopedRef]
    public ref MarchingCubesJob Level(int level)
    {
        switch (level)
        {
            case 0: return ref level0;
            case 1: return ref level1;
            case 2: return ref level2;
            default: throw new ArgumentOutOfRangeException(nameof(level), level, "A levels job holds levels 0 to 2.");
        }
    }

    /// <summary>Extracts cell index <paramref name="index"/> mod <see cref="CellsPerLevel"/> of level index ÷ <see cref="CellsPerLevel"/>; out-of-range indices do nothing.</summary>
    public void Execute(int index)
    {
        int cells = CellsPerLevel;
        if (cells <= 0 || index < 0 || index >= Count)
        {
            return;
        }

        int level = index / cells;
        Level(level).Execute(index - level * cells);
    }

    /// <summary>Extracts a run of indices, split at level boundaries, each part through its level's own run path.</summary>
    public void ExecuteRange(int start, int count)
    {
        int cells = CellsPerLevel;
        int end = Math.Min(start + count, Count);
        if (cells <= 0 || start < 0)
        {
            return;
        }

        while (start < end)
        {
            int level = start / cells;
            int levelStart = level * cells;
            int run = Math.Min(end, levelStart + cells) - start;
            Level(level).ExecuteRange(start - levelStart, run);
            start += run;
        }
    }
}
