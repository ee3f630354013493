using Prospector.Platform;

namespace Quarrix;

// The voxel grid budget: how many chunk grids (314 KB each at the default chunk size of 33) a system keeps in
// memory. After every applied modification and every persist, the grids beyond the budget that can be read back
// unchanged are dropped, least recently loaded or edited first; a dropped grid is read back from its voxel file
// by Chunk.LazyLoad when an edit, a smooth stroke next door or a mesh rebuild needs it. Grids that are changed
// since their file (with persistence on: every grid in the persistence set; with persistence off: every edited
// grid) are never dropped, so the budget holds only while the changes are persisted; it bounds the clean grids
// only. The chunks visited by a modification in progress are never dropped.
public sealed partial class QuarrixSystem
{
    /// <summary>The default <see cref="VoxelGridBudget"/>: 192 grids, about 60 MB at the default chunk size.</summary>
    public const int DefaultVoxelGridBudget = 192;

    private static readonly Comparison<VoxelChunk> LeastRecentFirst = static (a, b) => a.lastUse.CompareTo(b.lastUse);

    // Candidates of one enforcement; reused, so enforcing allocates nothing once it has grown.
    private readonly List<VoxelChunk> droppableGrids = new();

    /// <summary>Arrays of dropped grids kept for the next read-backs, so reading a grid back allocates nothing.</summary>
    private const int MaxSpareGrids = 4;

    // Arrays of dropped grids, all of one length (the grid's voxel count); main thread only.
    private readonly Stack<Voxel[]> spareGrids = new(MaxSpareGrids);

    private int voxelGridBudget = DefaultVoxelGridBudget;

    // Counts grid loads and applied modifications; stamps VoxelChunk.lastUse.
    private long gridUseCount;

    /// <summary>
    /// Voxel grids kept in memory before unchanged ones are dropped (at least 1;
    /// <see cref="DefaultVoxelGridBudget"/> by default). Grids changed since their file are kept whatever the budget.
    /// Read after every applied modification and every persist.
    /// </summary>
    public int VoxelGridBudget
    {
        get => voxelGridBudget;
        set => voxelGridBudget = Math.Max(1, value);
    }

    /// <summary>The number of chunks whose voxel grid is in memory.</summary>
    public int LoadedVoxelGridCount
    {
        get
        {
            if (chunks == null)
            {
                return 0;
            }

            int count = 0;
            foreach (Chunk chunk in chunks.Values)
            {
                if (chunk.IsLoaded)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>
    /// Drops unchanged grids, least recently used first, until at most <see cref="VoxelGridBudget"/> grids are in
    /// memory or none is left to drop; the number dropped.
    /// </summary>
    public int EnforceVoxelGridBudget()
    {
        if (chunks == null)
        {
            return 0;
        }

        int loaded = 0;
        droppableGrids.Clear();
        foreach (Chunk chunk in chunks.Values)
        {
            VoxelChunk? grid = chunk.voxelChunk;
            if (grid == null || !grid.IsLoaded)
            {
                continue;
            }

            loaded++;
            if (grid.CanDropGrid(chunksToPersist) && !builtChunks.ContainsKey(chunk.chunkPosition) && !chunk.IsDestroyed)
            {
                droppableGrids.Add(grid);
            }
        }

        int excess = Math.Min(loaded - voxelGridBudget, droppableGrids.Count);
        if (excess <= 0)
        {
            droppableGrids.Clear();
            return 0;
        }

        droppableGrids.Sort(LeastRecentFirst);
        for (int i = 0; i < excess; i++)
        {
            droppableGrids[i].DropGrid(this);
        }

        droppableGrids.Clear();
        return excess;
    }

    /// <summary>A spare grid array of <paramref name="count"/> voxels (content undefined), or a new one.</summary>
    internal Voxel[] TakeSpareGrid(int count)
    {
        while (spareGrids.Count > 0)
        {
            Voxel[] spare = spareGrids.Pop();
            if (spare.Length == count)
            {
                return spare;
            }
        }

        return new Voxel[count];
    }

    /// <summary>Keeps the array of a dropped grid for a later read-back, up to <see cref="MaxSpareGrids"/>.</summary>
    internal void ReturnSpareGrid(Voxel[] grid)
    {
        if (spareGrids.Count < MaxSpareGrids)
        {
            spareGrids.Push(grid);
        }
    }

    /// <summary>Stamps a grid as used now (loaded or edited).</summary>
    internal void NoteGridUse(VoxelChunk grid) => grid.lastUse = ++gridUseCount;

    /// <summary>
    /// Before the runtime files go: reads back every dropped grid and marks every grid changed, so none is dropped
    /// again (a later load would generate it from the heights instead).
    /// </summary>
    private void ReadBackDroppedGrids()
    {
        if (chunks == null)
        {
            return;
        }

        foreach (Chunk chunk in chunks.Values)
        {
            VoxelChunk? grid = chunk.voxelChunk;
            if (grid == null || chunk.IsDestroyed)
            {
                continue;
            }

            if (grid.IsGridDropped)
            {
                chunk.LazyLoad();
            }

            grid.MarkGridChanged();
        }
    }
}
