/*
 * Checks what loading and persisting do when chunk files or folders on disk are unusable. In the
 * load tests Prepare persists one good chunk, the test spoils files in the same data folders, and
 * FileScene.Restart starts a second engine over them. The persist tests put a folder or a file
 * where a path is needed, so that the write fails. A failed persist returns false and leaves the
 * unsaved chunks in chunksToPersist, so that a later one can retry them. The last test loads
 * spoiled metadata into a live grid.
 */
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Files;

public class BadInputTests
{
    private const string WrongLength = "Source and destination arrays must have the same length";
    private static readonly Vector3i Bad = new(0, 0, 0);
    private static readonly Vector3i Good = new(1, 0, 1);

    /// <summary>
    /// 800 bytes would be 100 voxels of 8 bytes, far from the 39,304 (34 × 34 × 34) of a chunk, so
    /// the length check refuses them. The cast wraps after 255, which gives recognisable content
    /// for proving that the file was kept byte for byte.
    /// </summary>
    private static readonly byte[] Unreadable = [.. Enumerable.Range(0, 800).Select(i => (byte)i)];

    /// <summary>A first run persists <see cref="Good"/> with every voxel at −3; the caller then spoils the files before a second start.</summary>
    private static QuarrixTestScene Prepare()
    {
        var first = FileScene.Create();
        VoxelChunk grid = first.Grid(Good);
        Array.Fill(grid.voxelArray!, new Voxel(-3f));
        // Persists this one grid and not the whole scene, so the files of any other chunk are left
        // for the caller to put in place.
        Assert.True(first.Run(grid.Persist));
        return first;
    }

    [Fact]
    public void A_voxel_file_of_the_wrong_length_is_reported_set_aside_and_the_other_chunks_load()
    {
        using QuarrixTestScene first = Prepare();
        FileScene.Put(first.VoxelFile(Bad), Unreadable);
        // 25 bytes is the valid metadata length, so the voxel file is the only bad one of the
        // pair; the metadata still has to be set aside with it.
        FileScene.Put(first.MetadataFile(Bad), [0, .. new byte[24]]);

        using var next = FileScene.Restart(first);

        Assert.True(next.Logged(LogLevel.Error, WrongLength));
        Assert.True(next.System.GetChunk(Good, out Chunk good));
        Assert.All(good.VoxelChunk!.voxelArray!, v => Assert.Equal(-3f, v.Value));
        Assert.True(next.System.GetChunk(Bad, out Chunk bad));
        Assert.True(bad.IsLoaded);
        Assert.Equal(Unreadable, File.ReadAllBytes(next.VoxelFile(Bad) + ".bad"));
        Assert.True(File.Exists(next.MetadataFile(Bad) + ".bad"));
        Assert.False(File.Exists(next.VoxelFile(Bad)));

        // The replacement grid is persisted under the name the rename freed: 39,304 voxels × 8
        // bytes = 314,432. The bytes set aside must survive that write.
        Assert.True(next.Persist());
        Assert.Equal(314_432, new FileInfo(next.VoxelFile(Bad)).Length);
        Assert.Equal(Unreadable, File.ReadAllBytes(next.VoxelFile(Bad) + ".bad"));
    }

    [Fact]
    public void An_unreadable_runtime_file_gives_way_to_the_shipped_one()
    {
        using QuarrixTestScene first = Prepare();
        string shipped = first.ReadOnlyFolder();
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        // Directory.Move needs an existing parent and a destination that does not exist yet, so
        // just the parent was created. The runtime folder disappears with the move and comes back
        // holding only the spoiled voxel file.
        Directory.Move(first.RuntimeFolder(), shipped);
        FileScene.Put(first.VoxelFile(Good), Unreadable);

        using var next = FileScene.Restart(first, beforeInit: s => s.System.chunksInStreamingAssets = [Good]);

        Assert.True(next.Logged(LogLevel.Error, WrongLength));
        Assert.True(next.System.GetChunk(Good, out Chunk good));
        Assert.All(good.VoxelChunk!.voxelArray!, v => Assert.Equal(-3f, v.Value));
        Assert.Equal(Unreadable, File.ReadAllBytes(next.VoxelFile(Good) + ".bad"));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_never_persisted_over()
    {
        using QuarrixTestScene first = Prepare();
        FileScene.Put(first.VoxelFile(Bad), Unreadable);
        string aside = first.VoxelFile(Bad) + ".bad";
        Directory.CreateDirectory(aside); // a folder in the way makes the rename fail

        using var next = FileScene.Restart(first);
        Assert.True(next.System.GetChunk(Bad, out Chunk bad));
        next.Stroke(bad, ActionType.Dig, new System.Numerics.Vector3(10f, 10.5f, 10f), 3f);

        // The unreadable file has to be moved aside before the grid can be written, and that fails
        // while the folder is in the way. The old bytes stay and the chunk stays listed, so
        // neither the file nor the dig is lost.
        Assert.False(next.Persist());
        Assert.Equal(Unreadable, File.ReadAllBytes(next.VoxelFile(Bad)));
        Assert.Contains(bad.VoxelChunk!, next.System.chunksToPersist!);

        // With the folder gone the same call succeeds. This non-recursive delete would throw if
        // anything had been put inside the folder.
        Directory.Delete(aside);
        Assert.True(next.Persist());
        Assert.Equal(Unreadable, File.ReadAllBytes(aside));
        Assert.Equal(314_432, new FileInfo(next.VoxelFile(Bad)).Length);
        Assert.Equal(0, next.ListedForPersist());
    }

    [Fact]
    public void A_chunk_file_that_cannot_be_written_is_reported_with_its_path_and_stays_listed()
    {
        using var scene = FileScene.Create();
        VoxelChunk blocked = scene.Grid(Bad);
        VoxelChunk fine = scene.Grid(Good);
        string metadata = scene.MetadataFile(Bad);
        Directory.CreateDirectory(metadata); // the rename over it fails

        Assert.False(scene.Persist());

        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(metadata, StringComparison.Ordinal));
        // Failure is per chunk: Good is written and leaves the set although Bad failed.
        Assert.Equal([blocked], scene.System.chunksToPersist!);
        Assert.True(File.Exists(scene.VoxelFile(Good)));
        Assert.True(File.Exists(scene.VoxelFile(Bad))); // the voxel file goes first, its metadata second
        Assert.Empty(Directory.GetFiles(scene.RuntimeFolder(), "*.tmp"));
        Assert.DoesNotContain(fine, scene.System.chunksToPersist!);

        Directory.Delete(metadata);
        Assert.True(scene.Persist());
        Assert.Equal(0, scene.ListedForPersist());
    }

    [Fact]
    public void A_runtime_folder_that_cannot_be_made_is_reported_and_nothing_leaves_the_set()
    {
        using var scene = FileScene.Create();
        scene.Grid(Bad);
        scene.Grid(Good);
        string folder = scene.RuntimeFolder();
        // Works because no persist has created the folder yet; writing a file to the path of an
        // existing folder would throw.
        FileScene.Put(folder, [1]); // a file where the folder should be

        Assert.False(scene.Persist());

        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(folder, StringComparison.Ordinal));
        Assert.Equal(2, scene.ListedForPersist());
    }

    [Fact]
    public void A_metadata_file_that_is_short_or_not_a_number_keeps_the_region()
    {
        using var scene = FileScene.Create();
        VoxelChunk grid = scene.Grid(Good);
        Assert.True(scene.Run(grid.Persist));

        // Byte 0 is the virgin flag and six floats follow: 1 + 6 × 4 = 25 bytes. Offset 5 is the
        // second float, the y of the region's minimum. Both arrays start with 0, meaning not
        // virgin, so a region that is still virgin after the load shows that nothing was taken
        // from them.
        byte[] nan = new byte[25];
        BitConverter.TryWriteBytes(nan.AsSpan(5), float.NaN);
        foreach (byte[] metadata in new[] { new byte[24], nan })
        {
            File.WriteAllBytes(scene.MetadataFile(Good), metadata);
            scene.Run(grid.Load);
            Assert.True(grid.bounds.IsVirgin);
        }

        Assert.Equal(2, scene.Sink.Entries.Count(e => e.Message == "Could not read metadata file of chunk Vector3i(1 0 1)"));
    }
}
