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
// Both are written to a temporary file in the same folder and renamed over the target, the voxel file first and
// the metadata file second, so an interrupted persist leaves each file old or new and never new metadata beside an
// old grid (nor a metadata file alone); a stop between the two leaves the new grid beside the previous region. A
// metadata file without its voxel file is reported when the folder loads and never read. Loading prefers the runtime
// data folder and falls back on the read-only one.
//
// A file of the runtime folder that is there but cannot be taken in is never written over:
// - a voxel or metadata file of the wrong length is reported and moved aside as name + ".bad", and then counts as
//   absent (a voxel file goes aside together with its metadata file);
// - a voxel file that cannot be read at all (an I/O error, no permission, a dangling link, a directory in its place)
//   is reported and left where it is; the chunk shows the read-only folder's grid or the generated one, and persisting
//   it is refused until a later load reads the file or the file has been moved away.
// Values that are not finite numbers in a voxel file of the right length are replaced, at load, by the values
// generated from the terrain heights.
public sealed partial class VoxelChunk
{
    /// <summary>Size of a metadata file: the virgin flag, then min x, y, z and max x, y, z as floats.</summary>
    internal const int MetadataFileLength = 25;

    /// <summary>Bytes per voxel record in a voxel file: the in-memory size of <see cref="Voxel"/>.</summary>
    private static int VoxelRecordSize => Unsafe.SizeOf<Voxel>();

    // A voxel file of the runtime folder that the last load could not take in; persisting would replace it. When
    // fileInTheWayGoesAside is set it has the wrong length and Persist retries moving it aside (refusing while that
    // fails); otherwise it could not be read and Persist refuses while anything is at that path.
    private string? fileInTheWay;
    private bool fileInTheWayGoesAside;

    // The voxel file whose values that are not finite numbers have been reported already.
    private string? nonFiniteValuesReportedFor;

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
        if (fileInTheWay != null)
        {
            if (fileInTheWay == voxelPath && !ClearFileInTheWay(log, voxelPath))
            {
                return false;
            }

            fileInTheWay = null;
        }

        // The voxel file goes first: a persist that stops half-way never leaves new metadata beside an old grid,
        // nor a metadata file of its own without a voxel file.
        string metadataPath = Path.ChangeExtension(voxelPath, QuarrixSystem.VoxelMetadataFileExtension);
        Span<byte> metadata = stackalloc byte[MetadataFileLength];
        WriteMetadata(bounds, metadata);
        string writing = voxelPath;
        try
        {
            AtomicFile.WriteAllBytes(voxelPath, MemoryMarshal.AsBytes(grid.AsSpan()));
            writing = metadataPath;
            AtomicFile.WriteAllBytes(metadataPath, metadata);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("Could not persist chunk " + chunkPosition + " to " + writing + ": " + e.Message);
            return false;
        }

        // The runtime file, which the next load reads first, now holds this grid.
        gridMatchesSource = true;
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

        string runtimePath = system.GetPathVoxelFile(chunkPosition, true);
        string? loadedFrom = null;
        if (TryReadBackDroppedGrid(system, runtimePath) || TryReadVoxelFile(log, runtimePath, true))
        {
            loadedFrom = runtimePath;
        }
        else
        {
            // Nothing usable in the runtime folder (an unreadable file there stays as it is): the read-only folder's
            // file is next in line.
            string shippedPath = system.GetReadOnlyPathVoxelFile(chunkPosition);
            if (TryReadVoxelFile(log, shippedPath, false))
            {
                loadedFrom = shippedPath;
            }
        }

        system.NoteGridUse(this);
        if (loadedFrom != null)
        {
            gridDropped = false;
            gridMatchesSource = true;
            int replaced = ReplaceNonFiniteValues(voxelArray!, heightArray, sizeVox, voxelPosition.y);
            if (replaced > 0)
            {
                // A chunk is loaded twice when it is created (the grid's own load, then the chunk's): one error for both.
                if (nonFiniteValuesReportedFor != loadedFrom)
                {
                    nonFiniteValuesReportedFor = loadedFrom;
                    log.Error("Voxel file " + loadedFrom + " of chunk " + chunkPosition + " holds " + replaced
                        + " values that are not finite numbers; they are replaced by the values generated from the"
                        + " terrain heights, and the repaired grid is written at the next persist.");
                }

                // Listing the repaired grid marks it changed: it is kept until written.
                system.EnsureChunkWillBePersisted(this);
            }

            ReadMetadataFile(system, log, Path.ChangeExtension(loadedFrom, QuarrixSystem.VoxelMetadataFileExtension), loadedFrom == runtimePath);
            return;
        }

        if (voxelArray == null)
        {
            GenerateVoxels(system, heightArray, voxelPosition.y, ref voxelArray);
            system.EnsureChunkWillBePersisted(this);

            // Generating again gives the same grid; with persistence on it stays listed (and kept) until written.
            gridDropped = false;
            gridMatchesSource = true;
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

    /// <summary>True when <paramref name="voxelPath"/> is a voxel file that this grid's last load could not take in.</summary>
    internal bool CouldNotTakeIn(string voxelPath) => fileInTheWay == voxelPath;

    /// <summary>
    /// Replaces every voxel value of <paramref name="voxels"/> that is not a finite number by the value generated
    /// from <paramref name="heights"/> at that voxel (its altitude minus the height of its column), keeping its
    /// properties; the number of values replaced.
    /// </summary>
    internal static int ReplaceNonFiniteValues(Voxel[] voxels, float[] heights, int sizeVox, int chunkAltitude)
    {
        int first = FirstPossiblyNonFinite(voxels);
        int n = sizeVox;
        int n2 = n * n;
        int replaced = 0;
        for (int i = first; i < voxels.Length; i++)
        {
            ref Voxel voxel = ref voxels[i];
            if (float.IsFinite(voxel.Value))
            {
                continue;
            }

            int x = i / n2;
            int rest = i - (x * n2);
            int y = rest / n;
            int z = rest - (y * n);
            voxel.Value = (float)(chunkAltitude + y) - heights[(x * n) + z];
            replaced++;
        }

        return replaced;
    }

    /// <summary>
    /// The index from which a voxel value may not be a finite number (the length when every value is finite): the
    /// records are scanned as 64-bit words, a vector at a time, for a value whose exponent bits are all set.
    /// </summary>
    private static int FirstPossiblyNonFinite(Voxel[] voxels)
    {
        // Little-endian record: the value is the low half of the word, its exponent bits 23..30.
        const ulong exponentBits = 0x7F80_0000UL;
        ReadOnlySpan<ulong> words = MemoryMarshal.Cast<Voxel, ulong>(voxels.AsSpan());
        if (!BitConverter.IsLittleEndian || !Vector.IsHardwareAccelerated)
        {
            return 0;
        }

        var mask = new Vector<ulong>(exponentBits);
        int width = Vector<ulong>.Count;
        int i = 0;
        for (; i <= words.Length - width; i += width)
        {
            if (Vector.EqualsAny(new Vector<ulong>(words.Slice(i, width)) & mask, mask))
            {
                return i;
            }
        }

        return i;
    }

    /// <summary>
    /// Reads the voxel file at <paramref name="path"/> into the grid; true when it did. A missing or empty file is
    /// absent. In the runtime folder, a file of the wrong length is reported and moved aside, and a file that is there
    /// but cannot be read is reported and kept from being persisted over (see <see cref="fileInTheWay"/>).
    /// </summary>
    private bool TryReadVoxelFile(Log log, string path, bool inRuntimeFolder)
    {
        byte[]? raw = Utils.GetBytes(path, log, out bool unreadable);
        if (raw == null)
        {
            if (inRuntimeFolder && unreadable)
            {
                bool reported = fileInTheWay == path && !fileInTheWayGoesAside;
                fileInTheWay = path;
                fileInTheWayGoesAside = false;
                if (!reported)
                {
                    log.Error("Voxel file " + path + " of chunk " + chunkPosition + " could not be read; the chunk is not"
                        + " persisted over it until it reads at a later load or has been moved away.");
                }
            }
            else if (inRuntimeFolder && fileInTheWay == path)
            {
                fileInTheWay = null;
            }

            return false;
        }

        if (ReadVoxelFile(sizeVox, raw, ref voxelArray))
        {
            if (inRuntimeFolder && fileInTheWay == path)
            {
                fileInTheWay = null;
            }

            return true;
        }

        log.Error("Source and destination arrays must have the same length");
        log.Error("Voxel file " + path + " holds " + raw.Length + " bytes but chunk " + chunkPosition + " needs "
            + ((long)sizeVox * sizeVox * sizeVox * VoxelRecordSize) + "; it is not loaded.");
        if (inRuntimeFolder)
        {
            if (MoveAside(log, path))
            {
                if (fileInTheWay == path)
                {
                    fileInTheWay = null;
                }
            }
            else
            {
                fileInTheWay = path;
                fileInTheWayGoesAside = true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the voxel file that the last load could not take in no longer stands in the way of a persist: moved
    /// aside now (wrong length) or gone (unreadable). False, with the refusal logged, otherwise.
    /// </summary>
    private bool ClearFileInTheWay(Log log, string voxelPath)
    {
        if (fileInTheWayGoesAside)
        {
            if (MoveAside(log, voxelPath))
            {
                return true;
            }

            log.Error("Chunk " + chunkPosition + " is not persisted: its voxel file of the wrong length " + voxelPath
                + " could not be moved aside and would be lost.");
            return false;
        }

        if (!Utils.EntryExists(voxelPath))
        {
            return true;
        }

        log.Error("Chunk " + chunkPosition + " is not persisted: its voxel file " + voxelPath + " could not be read"
            + " when the chunk loaded and would be lost; it is persisted again once that file reads at a load or has"
            + " been moved away.");
        return false;
    }

    /// <summary>
    /// Reads the region from the metadata file at <paramref name="path"/>; a missing, unreadable or not-a-number
    /// file keeps the previous region, and one of the wrong length is moved aside when it lies in the runtime folder.
    /// </summary>
    private void ReadMetadataFile(QuarrixSystem system, Log log, string path, bool inRuntimeFolder)
    {
        byte[]? meta = Utils.GetBytes(path, log);
        if (meta == null)
        {
            log.Error("Could not read metadata file of chunk " + chunkPosition);
            return;
        }

        if (meta.Length != MetadataFileLength)
        {
            log.Error("Metadata file " + path + " holds " + meta.Length + " bytes but needs " + MetadataFileLength
                + "; it is not loaded.");
            log.Error("Could not read metadata file of chunk " + chunkPosition);
            if (inRuntimeFolder)
            {
                Utils.TryMoveAside(path, log, "metadata file of the wrong length");
            }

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
    /// Moves a voxel file of the wrong length (and its metadata file) aside, so nothing replaces it. False, with the
    /// error logged, when the voxel file stays where it was.
    /// </summary>
    private static bool MoveAside(Log log, string voxelPath)
    {
        if (!Utils.TryMoveAside(voxelPath, log, "voxel file of the wrong length"))
        {
            return false;
        }

        string metadataPath = Path.ChangeExtension(voxelPath, QuarrixSystem.VoxelMetadataFileExtension);
        if (File.Exists(metadataPath))
        {
            Utils.TryMoveAside(metadataPath, log, "metadata file of a voxel file of the wrong length");
        }

        return true;
    }

    private static float ReadFloat(byte[] bytes, int offset) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset, 4));
}
