/*
 * Plants leftovers by hand in the data folder of a first scene, or blocks one of its writes, and
 * checks how the system copes. Two tests restart over the same folder and look at what
 * initialising removed, ignored or logged. The third stays in one scene and checks that a failed
 * voxel write also holds back the metadata, so that no half pair arises.
 */
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Files.Robustness;

/// <summary>What interrupted persists leave behind: temporary files of killed writes, and half-written chunk pairs.</summary>
public class LeftoverFileTests
{
    private static readonly Vector3i Dug = new(1, 0, 1);

    /// <summary>
    /// A leading dot, the target's file name, 32 hex digits and ".tmp"; the "N" format writes the
    /// Guid without dashes.
    /// </summary>
    private static string Temporary(string target) => "." + target + "." + System.Guid.NewGuid().ToString("N") + ".tmp";

    [Fact]
    public void Initialising_removes_the_stale_temporary_files_of_the_systems_own_files_only()
    {
        using var first = FileScene.Create();
        Assert.True(first.Persist());
        string folder = first.RuntimeFolder();
        // Covers both chunk file kinds and the holes file; the second name also has a negative and
        // a two-digit coordinate.
        string[] own = [Temporary("Chunk_1_0_1.vox3"), Temporary("Chunk_-2_3_40.vom"), Temporary("TransparencyMap.asset")];
        // Each name misses the pattern in its own way: a target that is not the system's, an extra
        // extension after .vox3, a unique part that is not 32 digits, and no leading dot or unique
        // part.
        string[] foreign =
        [
            Temporary("notes.txt"),
            Temporary("Chunk_1_0_1.vox3.bad"),
            ".Chunk_1_0_1.vox3.not-a-unique-part-of-32-digits.tmp",
            "Chunk_1_0_1.vox3.tmp",
        ];
        foreach (string name in own.Concat(foreign))
        {
            FileScene.Put(Path.Combine(folder, name), [1, 2, 3]);
        }

        string sub = Path.Combine(folder, "sub");
        // The name would match in the data folder itself, so its survival shows that the clean-up
        // does not go down into subfolders.
        FileScene.Put(Path.Combine(sub, own[0]), [1]);

        using QuarrixTestScene next = FileScene.Restart(first);

        Assert.All(own, name => Assert.False(File.Exists(Path.Combine(folder, name)), name));
        Assert.All(foreign, name => Assert.True(File.Exists(Path.Combine(folder, name)), name));
        Assert.True(File.Exists(Path.Combine(sub, own[0])));
        // The 3 is the number of names in own; the spaces keep it from matching a digit inside the
        // path.
        Assert.Contains(next.Sink.Entries, e => e.Level == LogLevel.Info && e.Message.Contains(folder, StringComparison.Ordinal)
            && e.Message.Contains(" 3 ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_persist_whose_voxel_file_cannot_be_written_writes_no_metadata_beside_it()
    {
        using var scene = FileScene.Create();
        VoxelChunk grid = scene.Grid(Dug);
        Directory.CreateDirectory(scene.VoxelFile(Dug)); // the rename over it fails

        Assert.False(scene.Persist());

        Assert.False(File.Exists(scene.MetadataFile(Dug)));
        // The grid stays listed, so a later persist can try it again.
        Assert.Contains(grid, scene.System.chunksToPersist!);
    }

    [Fact]
    public void A_metadata_file_without_its_voxel_file_is_ignored_and_reported_once()
    {
        using var first = FileScene.Create();
        VoxelChunk grid = first.Grid(Dug);
        // Gives the metadata file a region that is not virgin; otherwise the last assertion would
        // hold even if the lone file had been loaded.
        grid.bounds = new ChunkTriggerBounds(false, new System.Numerics.Vector3(1f), new System.Numerics.Vector3(5f), first.System.HeightmapScale, 32);
        Assert.True(first.Persist());
        File.Delete(first.VoxelFile(Dug));
        string lone = first.MetadataFile(Dug);

        using QuarrixTestScene next = FileScene.Restart(first);

        // Counts entries of any level, so the warning checked next is the only mention of the
        // path.
        Assert.Single(next.Sink.Entries, e => e.Message.Contains(lone, StringComparison.Ordinal));
        Assert.Contains(next.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(lone, StringComparison.Ordinal));
        // Asked before Grid, which gives a chunk at this position even though none was loaded.
        Assert.False(next.System.GetChunk(Dug, out _));
        Assert.True(next.Grid(Dug).bounds.IsVirgin);
    }
}
