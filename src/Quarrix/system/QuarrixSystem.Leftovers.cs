using Prospector.Platform;

namespace Quarrix;

// What interrupted persists leave in the runtime data folder: temporary files of the crash-safe writer (a killed
// write leaves its temporary file behind) and, from a metadata file written before its voxel file, a metadata file
// without its voxel file. Both are dealt with when the system loads.
public sealed partial class QuarrixSystem
{
    /// <summary>
    /// Deletes the crash-safe writer's temporary files of this system's own files (chunk voxel and metadata files,
    /// the holes file) from the runtime data folder. Other files, and temporary files of any other name, stay.
    /// </summary>
    /// <returns>The number of files deleted.</returns>
    public int RemoveStaleTemporaryFiles()
    {
        string folder = PersistentRuntimePathData;
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        int removed = 0;
        try
        {
            foreach (string file in Directory.EnumerateFiles(folder, "*" + AtomicFile.TemporaryFileExtension))
            {
                if (!AtomicFile.TryGetTargetOfTemporaryFile(Path.GetFileName(file), out string? target) || !IsOwnFileName(target))
                {
                    continue;
                }

                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Engine.Log.Warning("Could not remove the stale temporary file " + file + ": " + e.Message);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("Could not look for stale temporary files in " + folder + ": " + e.Message);
        }

        if (removed > 0)
        {
            Engine.Log.Info("Removed " + removed + (removed == 1 ? " stale temporary file" : " stale temporary files")
                + " of interrupted persists from " + folder + ".");
        }

        return removed;
    }

    /// <summary>Reports, once each, the metadata files of <paramref name="metadataFiles"/> that have no voxel file beside them; they are not read.</summary>
    private void ReportLoneMetadataFiles(string[] metadataFiles)
    {
        foreach (string file in metadataFiles)
        {
            if (!Utils.EntryExists(Path.ChangeExtension(file, VoxelFileExtension)))
            {
                Engine.Log.Warning("Metadata file " + file + " has no voxel file beside it; it is ignored.");
            }
        }
    }

    /// <summary>True for the name of a file this system writes: "Chunk_x_y_z.vox3", "Chunk_x_y_z.vom" or the holes file.</summary>
    private static bool IsOwnFileName(string name)
    {
        if (name == TransparencyMapFileName)
        {
            return true;
        }

        string extension = Path.GetExtension(name);
        if (extension != "." + VoxelFileExtension && extension != "." + VoxelMetadataFileExtension)
        {
            return false;
        }

        string stem = Path.GetFileNameWithoutExtension(name);
        return Chunk.TryGetPositionFromName(stem, out Vector3i position) && Chunk.GetName(position) == stem;
    }
}
