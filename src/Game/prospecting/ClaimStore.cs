using Prospector.Platform;
using Quarrix;

namespace Prospector.Game;

/// <summary>
/// Where a claim lives in the persistent data folder: its state in "Prospecting/claim.json" and its dug chunks and
/// holes in the voxel library's own sub-folder "QuarrixData/Prospecting". Nothing outside these two is ever read,
/// written or deleted here.
/// </summary>
public static class ClaimStore
{
    /// <summary>Folder of the claim's state, and the name of its voxel data folder.</summary>
    public const string FolderName = "Prospecting";

    public const string ClaimFileName = "claim.json";

    /// <summary>Logged when a damaged claim gives way to a fresh one; the reason follows.</summary>
    public const string DamagedClaimMessage = "The saved claim cannot be continued; a fresh claim is started: ";

    /// <summary>The HUD's line when a damaged claim gave way to a fresh one.</summary>
    public const string DamagedClaimNotice = "The saved claim was damaged and could not be continued: a fresh claim is staked.";

    public static string ClaimPath(Engine engine) =>
        Path.Combine(engine.Folders.PersistentDataPath, FolderName, ClaimFileName);

    /// <summary>The claim's voxel data folder (chunk files and the holes file).</summary>
    public static string VoxelFolder(Engine engine) =>
        Path.Combine(engine.Folders.PersistentDataPath, QuarrixMaster.ParentFolder, FolderName);

    /// <summary>Whether a claim file exists (valid or not; a folder in its place counts as a damaged one).</summary>
    public static bool HasClaim(Engine engine)
    {
        string path = ClaimPath(engine);
        return File.Exists(path) || Directory.Exists(path);
    }

    /// <summary>Whether the claim file holds a claim that has ended (its time is up or every nugget is found).</summary>
    public static bool HasFinishedClaim(Engine engine) =>
        ClaimFile.TryRead(ClaimPath(engine), out ClaimState state, out _) == ClaimReadResult.Read && state.IsFinished;

    /// <summary>The best score kept in the claim file, or 0.</summary>
    public static float BestScore(Engine engine) =>
        ClaimFile.TryRead(ClaimPath(engine), out ClaimState state, out _) == ClaimReadResult.Read ? state.BestScore : 0f;

    /// <summary>Deletes the claim file and the claim's voxel folder; logs (and goes on) when one cannot be deleted.</summary>
    public static void Delete(Engine engine)
    {
        string claim = ClaimPath(engine);
        string voxels = VoxelFolder(engine);
        try
        {
            if (File.Exists(claim))
                File.Delete(claim);
            else if (Directory.Exists(claim))
                Directory.Delete(claim, recursive: true);
            if (Directory.Exists(voxels))
                Directory.Delete(voxels, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error("Could not delete the saved claim (" + claim + ", " + voxels + "): " + e.Message);
        }
    }

    /// <summary>
    /// Checks the claim's voxel files before they are loaded: every chunk file must name a chunk and hold exactly
    /// <paramref name="voxelFileLength"/> bytes, and a holes file exactly <paramref name="holesFileLength"/>. False,
    /// with the first fault in <paramref name="error"/>, otherwise.
    /// </summary>
    public static bool CheckVoxelFiles(Engine engine, long voxelFileLength, long holesFileLength, out string error)
    {
        error = string.Empty;
        string folder = VoxelFolder(engine);
        if (!Directory.Exists(folder))
            return true;
        try
        {
            foreach (string entry in Directory.GetFileSystemEntries(folder))
            {
                string name = Path.GetFileName(entry);
                if (name.EndsWith("." + QuarrixSystem.VoxelFileExtension, StringComparison.Ordinal))
                {
                    if (!Chunk.TryGetPositionFromName(name, out _))
                        return Fail(out error, "the chunk file " + entry + " does not name a chunk");
                    if (!File.Exists(entry) || new FileInfo(entry).Length != voxelFileLength)
                        return Fail(out error, "the chunk file " + entry + " is not " + voxelFileLength + " bytes long");
                }
                else if (name == "TransparencyMap.asset")
                {
                    if (!File.Exists(entry) || new FileInfo(entry).Length != holesFileLength)
                        return Fail(out error, "the holes file " + entry + " is not " + holesFileLength + " bytes long");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(out error, "the claim's voxel folder " + folder + " cannot be read (" + e.Message + ")");
        }
        return true;
    }

    private static bool Fail(out string error, string reason)
    {
        error = reason;
        return false;
    }
}
