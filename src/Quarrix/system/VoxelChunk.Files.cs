using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Prospector.Platform;

namespace Quarrix;

// The two files of a chunk grid, raw little-endian layouts without header:
// - the voxel file (".vox3"): the memory image of the voxel array, 8 bytes per voxel in index order
//   (x · S² + y · S + z), 8 · S³ bytes;
// - the metadata file (".vom"), 25 bytes: the virgin flag of the altered region (1 = none recorded), then its
//   minimum x, y, z and maximum x, y, z as floats.
// Both are written to a temporary file in the same folder and renamed over the target, so an interrupted persist
// leaves each file old or new. Loading prefers the runtime data folder and falls back on the read-only one.
//
// A voxel file that cannot be read (its length does not fit the grid) is moved aside as name + ".bad" and then
// counts as absent, so the chunk loads as if it had no file and a later persist never replaces it.
public sealed partial class VoxelChunk
{
    /// <summary>Size of a metadata file: the virgin flag, then min x, y, z and max x, y, z as floats.</summary>
    internal const int MetadataFileLength = 25;

    /// <summary>Suffix given to an unreadable voxel file (and its metadata file) when it is moved aside.</summary>
    internal const string UnreadableFileSuffix = ".bad";

    /// <summary>Bytes per voxel record in a voxel file: the in-memory size of <see cref="Voxel"/>.</summary>
    private static int VoxelRecordSize => Unsafe.SizeOf<Voxel>();

    // An unreadable voxel file of the runtime folder that could not be moved aside: persisting would replace it,
    // so Persist retries the move first and refuses while it fails.
    private string? unreadableFileInTheWay;

    /// <summary>Makes the grid component of <paramref name="chunk"/> (a child object "VoxelChunk") and loads it.</summary>
    public static VoxelChunk Create(QuarrixSystem quarrix, Chunk chunk)
    {
        VoxelChunk grid = CreateUnloaded(quarrix, chunk);
        grid.Load();
        return grid;
    }

    /// <summary>
    /// Writes the grid's voxel file and metadata file into the system's runtime data folder, each replacing the old
    /// file in one rename.
    /// </summary>
    /// <returns>True when both files were written; false (with the reason logged) otherwise.</returns>
    public bool Persist()
    {
        QuarrixSystem system = quarrix ?? throw new InvalidOperationException("VoxelChunk has no QuarrixSystem: set quarrix when creating it.");
        Log log = system.Engine.Log;
        Voxel[]? grid = voxelArray;
        if (grid == null || grid.Length == 0)
        {
            log.Error("Voxel array should not be null in saving");
            return false;
        }

        string voxelPath = system.GetPathVoxelFile(chunkPosition, true);
        if (unreadableFileInTheWay != null)
        {
            if (unreadableFileInTheWay == voxelPath && !MoveAside(log, voxelPath))
            {
                log.Error("Chunk " + chunkPosition + " is not persisted: its unreadable voxel file " + voxelPath
                    + " could not be moved aside and would be lost.");
                return false;
            }

            unreadableFileInTheWay = null;
        }

        // The metadata goes first, so that a voxel file never appears without the metadata beside it.
        string metadataPath = Path.ChangeExtension(voxelPath, QuarrixSystem.VoxelMetadataFileExtension);
        Span<byte> metadata = stackalloc byte[MetadataFileLength];
        WriteMetadata(bounds, metadata);
        string writing = metadataPath;
        try
        {
            AtomicFile.WriteAllBytes(metadataPath, metadata);
            writing = voxelPath;
            AtomicFile.WriteAllBytes(voxelPath, MemoryMarshal.AsBytes(grid.AsSpan()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Could not persist chunk " + chunkPosition + " to " + writing + ": " + e.Message);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Refreshes the chunk's terrain samples, then reads its voxels and region from its files (runtime folder,
    /// else read-only folder), or generates the voxels (and lists the grid for persisting) when there is no usable
    /// file and no grid yet. Voxels already in memory stay when there is no usable file.
    /// </summary>
    public void Load()
    {
        QuarrixSystem system = quarrix ?? throw new InvalidOperationException("VoxelChunk has no QuarrixSystem: set quarrix when creating it.");
        Log log = system.Engine.Log;
        FeedHeights(system, voxelPosition, ref heightArray, ref verticalNormalArray);
        FeedAlphamaps();

        string voxelPath = system.GetPathVoxelFile(chunkPosition, false);
        bool read = TryReadVoxelFile(log, voxelPath, out bool movedAside);
        if (movedAside)
        {
            // The runtime file was unreadable and is set aside: the read-only folder's file is next in line.
            voxelPath = system.GetPathVoxelFile(chunkPosition, false);
            read = TryReadVoxelFile(log, voxelPath, out _);
        }

        if (read)
        {
            ReadMetadataFile(system, log, Path.ChangeExtension(voxelPath, QuarrixSystem.VoxelMetadataFileExtension));
            return;
        }

        if (voxelArray == null)
        {
            GenerateVoxels(system, heightArray!, voxelPosition.y, ref voxelArray);
            system.EnsureChunkWillBePersisted(this);
        }
    }

    /// <summary>
    /// Copies the 8-byte records of a voxel file into the grid (allocated with <paramref name="sizeVox"/>³ voxels
    /// when absent); false, with the grid untouched and nothing allocated, when the record count does not match.
    /// </summary>
    public static bool ReadVoxelFile(int sizeVox, byte[] rawBytes, ref Voxel[]? voxelArray)
    {
        ArgumentNullException.ThrowIfNull(rawBytes);
        int count = sizeVox * sizeVox * sizeVox;
        if (rawBytes.Length != count * VoxelRecordSize || (voxelArray != null && voxelArray.Length != count))
        {
            return false;
        }

        voxelArray ??= new Voxel[count];
        MemoryMarshal.Cast<byte, Voxel>(rawBytes).CopyTo(voxelArray);
        return true;
    }

    /// <summary>The 25 bytes of a metadata file for <paramref name="region"/>.</summary>
    internal static void WriteMetadata(in ChunkTriggerBounds region, Span<byte> destination)
    {
        destination[0] = region.IsVirgin ? (byte)1 : (byte)0;
        Vector3 min = region.Min;
        Vector3 max = region.Max;
        BinaryPrimitives.WriteSingleLittleEndian(destination[1..], min.X);
        BinaryPrimitives.WriteSingleLittleEndian(destination[5..], min.Y);
        BinaryPrimitives.WriteSingleLittleEndian(destination[9..], min.Z);
        BinaryPrimitives.WriteSingleLittleEndian(destination[13..], max.X);
        BinaryPrimitives.WriteSingleLittleEndian(destination[17..], max.Y);
        BinaryPrimitives.WriteSingleLittleEndian(destination[21..], max.Z);
    }

    /// <summary>
    /// Reads the voxel file at <paramref name="path"/> into the grid. A missing or empty file is absent (false). A
    /// file of the wrong length logs the error, is moved aside when it lies in the runtime folder, and is absent too.
    /// </summary>
    private bool TryReadVoxelFile(Log log, string path, out bool movedAside)
    {
        movedAside = false;
        byte[]? raw = Utils.GetBytes(path, log);
        if (raw == null)
        {
            return false;
        }

        if (ReadVoxelFile(sizeVox, raw, ref voxelArray))
        {
            return true;
        }

        log.Error("Source and destination arrays must have the same length");
        log.Error("Voxel file " + path + " holds " + raw.Length + " bytes but chunk " + chunkPosition + " needs "
            + ((long)sizeVox * sizeVox * sizeVox * VoxelRecordSize) + "; it is not loaded.");
        if (path == quarrix!.GetPathVoxelFile(chunkPosition, true))
        {
            movedAside = MoveAside(log, path);
            if (!movedAside)
            {
                unreadableFileInTheWay = path;
            }
        }

        return false;
    }

    private void ReadMetadataFile(QuarrixSystem system, Log log, string path)
    {
        byte[]? meta = Utils.GetBytes(path, log);
        if (meta == null || meta.Length < MetadataFileLength)
        {
            log.Error("Could not read metadata file of chunk " + chunkPosition);
            return;
        }

        bool virgin = meta[0] != 0;
        var min = new Vector3(ReadFloat(meta, 1), ReadFloat(meta, 5), ReadFloat(meta, 9));
        var max = new Vector3(ReadFloat(meta, 13), ReadFloat(meta, 17), ReadFloat(meta, 21));
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            // A region that is not a number would spread through every test against it; keep the previous one.
            log.Error("Could not read metadata file of chunk " + chunkPosition);
            return;
        }

        bounds = new ChunkTriggerBounds(virgin, min, max, system.heightmapScale, sizeOfMesh);
    }

    /// <summary>
    /// Renames an unreadable voxel file (and its metadata file) to name + ".bad" (".bad2", ... when taken), so
    /// nothing replaces it. False, with the error logged, when the rename fails.
    /// </summary>
    private static bool MoveAside(Log log, string voxelPath)
    {
        try
        {
            string target = FreeAsidePath(voxelPath);
            File.Move(voxelPath, target);
            log.Warning("Unreadable voxel file " + voxelPath + " is moved aside to " + target + ".");
            string metadataPath = Path.ChangeExtension(voxelPath, QuarrixSystem.VoxelMetadataFileExtension);
            if (File.Exists(metadataPath))
            {
                File.Move(metadataPath, FreeAsidePath(metadataPath));
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Could not move the unreadable voxel file " + voxelPath + " aside: " + e.Message);
            return !File.Exists(voxelPath);
        }
    }

    private static string FreeAsidePath(string path)
    {
        string candidate = path + UnreadableFileSuffix;
        for (int n = 2; File.Exists(candidate); n++)
        {
            candidate = path + UnreadableFileSuffix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    private static float ReadFloat(byte[] bytes, int offset) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset, 4));
}
