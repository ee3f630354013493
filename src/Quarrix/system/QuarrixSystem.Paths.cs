namespace Quarrix;

// Data folders and file names of a system. This file holds what loading, chunk removal and the cutter need at
// run time: the runtime and read-only data folders, the voxel and metadata file paths, the holes file paths
// and CanUndo (always false here). Still to come: PersistAtRuntime, DeleteDataPersistedAtRuntime, the
// authoring-time paths (InternalPathData, versioned files, version files) and their no-op operations.
public sealed partial class QuarrixSystem
{
    /// <summary>The optional sub-folder of the runtime data folder.</summary>
    public string? PersistenceSubPath
    {
        get => persistenceSubPath;
        set => persistenceSubPath = value;
    }

    /// <summary>The name of this system's data folder (its guid, or empty).</summary>
    public string BaseFolder => guid ?? string.Empty;

    /// <summary>Runtime data folder: persistent data folder / "QuarrixData" [/ sub-path] / guid.</summary>
    public string PersistentRuntimePathData
    {
        get
        {
            string root = Path.Combine(Engine.Folders.PersistentDataPath, QuarrixMaster.ParentFolder);
            if (!string.IsNullOrEmpty(persistenceSubPath))
            {
                root = JoinLast(root, persistenceSubPath);
            }

            return JoinLast(root, BaseFolder);
        }
    }

    /// <summary>Read-only application data folder: streaming assets / "QuarrixData" / guid.</summary>
    public string StreamingAssetsPathData =>
        JoinLast(Path.Combine(Engine.Folders.StreamingAssetsPath, QuarrixMaster.ParentFolder), BaseFolder);

    /// <summary>
    /// The voxel file of a chunk: in the runtime data folder for persistence; otherwise the runtime file when it
    /// exists, else the read-only folder's path.
    /// </summary>
    public string GetPathVoxelFile(Vector3i chunkPosition, bool forPersistence)
    {
        string fileName = Chunk.GetName(chunkPosition) + "." + VoxelFileExtension;
        string runtimePath = Path.Combine(PersistentRuntimePathData, fileName);
        if (forPersistence || File.Exists(runtimePath))
        {
            return runtimePath;
        }

        return Path.Combine(StreamingAssetsPathData, fileName);
    }

    /// <summary>The metadata file beside <see cref="GetPathVoxelFile"/>'s voxel file.</summary>
    public string GetPathVoxelMetadataFile(Vector3i chunkPosition, bool forPersistence) =>
        Path.ChangeExtension(GetPathVoxelFile(chunkPosition, forPersistence), VoxelMetadataFileExtension);

    /// <summary>The holes file of the terrain in the runtime data folder.</summary>
    public string GetTransparencyMapRuntimePath() => Path.Combine(PersistentRuntimePathData, "TransparencyMap.asset");

    /// <summary>Authoring data folder: the scene's data path / guid, computed once.</summary>
    public string BasePathData => basePathData ??= JoinLast(Master.SceneDataPath, BaseFolder);

    /// <summary>The authoring backup of the holes file, with the given extension.</summary>
    public string GetTransparencyMapBackupPath(string ext) => Path.Combine(BasePathData, "TransparencyMapBackup." + ext);

    /// <summary>Undo is an authoring-time facility; the running program never has it.</summary>
    public bool CanUndo => false;

    /// <summary>
    /// <paramref name="root"/> joined with <paramref name="last"/> (nothing added for an empty part). A part that
    /// would lead out of <paramref name="root"/> (rooted, or climbing with "..") is reported and not used.
    /// </summary>
    private string JoinLast(string root, string last)
    {
        if (string.IsNullOrEmpty(last))
        {
            return root;
        }

        string joined = Path.Combine(root, last);
        string fullRoot = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(last) || !Path.GetFullPath(joined).StartsWith(fullRoot, StringComparison.Ordinal))
        {
            Engine.Log.Error("Data folder name '" + last + "' leads out of " + root + "; it is not used.");
            return root;
        }

        return joined;
    }
}
