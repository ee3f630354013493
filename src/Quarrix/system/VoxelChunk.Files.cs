using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Quarrix;

// Loading a chunk grid: terrain samples first, then the voxel file (runtime folder, else read-only folder)
// with its metadata, or generated voxels when there is no file.
//
// What this file still lacks, for whoever completes the chunk files:
// - Persist(): write the grid's byte image and the 25-byte metadata into the runtime data folder;
// - reading through the URI loader (plain paths and files packed in the application) instead of the local
//   file reads below, which only serve plain files;
// - the wrong-length voxel file currently logs "Source and destination arrays must have the same length" and
//   leaves the grid as it was (no grid is invented, nothing is queued for persisting).
public sealed partial class VoxelChunk
{
    /// <summary>Size of a metadata file: the virgin flag, then min x, y, z and max x, y, z as floats.</summary>
    internal const int MetadataFileLength = 25;

    /// <summary>Makes the grid component of <paramref name="chunk"/> (a child object "VoxelChunk") and loads it.</summary>
    public static VoxelChunk Create(QuarrixSystem quarrix, Chunk chunk)
    {
        VoxelChunk grid = CreateUnloaded(quarrix, chunk);
        grid.Load();
        return grid;
    }

    /// <summary>
    /// Refreshes the chunk's terrain samples, then reads its voxels and region from its files, or generates the
    /// voxels (and lists the grid for persisting) when there is no file and no grid yet.
    /// </summary>
    public void Load()
    {
        QuarrixSystem system = quarrix!;
        FeedHeights(system, voxelPosition, ref heightArray, ref verticalNormalArray);
        FeedAlphamaps();

        byte[]? raw = ReadFileOrNull(system.GetPathVoxelFile(chunkPosition, false));
        if (raw != null)
        {
            if (!ReadVoxelFile(sizeVox, raw, ref voxelArray))
            {
                system.Engine.Log.Error("Source and destination arrays must have the same length");
                return;
            }

            byte[]? meta = ReadFileOrNull(system.GetPathVoxelMetadataFile(chunkPosition, false));
            if (meta != null && meta.Length >= MetadataFileLength)
            {
                bool virgin = meta[0] != 0;
                var min = new Vector3(F(meta, 1), F(meta, 5), F(meta, 9));
                var max = new Vector3(F(meta, 13), F(meta, 17), F(meta, 21));
                bounds = new ChunkTriggerBounds(virgin, min, max, system.heightmapScale, sizeOfMesh);
            }
            else
            {
                system.Engine.Log.Error("Could not read metadata file of chunk " + chunkPosition);
            }

            return;
        }

        if (voxelArray == null)
        {
            GenerateVoxels(system, heightArray!, voxelPosition.y, ref voxelArray);
            system.EnsureChunkWillBePersisted(this);
        }
    }

    /// <summary>Copies the 8-byte records of a voxel file into the grid; false when the byte count does not match the grid.</summary>
    public static bool ReadVoxelFile(int sizeVox, byte[] rawBytes, ref Voxel[]? voxelArray)
    {
        int count = sizeVox * sizeVox * sizeVox;
        if (rawBytes.Length != count * 8 || (voxelArray != null && voxelArray.Length != count))
        {
            return false;
        }

        voxelArray ??= new Voxel[count];
        MemoryMarshal.Cast<byte, Voxel>(rawBytes).CopyTo(voxelArray);
        return true;
    }

    private static float F(byte[] bytes, int offset) => BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(offset, 4));

    /// <summary>The bytes of a local file, or null when it is missing or empty.</summary>
    private static byte[]? ReadFileOrNull(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes = File.ReadAllBytes(path);
        return bytes.Length > 0 ? bytes : null;
    }
}
