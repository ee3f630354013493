/*
 * Spoils a saved file on disk, restarts the scene over the same files and checks what the new
 * scene reports, loads and writes. A first scene persists valid files, the test overwrites one of
 * them with bytes of a wrong length, and FileScene.Restart builds the second scene that has to
 * cope with it. The second scene must then persist successfully, with the spoilt bytes kept under
 * ".bad" and a file of the right length at the old path. One test blocks the rename to show that
 * saving fails until the way is free.
 */
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Files.Robustness;

/// <summary>
/// One rule for the voxel, metadata and holes files: a file shorter or longer than its format is reported naming
/// its path, not loaded, and moved aside as ".bad" before anything is written in its place.
/// </summary>
public class WrongLengthFileTests
{
    private static readonly Vector3i Dug = new(1, 0, 1);

    /// <summary>
    /// This is 34³ voxels of 8 bytes each: 39,304 × 8 = 314,432. The ±8 cases are therefore off by
    /// one whole voxel, which a check for divisibility by the record size would let through.
    /// </summary>
    private const int VoxelFileLength = 314_432;
    private const int MetadataFileLength = 25;
    private const int HolesFileLength = 256 * 256;

    [Theory]
    [InlineData("vox3", -8)]
    [InlineData("vox3", 8)]
    [InlineData("vom", -1)]
    [InlineData("vom", 1)]
    [InlineData("holes", -100)]
    [InlineData("holes", 1)]
    public void A_file_of_the_wrong_length_is_reported_moved_aside_and_never_written_over(string file, int extra)
    {
        using var first = FileScene.Create();
        VoxelChunk grid = first.Grid(Dug);
        // The value −3 marks the saved voxels, so after the restart it tells loaded voxels from
        // regenerated ones.
        Array.Fill(grid.voxelArray!, new Voxel(-3f));
        grid.bounds = new ChunkTriggerBounds(false, new System.Numerics.Vector3(1f), new System.Numerics.Vector3(5f), first.System.HeightmapScale, 32);
        Assert.True(first.Persist());
        (string path, int length) = file switch
        {
            "vox3" => (first.VoxelFile(Dug), VoxelFileLength),
            "vom" => (first.MetadataFile(Dug), MetadataFileLength),
            _ => (first.Run(first.System.GetTransparencyMapRuntimePath), HolesFileLength),
        };
        byte[] spoilt = new byte[length + extra];
        spoilt.AsSpan().Fill(7);
        File.WriteAllBytes(path, spoilt);

        using QuarrixTestScene next = FileScene.Restart(first);

        Assert.Contains(next.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal)
            && e.Message.Contains((length + extra).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.Equal(spoilt, File.ReadAllBytes(path + ".bad"));
        Assert.True(next.System.GetChunk(Dug, out Chunk dug));
        // Only the spoilt file's data may be lost. Without the voxel file no −3 survives; without
        // the metadata the voxels still load and only the bounds fall back to virgin; without the
        // holes file every texel reads as solid (true).
        switch (file)
        {
            case "vox3":
                Assert.All(dug.VoxelChunk!.voxelArray!, v => Assert.NotEqual(-3f, v.Value));
                break;
            case "vom":
                Assert.All(dug.VoxelChunk!.voxelArray!, v => Assert.Equal(-3f, v.Value));
                Assert.True(dug.VoxelChunk!.bounds.IsVirgin);
                break;
            default:
                Assert.DoesNotContain(false, next.Run(() => next.Data.GetHoles(0, 0, 256, 256))!.Cast<bool>());
                break;
        }

        // Marks the chunk for saving, so that Persist has a reason to write its files again and
        // the length check below sees a newly written one.
        next.Run(() => next.System.EnsureChunkWillBePersisted(dug.VoxelChunk!));
        Assert.True(next.Persist());
        Assert.Equal(spoilt, File.ReadAllBytes(path + ".bad"));
        Assert.Equal(length, new FileInfo(path).Length);
    }

    [Fact]
    public void A_short_holes_file_that_cannot_be_moved_aside_is_not_written_over_until_it_can()
    {
        using var first = FileScene.Create();
        Assert.True(first.Persist());
        string holes = first.Run(first.System.GetTransparencyMapRuntimePath);
        byte[] spoilt = [1, 0, 1];
        File.WriteAllBytes(holes, spoilt);
        Directory.CreateDirectory(holes + ".bad"); // a folder in the way makes the rename fail

        using QuarrixTestScene next = FileScene.Restart(first);

        Assert.True(next.System.IsInitialized);
        Assert.False(next.Persist());
        Assert.Equal(spoilt, File.ReadAllBytes(holes));
        Assert.Contains(next.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(holes, StringComparison.Ordinal)
            && e.Message.Contains("moved aside", StringComparison.Ordinal));

        // The same scene retries the move on its next Persist, with no restart in between.
        Directory.Delete(holes + ".bad");
        Assert.True(next.Persist());
        Assert.Equal(spoilt, File.ReadAllBytes(holes + ".bad"));
        Assert.Equal(HolesFileLength, new FileInfo(holes).Length);
    }
}
