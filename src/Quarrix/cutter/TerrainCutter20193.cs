using System.Diagnostics.CodeAnalysis;
using Prospector.Platform;

namespace Quarrix;

/// <summary>
/// The cutter that works on the terrain's holes map (true = surface, false = hole). It keeps, per chunk
/// column, the holes block under that column as the authority for its area until the next <see cref="Refresh"/>;
/// cuts queue the block for the next apply, uncuts write it at once.
/// </summary>
/// <remarks>
/// Holes file: exactly w × w bytes for a holes resolution w, no header, column-major (byte x × w + z is the sample
/// of column x, row z); 1 = surface, 0 = hole; any non-zero byte reads as surface.
/// <para>
/// One holes sample covers resolution-multiplier × resolution-multiplier voxel columns, and a chunk column's block
/// is (chunk size − 1) ÷ multiplier samples on a side. The blocks belong to the cutter and are handed to the terrain
/// by reference, so a queued block carries its latest state when it is written.
/// </para>
/// </remarks>
public sealed class TerrainCutter20193 : TerrainCutter
{
    /// <summary>Read buffer size, in bytes, for holes files.</summary>
    public const int LargeFileBufferSize = 32768;

    internal QuarrixSystem quarrix = null!;
    internal TerrainData? terrainData;
    internal bool needsSync;
    internal int holesResolution;
    internal int sizeOfMesh;
    internal int voxResolution;
    internal int sizeOfMeshHoles;
    internal Dictionary<Vector2i, bool[,]> holesPerChunk = new(new Vector2iComparer());
    internal readonly Queue<DelayedHoles> delayedHolesToApply = new(250);

    // A holes file that the last LoadFrom of its path could not take in; SaveTo to that path would replace it. When
    // fileInTheWayGoesAside is set it has the wrong length and SaveTo retries moving it aside first; otherwise it could
    // not be read and SaveTo refuses while anything is at that path.
    private string? fileInTheWay;
    private bool fileInTheWayGoesAside;

    /// <summary>True when cuts or uncuts are waiting for the next apply.</summary>
    public bool NeedsSync => needsSync;

    /// <summary>Number of blocks waiting to be written.</summary>
    public int PendingBlockCount => delayedHolesToApply.Count;

    /// <summary>Adds the cutter to the system's object and refreshes it.</summary>
    public static TerrainCutter20193 CreateInstance(QuarrixSystem quarrix)
    {
        TerrainCutter20193 cutter = quarrix.SceneObject.AddComponent<TerrainCutter20193>();
        cutter.quarrix = quarrix;
        cutter.Refresh();
        return cutter;
    }

    /// <summary>Re-reads the terrain's geometry and drops every cached block.</summary>
    public override void Refresh()
    {
        TerrainData data = quarrix.Terrain.TerrainData;
        terrainData = data;
        holesResolution = data.HolesResolution;
        sizeOfMesh = quarrix.SizeOfMesh;
        voxResolution = quarrix.ResolutionMult;
        sizeOfMeshHoles = sizeOfMesh / voxResolution;

        int perSide = holesResolution / sizeOfMesh;
        holesPerChunk = new Dictionary<Vector2i, bool[,]>(perSide * perSide, new Vector2iComparer());

        bool[,]? probe = data.GetHoles(0, 0, 1, 1);
        if (probe != null)
        {
            data.SetHoles(0, 0, probe);
        }
    }

    /// <summary>
    /// The cached holes block of a chunk column, read from the terrain on first use. Null, with one logged error
    /// naming the column, when the block would reach past the holes map; nothing is clipped.
    /// </summary>
    public bool[,]? GetCreateHoles(Vector2i chunkPosition, Vector3i voxelPosition)
    {
        if (holesPerChunk.TryGetValue(chunkPosition, out bool[,]? cached))
        {
            return cached;
        }

        int x0 = voxelPosition.x / voxResolution;
        int z0 = voxelPosition.z / voxResolution;
        int size = sizeOfMeshHoles;
        if (x0 < 0 || z0 < 0 || x0 > holesResolution - size || z0 > holesResolution - size)
        {
            Engine.Log.Error("Holes block of chunk column " + chunkPosition + " (" + size + " x " + size
                + " samples at holes sample " + x0 + ", " + z0 + ") reaches past the terrain's " + holesResolution
                + " x " + holesResolution + " holes map; the surface of that column is left as it is.");
            return null;
        }

        bool[,]? block = terrainData!.GetHoles(x0, z0, size, size);
        if (block != null)
        {
            holesPerChunk.Add(chunkPosition, block);
        }

        return block;
    }

    /// <summary>Opens the surface over every marked voxel column of the chunk; the block is written at the next apply.</summary>
    /// <param name="chunkHoles">One counter per mesh cell column, index x + z · (chunk size − 1); non-zero marks the column.</param>
    /// <param name="voxelPosition">The chunk's voxel position (its x and z place the block).</param>
    /// <param name="chunkPosition">The chunk's position (its x and z key the cached block).</param>
    /// <remarks>A column whose block would reach past the holes map is left as it is, with a logged error naming the column.</remarks>
    public void Cut(ReadOnlySpan<int> chunkHoles, Vector3i voxelPosition, Vector3i chunkPosition)
    {
        bool[,]? h = GetCreateHoles(new Vector2i(chunkPosition.x, chunkPosition.z), voxelPosition);
        if (h == null)
        {
            // The column lies (partly) outside the holes map, reported above. The stroke goes on.
            return;
        }

        int res = voxResolution;
        int n = sizeOfMesh;
        for (int i = 0; i < sizeOfMeshHoles; i++)
        {
            for (int j = 0; j < sizeOfMeshHoles; j++)
            {
                if (h[i, j] && AnyMarked(chunkHoles, i, j, res, n))
                {
                    h[i, j] = false;
                }
            }
        }

        delayedHolesToApply.Enqueue(new DelayedHoles(voxelPosition.x / res, voxelPosition.z / res, h));
        needsSync = true;
    }

    /// <summary>Restores the surface over every marked voxel column of the chunk, written at once.</summary>
    /// <param name="chunkHoles">One counter per mesh cell column, index x + z · (chunk size − 1); non-zero marks the column.</param>
    /// <param name="voxelPosition">The chunk's voxel position (its x and z place the block).</param>
    /// <param name="chunkPosition">The chunk's position (its x and z key the cached block).</param>
    /// <remarks>A column whose block would reach past the holes map is left as it is, with a logged error naming the column.</remarks>
    public void UnCut(ReadOnlySpan<int> chunkHoles, Vector3i voxelPosition, Vector3i chunkPosition)
    {
        bool[,]? h = GetCreateHoles(new Vector2i(chunkPosition.x, chunkPosition.z), voxelPosition);
        if (h == null)
        {
            return;
        }

        int res = voxResolution;
        int n = sizeOfMesh;
        for (int i = 0; i < sizeOfMeshHoles; i++)
        {
            for (int j = 0; j < sizeOfMeshHoles; j++)
            {
                if (AnyMarked(chunkHoles, i, j, res, n))
                {
                    h[i, j] = true;
                }
            }
        }

        terrainData!.SetHolesDelayLOD(voxelPosition.x / res, voxelPosition.z / res, h);
        needsSync = true;
    }

    /// <summary>Whether any of the res × res voxel columns under holes sample [i, j] carries a non-zero counter.</summary>
    private static bool AnyMarked(ReadOnlySpan<int> chunkHoles, int i, int j, int res, int n)
    {
        for (int k = 0; k < res; k++)
        {
            int row = (res * i + k) * n + res * j;
            for (int l = 0; l < res; l++)
            {
                int index = row + l;
                if ((uint)index < (uint)chunkHoles.Length && chunkHoles[index] != 0)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Writes every queued block (deferred level-of-detail update), then synchronises the holes texture once.</summary>
    public override void ApplyInternal(bool persist)
    {
        _ = persist;
        if (!needsSync)
        {
            return;
        }

        needsSync = false;
        TerrainData data = terrainData!;
        while (delayedHolesToApply.Count > 0)
        {
            DelayedHoles block = delayedHolesToApply.Dequeue();
            data.SetHolesDelayLOD(block.XBase, block.YBase, block.Holes);
        }

        data.SyncTexture();
    }

    /// <summary>
    /// Loads a holes file over the whole holes map. Nothing at <paramref name="path"/>: nothing happens. Never throws:
    /// a file of the wrong length is reported, moved aside as ".bad" and the map kept; a file that cannot be read (an
    /// I/O error, no permission, a dangling link, a directory in its place) is reported, the map kept, and
    /// <see cref="SaveTo"/> refuses to write over it until it reads or has been moved away.
    /// </summary>
    public override void LoadFrom(string path)
    {
        if (!Utils.EntryExists(path))
        {
            return;
        }

        Refresh();
        TerrainData data = quarrix.Terrain.TerrainData;
        int w = data.HolesResolution;
        int expected = w * w;
        Log log = quarrix.Engine.Log;
        if (!TryReadHolesFile(log, path, expected, out byte[]? bytes, out long length))
        {
            fileInTheWay = path;
            fileInTheWayGoesAside = false;
            return;
        }

        if (length != expected)
        {
            log.Error("Holes file " + path + " holds " + length + " bytes but the holes map needs " + expected
                + "; the terrain's holes map is kept as it was.");
            bool movedAside = Utils.TryMoveAside(path, log, "holes file of the wrong length");
            fileInTheWay = movedAside ? null : path;
            fileInTheWayGoesAside = !movedAside;
            return;
        }

        if (fileInTheWay == path)
        {
            fileInTheWay = null;
        }

        var holes = new bool[w, w];
        for (int x = 0; x < w; x++)
        {
            int column = x * w;
            for (int z = 0; z < w; z++)
            {
                holes[z, x] = bytes[column + z] != 0;
            }
        }

        data.SetHoles(0, 0, holes);
    }

    /// <summary>
    /// Writes the terrain's current holes map (queued blocks are not in it) to a holes file, replacing it. A holes file
    /// that the last <see cref="LoadFrom"/> of this path could not take in is never replaced: one of the wrong length is
    /// moved aside first, an unreadable one stops the write while it is there.
    /// </summary>
    /// <exception cref="IOException">The file could not be written, or would replace a holes file that could not be loaded.</exception>
    public override void SaveTo(string path)
    {
        TerrainData data = quarrix.Terrain.TerrainData;
        int w = data.HolesResolution;
        bool[,]? holes = data.GetHoles(0, 0, w, w);
        if (holes == null)
        {
            return;
        }

        if (fileInTheWay == path)
        {
            if (fileInTheWayGoesAside)
            {
                if (!Utils.TryMoveAside(path, quarrix.Engine.Log, "holes file of the wrong length"))
                {
                    throw new IOException("the holes file there has the wrong length and could not be moved aside, so"
                        + " writing would lose it.");
                }
            }
            else if (Utils.EntryExists(path))
            {
                throw new IOException("the holes file there could not be read when the terrain loaded, so writing would"
                    + " lose it; it is written again once it reads at a load or has been moved away.");
            }

            fileInTheWay = null;
        }

        var bytes = new byte[w * w];
        for (int x = 0; x < w; x++)
        {
            int column = x * w;
            for (int z = 0; z < w; z++)
            {
                bytes[column + z] = holes[z, x] ? (byte)1 : (byte)0;
            }
        }

        // Written to a temporary file and renamed over the target, so a crash leaves the old file or the new one.
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Reads up to <paramref name="expected"/> bytes of the holes file and its whole <paramref name="length"/>; false,
    /// with the reason logged naming the path, when it cannot be read.
    /// </summary>
    private static bool TryReadHolesFile(Log log, string path, int expected, [NotNullWhen(true)] out byte[]? bytes, out long length)
    {
        bytes = null;
        length = 0;
        if (Directory.Exists(path))
        {
            log.Error("Holes file " + path + " is a directory, not a file; the terrain's holes map is kept as it was"
                + " and nothing is written over it.");
            return false;
        }

        try
        {
            var buffer = new byte[expected];
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, LargeFileBufferSize);
            int read = 0;
            while (read < expected)
            {
                int got = stream.Read(buffer, read, expected - read);
                if (got == 0)
                {
                    break;
                }

                read += got;
            }

            length = read;
            if (read == expected && stream.ReadByte() >= 0)
            {
                // A longer file is as wrong as a shorter one.
                length = stream.CanSeek ? stream.Length : expected + 1L;
            }

            bytes = buffer;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Error("Could not read the holes file " + path + ": " + e.Message + " The terrain's holes map is kept as"
                + " it was and nothing is written over the file until it reads or has been moved away.");
            return false;
        }
    }

    /// <summary>Nothing to clear for a holes-map cutter.</summary>
    public override void Clear()
    {
    }

    /// <summary>Saves the holes map to the authoring backup "TransparencyMapBackup.holes"; the running program never calls it.</summary>
    /// <exception cref="IOException">The backup could not be written.</exception>
    public override void OnEnterPlayMode() => SaveTo(quarrix.GetTransparencyMapBackupPath("holes"));

    /// <summary>Loads the holes map back from the authoring backup; nothing happens when there is none.</summary>
    public override void OnExitPlayMode() => LoadFrom(quarrix.GetTransparencyMapBackupPath("holes"));
}
