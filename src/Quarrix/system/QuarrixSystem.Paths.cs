using System.Globalization;

namespace Quarrix;

// Data folders and file names of a system. At run time there are two folders: the runtime data folder (persistent
// per-user folder / "QuarrixData" [/ sub-path] / guid), which persists write, and the read-only application data
// folder (application data / "QuarrixData" / guid), shipped with the program. The authoring folders (scene data /
// guid and its ".internal" folder) are only named here; nothing in the running program writes them.
//
// Names that come from settings or callers (the sub-path, the guid) must stay inside the "QuarrixData" folder: a
// rooted name or one that climbs with ".." is refused and logged, so no path built here ever leaves its folder.
public sealed partial class QuarrixSystem
{
    private const string InternalFolderName = ".internal";
    private const string TransparencyMapFileName = "TransparencyMap.asset";

    // The guid last checked by SafeGuid and the outcome, so a bad guid is reported once, not on every path.
    private string? checkedGuid;
    private bool checkedGuidIsSafe = true;

    /// <summary>
    /// The optional sub-folder of the runtime data folder ("QuarrixData" / sub-path / guid). A rooted value or one
    /// with a ".." segment is refused with a logged error and the previous value stays.
    /// </summary>
    public string? PersistenceSubPath
    {
        get => persistenceSubPath;
        set
        {
            if (!string.IsNullOrEmpty(value) && !IsSafeFolderName(value))
            {
                Engine.Log.Error("Persistence sub-path '" + value + "' is refused: it must be a relative folder inside "
                    + QuarrixMaster.ParentFolder + " without '..'; the sub-path stays '" + persistenceSubPath + "'.");
                return;
            }

            persistenceSubPath = value;
        }
    }

    /// <summary>The name of this system's data folder: its guid, or empty (a refused guid counts as empty).</summary>
    public string BaseFolder => SafeGuid;

    /// <summary>Runtime data folder: persistent data folder / "QuarrixData" [/ sub-path] / guid.</summary>
    public string PersistentRuntimePathData
    {
        get
        {
            string root = Path.Combine(Engine.Folders.PersistentDataPath, QuarrixMaster.ParentFolder);
            if (!string.IsNullOrEmpty(persistenceSubPath))
            {
                root = JoinInside(root, persistenceSubPath);
            }

            return JoinInside(root, BaseFolder);
        }
    }

    /// <summary>Read-only application data folder: application data / "QuarrixData" / guid.</summary>
    public string StreamingAssetsPathData =>
        JoinInside(Path.Combine(Engine.Folders.StreamingAssetsPath, QuarrixMaster.ParentFolder), BaseFolder);

    /// <summary>Authoring data folder: the scene's data path / guid, computed once.</summary>
    public string BasePathData => basePathData ??= JoinInside(Master.SceneDataPath, BaseFolder);

    /// <summary>The authoring copy's folder: <see cref="BasePathData"/> / ".internal".</summary>
    public string InternalPathData => Path.Combine(BasePathData, InternalFolderName);

    /// <summary>
    /// The voxel file of a chunk: in the runtime data folder for persistence; otherwise the runtime file when it
    /// exists, else the read-only folder's path (whether or not that file exists).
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

    /// <summary>The voxel file of a chunk in the read-only application data folder (whether or not that file exists).</summary>
    internal string GetReadOnlyPathVoxelFile(Vector3i chunkPosition) =>
        Path.Combine(StreamingAssetsPathData, Chunk.GetName(chunkPosition) + "." + VoxelFileExtension);

    /// <summary>The metadata file beside <see cref="GetPathVoxelFile"/>'s voxel file.</summary>
    public string GetPathVoxelMetadataFile(Vector3i chunkPosition, bool forPersistence) =>
        Path.ChangeExtension(GetPathVoxelFile(chunkPosition, forPersistence), VoxelMetadataFileExtension);

    /// <summary>The authoring copy of a chunk's voxel file.</summary>
    public string GetEditorOnlyPathVoxelFile(Vector3i chunkPosition) =>
        Path.Combine(InternalPathData, Chunk.GetName(chunkPosition) + "." + VoxelFileExtension);

    /// <summary>The authoring copy of a chunk's metadata file.</summary>
    public string GetEditorOnlyPathVoxelMetadataFile(Vector3i chunkPosition) =>
        Path.ChangeExtension(GetEditorOnlyPathVoxelFile(chunkPosition), VoxelMetadataFileExtension);

    /// <summary>The authoring copy of a chunk's voxel file at version <paramref name="version"/> (Chunk_1_2_3.vox3_v7).</summary>
    public string GetPathVersionedVoxelFile(Vector3i chunkPosition, long version) =>
        Path.ChangeExtension(GetEditorOnlyPathVoxelFile(chunkPosition), VersionedExtension(VoxelFileExtension, version));

    /// <summary>The authoring copy of a chunk's metadata file at version <paramref name="version"/> (Chunk_1_2_3.vom_v7).</summary>
    public string GetPathVersionedVoxelMetadataFile(Vector3i chunkPosition, long version) =>
        Path.ChangeExtension(GetEditorOnlyPathVoxelMetadataFile(chunkPosition), VersionedExtension(VoxelMetadataFileExtension, version));

    /// <summary>The version file of version <paramref name="version"/> (version_7.ver).</summary>
    public string GetPathVersionFile(long version) => Path.Combine(
        InternalPathData, string.Format(CultureInfo.InvariantCulture, "version_{0}.{1}", version, VersionFileExtension));

    /// <summary>The authoring data format version file, <see cref="BasePathData"/> / "quarrix_version.asset"; never written at run time.</summary>
    public string GetPathQuarrixVersionFile() => Path.Combine(BasePathData, "quarrix_version.asset");

    /// <summary>The authoring current version file, <see cref="BasePathData"/> / "current_version.asset"; never written at run time.</summary>
    public string GetPathCurrentVersionFile() => Path.Combine(BasePathData, "current_version.asset");

    /// <summary>The authoring holes file.</summary>
    public string GetTransparencyMapPath() => Path.Combine(BasePathData, TransparencyMapFileName);

    /// <summary>The authoring backup of the holes file, with the given extension.</summary>
    public string GetTransparencyMapBackupPath(string ext) => Path.Combine(BasePathData, "TransparencyMapBackup." + ext);

    /// <summary>The authoring holes file at version <paramref name="version"/> (TransparencyMap.asset_7).</summary>
    public string GetVersionedTransparencyMapPath(long version) => Path.Combine(
        InternalPathData, string.Format(CultureInfo.InvariantCulture, "{0}_{1}", TransparencyMapFileName, version));

    /// <summary>The holes file of the terrain in the runtime data folder.</summary>
    public string GetTransparencyMapRuntimePath() => Path.Combine(PersistentRuntimePathData, TransparencyMapFileName);

    /// <summary>
    /// True for a folder name that stays inside the folder it is joined to: not rooted, no ".." segment (either
    /// separator), no character a path cannot hold.
    /// </summary>
    internal static bool IsSafeFolderName(string name)
    {
        if (Path.IsPathRooted(name) || name.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            return false;
        }

        ReadOnlySpan<char> rest = name;
        while (true)
        {
            int separator = rest.IndexOfAny('/', '\\');
            ReadOnlySpan<char> segment = separator < 0 ? rest : rest[..separator];
            if (segment.SequenceEqual(".."))
            {
                return false;
            }

            if (separator < 0)
            {
                return true;
            }

            rest = rest[(separator + 1)..];
        }
    }

    private static string VersionedExtension(string extension, long version) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_v{1}", extension, version);

    /// <summary>The guid when it is a safe folder name, else empty; a refused guid is reported once per value.</summary>
    private string SafeGuid
    {
        get
        {
            string? current = guid;
            if (string.IsNullOrEmpty(current))
            {
                return string.Empty;
            }

            if (!ReferenceEquals(current, checkedGuid))
            {
                checkedGuid = current;
                checkedGuidIsSafe = IsSafeFolderName(current);
                if (!checkedGuidIsSafe)
                {
                    Engine.Log.Error("Data folder name '" + current + "' leads out of its " + QuarrixMaster.ParentFolder
                        + " folder; this system uses the " + QuarrixMaster.ParentFolder + " folder itself.");
                }
            }

            return checkedGuidIsSafe ? current : string.Empty;
        }
    }

    /// <summary>
    /// <paramref name="root"/> joined with <paramref name="last"/> (nothing added for an empty part). The names are
    /// checked where they are set; this is the last guard, for a field written directly: a name that would leave
    /// <paramref name="root"/> is reported and not used.
    /// </summary>
    private string JoinInside(string root, string last)
    {
        if (string.IsNullOrEmpty(last))
        {
            return root;
        }

        if (!IsSafeFolderName(last))
        {
            Engine.Log.Error("Data folder name '" + last + "' leads out of " + root + "; it is not used.");
            return root;
        }

        return Path.Combine(root, last);
    }
}
