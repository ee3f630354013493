using Prospector.Platform;

namespace Quarrix;

// Runtime persistence of a system (write the changed chunks and the holes file into the runtime data folder;
// delete that folder) and the authoring-time version and undo operations, which the running program does not have.
public sealed partial class QuarrixSystem
{
    // RemoveWhere callback of PersistAtRuntime, made once so a persist allocates no delegate.
    private Predicate<VoxelChunk>? persistOrDrop;

    /// <summary>
    /// Writes every voxel grid of the persistence set and the holes file into the runtime data folder. A grid whose
    /// files could not be written, or would replace a file that could not be loaded, is reported (with its path) and
    /// stays in the set for the next persist; the holes file is not written over one that could not be loaded; a grid
    /// whose chunk has left the map since it was listed is dropped without writing, so a removed chunk's files
    /// do not come back.
    /// </summary>
    /// <returns>True when every file was written.</returns>
    public bool PersistAtRuntime()
    {
        HashSet<VoxelChunk>? set = chunksToPersist;
        TerrainCutter? holesCutter = cutter;
        if (set == null || holesCutter == null)
        {
            Engine.Log.Error("QuarrixSystem " + SceneObject.Name + " is not initialised; nothing is persisted.");
            return false;
        }

        string folder = PersistentRuntimePathData;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Could not create the runtime data folder " + folder + ": " + e.Message
                + " Nothing is persisted; the changed chunks stay listed for the next persist.");
            return false;
        }

        set.RemoveWhere(persistOrDrop ??= PersistOrDrop);
        bool written = set.Count == 0;

        string holesPath = GetTransparencyMapRuntimePath();
        try
        {
            // An edit of this frame has its holes queued for the next frame: write them into the map first (a
            // cutter with nothing queued does nothing), so the holes file stored beside the chunks matches them.
            holesCutter.ApplyInternal(true);

            holesCutter.SaveTo(holesPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Could not write the holes file " + holesPath + ": " + e.Message);
            written = false;
        }

        // The grids written now can be read back: the budget may let them go.
        EnforceVoxelGridBudget();
        return written;
    }

    /// <summary>
    /// Deletes the runtime data folder with everything in it. The chunks in memory are not touched. A system without
    /// a folder name of its own shares its folder ("QuarrixData", or its sub-path) with the folders of the other
    /// systems and sub-paths inside it: it deletes only the files directly in that folder, never the folders in it.
    /// </summary>
    public void DeleteDataPersistedAtRuntime()
    {
        string folder = PersistentRuntimePathData;
        if (!Directory.Exists(folder))
        {
            return;
        }

        // The chunks in memory keep what they show: a grid dropped under the budget is read back before its file goes.
        ReadBackDroppedGrids();
        try
        {
            if (BaseFolder.Length > 0)
            {
                Directory.Delete(folder, true);
                return;
            }

            foreach (string file in Directory.GetFiles(folder))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error("Could not delete the runtime data folder " + folder + ": " + e.Message);
        }
    }

    /// <summary>
    /// Undo is an authoring-time facility (it needs the authoring editor, the terrain, the cutter, the internal
    /// folder and the previous version file); the running program never has it.
    /// </summary>
    public bool CanUndo => false;

    /// <summary>Restores the authoring copy to the previous version: versioned chunk files over the current ones, then the versioned holes file.</summary>
    public void UndoRedoFiles()
    {
        long previous = version - 1;
        string folder = InternalPathData;
        if (Directory.Exists(folder))
        {
            RestoreVersionedFiles(folder, VoxelFileExtension, previous);
            RestoreVersionedFiles(folder, VoxelMetadataFileExtension, previous);
        }

        cutter?.LoadFrom(GetVersionedTransparencyMapPath(previous));
    }

    /// <summary>Reports the chunks a version lists but the map lacks, and removes those the version does not list.</summary>
    public void SyncChunksWithVersion(VersionInfo versionInfo)
    {
        ArgumentNullException.ThrowIfNull(versionInfo);
        if (chunks == null)
        {
            return;
        }

        var alive = new HashSet<Vector3i>(versionInfo.AliveChunks, new Vector3iComparer());
        foreach (Vector3i position in versionInfo.AliveChunks)
        {
            if (!chunks.ContainsKey(position))
            {
                Engine.Log.Error("Chunk is missing " + position);
            }
        }

        var dead = new List<Chunk>();
        foreach (KeyValuePair<Vector3i, Chunk> entry in chunks)
        {
            if (!alive.Contains(entry.Key))
            {
                dead.Add(entry.Value);
            }
        }

        foreach (Chunk chunk in dead)
        {
            RemoveChunk(chunk);
        }

        ComputeBounds();
    }

    // Authoring-time version recording, undo and build preparation: nothing to do in the running program.

    /// <summary>Authoring-time persist with an undo snapshot; does nothing at run time (use <see cref="PersistAtRuntime"/>).</summary>
    public void PersistAndRecordUndo(bool force, bool removeUselessChunks)
    {
    }

    /// <summary>Authoring-time undo; does nothing at run time.</summary>
    public void DoUndo()
    {
    }

    /// <summary>Authoring-time write of the data format version file; does nothing at run time.</summary>
    public void PersistQuarrixVersion()
    {
    }

    /// <summary>Authoring-time write of the current version file; does nothing at run time.</summary>
    public void PersistVersion()
    {
    }

    /// <summary>Authoring-time removal of the versions below or above <paramref name="comparandVersion"/>; does nothing at run time.</summary>
    public void DeleteOtherVersions(bool lower, long comparandVersion)
    {
    }

    /// <summary>Authoring-time creation of the data folders; does nothing at run time (persisting creates the runtime folder).</summary>
    public void CreateDirs()
    {
    }

    /// <summary>Authoring-time removal of the system's chunks and data; does nothing at run time (see <see cref="DeleteDataPersistedAtRuntime"/>).</summary>
    public void Clear()
    {
    }

    /// <summary>Build-time copy of the voxel data into the read-only application data folder; does nothing at run time.</summary>
    public void OnPreprocessBuild(bool includeVoxelData)
    {
    }

    /// <summary>The version recorded in the authoring folder; none at run time.</summary>
    public int GetQuarrixVersion() => 0;

    /// <summary>The last version recorded in the authoring folder; none at run time.</summary>
    public long GetLastPersistedVersion() => 0;

    /// <summary>Persists one listed grid; true when it leaves the set (written, or no longer this system's).</summary>
    private bool PersistOrDrop(VoxelChunk grid)
    {
        if (chunks == null || !chunks.TryGetValue(grid.chunkPosition, out Chunk? chunk) || chunk.voxelChunk != grid)
        {
            return true;
        }

        if (grid.IsGridDropped)
        {
            // Only a grid unchanged since its file is dropped: that file holds it already.
            return true;
        }

        return grid.Persist() || !grid.IsLoaded;
    }

    private static void RestoreVersionedFiles(string folder, string extension, long version)
    {
        string versioned = VersionedExtension(extension, version);
        foreach (string file in Directory.EnumerateFiles(folder, "*." + versioned))
        {
            AtomicFile.WriteAllBytes(Path.ChangeExtension(file, extension), File.ReadAllBytes(file));
        }
    }
}
