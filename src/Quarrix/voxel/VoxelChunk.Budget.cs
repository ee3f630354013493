using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quarrix;

// Dropping and reading back the grid under the system's voxel grid budget (QuarrixSystem.VoxelGridBudget).
// A grid may be dropped only while it is exactly what its next Load gives back: read from its voxel file and not
// changed since, written by a persist and not changed since, or (with persistence off, no file) generated from the
// heights and not changed since. Every change lists the grid for the next persist (EnsureChunkWillBePersisted),
// which marks it changed, so an edit is never dropped before it is on disk. Dropping keeps everything else: the
// height and normal columns, the alphamap block, the altered region and the chunk's meshes and collider.
public sealed partial class VoxelChunk
{
    // True while the grid equals what Load would read or generate now (see the top of this file).
    private bool gridMatchesSource;

    // True from a drop until the next load brings the grid back.
    private bool gridDropped;

    /// <summary>The system's use count at the last load or edit of this grid; the least recent are dropped first.</summary>
    internal long lastUse;

    /// <summary>True when the grid has been dropped under the system's budget and is read back at its next use.</summary>
    public bool IsGridDropped => gridDropped && voxelArray == null;

    /// <summary>True while the grid in memory equals what its next load would give back, so dropping it loses nothing.</summary>
    public bool GridMatchesSource => gridMatchesSource;

    /// <summary>Marks the grid as changed since its file (or its generation): it is kept until a persist writes it.</summary>
    internal void MarkGridChanged() => gridMatchesSource = false;

    /// <summary>
    /// True when the grid is loaded, unchanged since its source, not listed in <paramref name="listed"/> (the persistence
    /// set), holds no pre-stroke copy of a smooth stroke in progress, and its runtime voxel file did not fail to load
    /// (a reload would then read another grid than the one shown).
    /// </summary>
    internal bool CanDropGrid(HashSet<VoxelChunk>? listed) =>
        voxelArray != null && gridMatchesSource && voxelArrayBeforeSmooth == null && fileInTheWay == null
        && (listed == null || !listed.Contains(this));

    /// <summary>
    /// Lets the grid go (its array to the system's spares); <see cref="Chunk.LazyLoad"/> reads it back from its file at
    /// its next use.
    /// </summary>
    internal void DropGrid(QuarrixSystem system)
    {
        Voxel[]? grid = voxelArray;
        voxelArray = null;
        gridDropped = true;
        if (grid != null)
        {
            system.ReturnSpareGrid(grid);
        }
    }

    /// <summary>
    /// Reads a dropped grid back from its runtime voxel file straight into a spare array, with no copy of the file's
    /// bytes; false (nothing changed) when the grid is not dropped or the file is not there with the right length,
    /// and the general load then takes over and reports whatever is wrong.
    /// </summary>
    private bool TryReadBackDroppedGrid(QuarrixSystem system, string path)
    {
        if (!gridDropped || voxelArray != null)
        {
            return false;
        }

        int count = sizeVox * sizeVox * sizeVox;
        Voxel[] grid = system.TakeSpareGrid(count);
        Span<byte> destination = MemoryMarshal.AsBytes(grid.AsSpan());
        try
        {
            using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (RandomAccess.GetLength(file) == destination.Length)
            {
                int done = 0;
                int read;
                while (done < destination.Length && (read = RandomAccess.Read(file, destination[done..], done)) > 0)
                {
                    done += read;
                }

                if (done == destination.Length)
                {
                    voxelArray = grid;
                    return true;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The general load reads the file once more and reports why it cannot.
        }

        system.ReturnSpareGrid(grid);
        return false;
    }
}
