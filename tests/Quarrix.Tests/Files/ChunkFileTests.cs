/*
 * Pins the format of a chunk's two files and the rules for choosing and reading them. The .vox3
 * file is the raw memory of the voxel array; the .vom file holds the virgin flag and the region.
 * The round-trip tests persist a grid, clear or replace its state in memory and load it again, so
 * that what they then find must have come from disk. A grid's own Persist and Load act on one
 * chunk, whereas scene.Persist works through the chunksToPersist set.
 */
using System.Buffers.Binary;
using System.Numerics;
using Prospector.Platform;

namespace Quarrix.Tests.Files;

public class ChunkFileTests
{
    [Fact]
    public void A_voxel_file_is_named_after_its_chunk_and_is_the_byte_image_of_the_grid()
    {
        using var scene = FileScene.Create();
        var position = new Vector3i(2, 0, 5);
        VoxelChunk grid = scene.Grid(position);
        // The grid has 34 voxels a side and the last term runs fastest: 1 × 1,156 + 2 × 34 + 3 =
        // 1,227. At 8 bytes a voxel this one starts at byte 9,816 of the file, with the value
        // first and the properties 4 bytes later, at 9,820.
        int index = (1 * 34 * 34) + (2 * 34) + 3;
        grid.voxelArray![index] = new Voxel(-0.375f) { properties = 0xA5C30F1Eu };

        Assert.True(scene.Run(grid.Persist));

        string path = Path.Combine(scene.RuntimeFolder(), "Chunk_2_0_5.vox3");
        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal(314_432, bytes.Length);
        // The explicit little-endian reads fix the byte order of the format, which the comparison
        // with the memory image alone would not do.
        Assert.Equal(-0.375f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(9_816)));
        Assert.Equal(0xA5C30F1Eu, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(9_820)));
        Assert.Equal(FileScene.Image(grid.voxelArray), bytes);
        Assert.True(File.Exists(Path.Combine(scene.RuntimeFolder(), "Chunk_2_0_5.vom")));
    }

    /// <summary>
    /// Each row gives the flag, the region as min x, y, z then max x, y, z, and the exact file: one
    /// flag byte, 1 for virgin, then six little-endian floats. The 1.5, for example, is stored as
    /// 00 00 C0 3F in bytes 1 to 4.
    /// </summary>
    public static TheoryData<bool, float[], byte[]> Regions => new()
    {
        { true, [0, 0, 0, 0, 0, 0], [1, .. new byte[24]] },
        {
            false, [1.5f, 2f, 3f, 4f, 5f, 6.25f],
            [0, 0, 0, 0xC0, 0x3F, 0, 0, 0, 0x40, 0, 0, 0x40, 0x40, 0, 0, 0x80, 0x40, 0, 0, 0xA0, 0x40, 0, 0, 0xC8, 0x40]
        },
    };

    [Theory]
    [MemberData(nameof(Regions))]
    public void A_metadata_file_holds_the_virgin_flag_then_the_region_and_reads_back(bool virgin, float[] box, byte[] expected)
    {
        using var scene = FileScene.Create();
        var position = new Vector3i(1, 0, 1);
        VoxelChunk grid = scene.Grid(position);
        var min = new Vector3(box[0], box[1], box[2]);
        var max = new Vector3(box[3], box[4], box[5]);
        grid.bounds = new ChunkTriggerBounds(virgin, min, max, scene.System.HeightmapScale, 32);

        Assert.True(scene.Run(grid.Persist));
        Assert.Equal(expected, File.ReadAllBytes(scene.MetadataFile(position)));

        // This region, not virgin and with both corners at (1, 1, 1), matches neither row, so a
        // load that changed nothing would fail the checks below.
        grid.bounds = new ChunkTriggerBounds(false, Vector3.One, Vector3.One, scene.System.HeightmapScale, 32);
        scene.Run(grid.Load);
        Assert.Equal(virgin, grid.bounds.IsVirgin);
        Assert.Equal((min, max), (grid.bounds.Min, grid.bounds.Max));
    }

    [Fact]
    public void A_dug_chunk_reads_back_identical_bytes_and_region_and_writes_them_again_unchanged()
    {
        using var scene = FileScene.Create();
        var position = new Vector3i(0, 0, 0);
        Chunk chunk = scene.Chunk(position);
        scene.Stroke(chunk, ActionType.Dig, new Vector3(10f, 10.5f, 10f), 4f);
        VoxelChunk grid = chunk.VoxelChunk!;
        grid.bounds.ExtendIfNeeded(new Vector3(7f, 8f, 9f));
        grid.bounds.ExtendIfNeeded(new Vector3(13f, 12.5f, 11f));
        // Image returns a copy, so clearing the array further down leaves it intact for the
        // comparison.
        byte[] image = FileScene.Image(grid.voxelArray!);
        ChunkTriggerBounds region = grid.bounds;
        Assert.True(scene.Persist());
        byte[] voxelFile = File.ReadAllBytes(scene.VoxelFile(position));
        byte[] metadataFile = File.ReadAllBytes(scene.MetadataFile(position));

        Array.Clear(grid.voxelArray!);
        grid.bounds = new ChunkTriggerBounds(scene.System.HeightmapScale, 32);
        scene.Run(grid.Load);

        Assert.Equal(image, FileScene.Image(grid.voxelArray!));
        Assert.Equal((region.IsVirgin, region.Min, region.Max), (grid.bounds.IsVirgin, grid.bounds.Min, grid.bounds.Max));
        // Persisting what was just loaded has to give the same bytes, so that repeated loading and
        // saving cannot make the data drift.
        Assert.True(scene.Run(grid.Persist));
        Assert.Equal(voxelFile, File.ReadAllBytes(scene.VoxelFile(position)));
        Assert.Equal(metadataFile, File.ReadAllBytes(scene.MetadataFile(position)));
    }

    [Fact]
    public void The_runtime_folder_wins_over_the_read_only_folder_for_both_files()
    {
        using var scene = FileScene.Create();
        var position = new Vector3i(1, 0, 2);
        VoxelChunk grid = scene.Grid(position);
        string readOnly = scene.ReadOnlyFolder();

        // Shipped copy: every voxel solid, virgin region.
        Array.Fill(grid.voxelArray!, new Voxel(-1f));
        Assert.True(scene.Run(grid.Persist));
        Directory.CreateDirectory(Path.GetDirectoryName(readOnly)!);
        // The moved folder becomes the shipped copy; the next persist has to create the runtime
        // folder again.
        Directory.Move(scene.RuntimeFolder(), readOnly);

        // Runtime copy: every voxel air, a recorded region.
        Array.Fill(grid.voxelArray!, new Voxel(1f));
        grid.bounds = new ChunkTriggerBounds(false, Vector3.One, new Vector3(2f), scene.System.HeightmapScale, 32);
        Assert.True(scene.Run(grid.Persist));

        // Zero is in neither copy, so the value found after the load tells which file was read.
        Array.Clear(grid.voxelArray!);
        scene.Run(grid.Load);
        Assert.All(grid.voxelArray!, v => Assert.Equal(1f, v.Value));
        Assert.False(grid.bounds.IsVirgin);

        // Without the runtime voxel file the shipped pair is read, even though a runtime metadata file remains.
        File.Delete(scene.VoxelFile(position));
        // The voxel file decides the folder for the pair. Joining the leftover runtime metadata to
        // the shipped voxels would give them a region that is not theirs.
        scene.Run(grid.Load);
        Assert.All(grid.voxelArray!, v => Assert.Equal(-1f, v.Value));
        Assert.True(grid.bounds.IsVirgin);
    }

    [Fact]
    public void A_zero_length_voxel_file_counts_as_absent()
    {
        using var scene = FileScene.Create();
        var position = new Vector3i(3, 0, 3);
        // The empty file has to be in place before the first Grid call for this position, because
        // the file is looked for when the chunk is created.
        FileScene.Put(scene.VoxelFile(position), []);
        // A neighbouring chunk without any file is the reference for generated voxels.
        Voxel[] generated = scene.Grid(new Vector3i(3, 0, 4)).voxelArray!;

        VoxelChunk grid = scene.Grid(position);

        Assert.NotNull(grid.voxelArray);
        // An empty file makes a new chunk, listed for persist and without an error, unlike a file
        // of any other wrong length, which is logged.
        Assert.Contains(grid, scene.System.chunksToPersist!);
        Assert.DoesNotContain(scene.Sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(generated.Length, grid.voxelArray!.Length);
        // Both indices are 5 × 1,156 + 10 × 34 + 5 = 6,125, the same place inside each chunk, so
        // equal values show that the grid was generated like its neighbour.
        Assert.Equal(generated[(5 * 34 * 34) + (10 * 34) + 5].Value, grid.voxelArray[(5 * 34 * 34) + (10 * 34) + 5].Value);
    }

    [Fact]
    public void A_voxel_file_without_its_metadata_loads_the_voxels_and_keeps_the_region()
    {
        using var scene = FileScene.Create();
        var position = new Vector3i(1, 0, 1);
        VoxelChunk grid = scene.Grid(position);
        Array.Fill(grid.voxelArray!, new Voxel(-2f));
        Assert.True(scene.Run(grid.Persist));
        File.Delete(scene.MetadataFile(position));
        Array.Clear(grid.voxelArray!);

        scene.Run(grid.Load);

        // Missing metadata is an error but does not undo the voxel load; the grid keeps the region
        // it had in memory, here a virgin one.
        Assert.True(scene.Logged(LogLevel.Error, "Could not read metadata file of chunk Vector3i(1 0 1)"));
        Assert.All(grid.voxelArray!, v => Assert.Equal(-2f, v.Value));
        Assert.True(grid.bounds.IsVirgin);
    }

    [Fact]
    public void A_grid_without_voxels_is_not_saved()
    {
        using var scene = FileScene.Create();
        var position = new Vector3i(1, 0, 1);
        VoxelChunk grid = scene.Grid(position);
        grid.voxelArray = null;

        // The refusal has to come before either file is written, hence the checks that both are
        // absent.
        Assert.False(scene.Run(grid.Persist));
        Assert.True(scene.Logged(LogLevel.Error, "Voxel array should not be null in saving"));
        Assert.False(File.Exists(scene.VoxelFile(position)));
        Assert.False(File.Exists(scene.MetadataFile(position)));
    }

    [Fact]
    public void Read_voxel_file_allocates_a_missing_grid_and_refuses_another_size_without_touching_the_grid()
    {
        Voxel[]? grid = null;
        byte[] file = new byte[8 * 27];
        // Size 3 means 3 × 3 × 3 = 27 voxels, or 216 bytes. The marker goes into the last voxel,
        // at byte 208, so a read that stops early is noticed.
        BinaryPrimitives.WriteSingleLittleEndian(file.AsSpan(8 * 26), -4f);

        Assert.True(VoxelChunk.ReadVoxelFile(3, file, ref grid));
        Assert.Equal(27, grid!.Length);
        Assert.Equal(-4f, grid[26].Value);

        Voxel[] before = (Voxel[])grid.Clone();
        Assert.False(VoxelChunk.ReadVoxelFile(3, new byte[8 * 26], ref grid));
        // 220 bytes would still round down to 27 voxels, so the length has to be compared in bytes
        // and not in whole voxels.
        Assert.False(VoxelChunk.ReadVoxelFile(3, new byte[(8 * 27) + 4], ref grid));
        Assert.Equal(before, grid);

        Voxel[]? none = null;
        // A refused file must not leave a newly allocated grid behind, which a caller could take
        // for loaded voxels.
        Assert.False(VoxelChunk.ReadVoxelFile(3, new byte[8], ref none));
        Assert.Null(none);
    }
}
