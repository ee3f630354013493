/*
 * Replaces a persisted file with an entry that cannot be read, restarts over the same folders, and
 * follows the path through load, refused persist and recovery. PersistedRun supplies the first
 * run, UnreadableEntry makes, checks and moves the entry, and ErrorNames looks for the report in
 * the log. Where a test checks the errors of load and persist separately, it clears the sink in
 * between. Recovery is shown in two ways: the entry is moved aside, or the file becomes readable
 * and is loaded again.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Files.Robustness;

/// <summary>
/// Chunk and holes files that are there but cannot be read: the system still initialises, each is reported naming
/// its path, and nothing is persisted over it until it reads or has been moved away.
/// </summary>
public class UnreadableFileTests
{
    private static readonly Vector3i Dug = new(1, 0, 1);

    public static TheoryData<string> Kinds => UnreadableEntry.Kinds;

    /// <summary>
    /// Needs both error level and the path in one entry, so a warning or an error about another
    /// file does not count.
    /// </summary>
    private static bool ErrorNames(QuarrixTestScene scene, string path) =>
        scene.Sink.Entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));

    /// <summary>A first run that persists chunk <see cref="Dug"/> with every voxel at −3 (and the holes file).</summary>
    private static QuarrixTestScene PersistedRun()
    {
        var first = FileScene.Create();
        VoxelChunk grid = first.Grid(Dug);
        // The terrain is flat at 10.5, so generated values are y - 10.5 and end in .5 at whole y.
        // A voxel at -3 can therefore only have come from the file.
        Array.Fill(grid.voxelArray!, new Voxel(-3f));
        Assert.True(first.Persist());
        return first;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_holes_file_that_cannot_be_read_is_reported_the_map_kept_and_load_from_does_not_throw(string kind)
    {
        using var scene = new QuarrixTestScene(65);
        string path = Path.Combine(scene.Folder, "holes.asset");
        UnreadableEntry.Make(path, kind);
        // Opens the single cell (2, 2), since false means a hole, so the map differs from an
        // untouched one before the failed load.
        scene.Run(() => scene.Data.SetHoles(2, 2, new bool[1, 1]));

        scene.Run(() => scene.System.Cutter!.LoadFrom(path));

        Assert.False(scene.Data.GetHoles(2, 2, 1, 1)![0, 0]);
        // Exactly one open cell among the 64 x 64 shows that the failed read changed no other part
        // of the map.
        Assert.Equal(1, scene.Data.GetHoles(0, 0, 64, 64)!.Cast<bool>().Count(surface => !surface));
        Assert.True(ErrorNames(scene, path));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_unreadable_holes_file_does_not_stop_the_system_and_is_not_persisted_over_until_moved_away(string kind)
    {
        using QuarrixTestScene first = PersistedRun();
        string holes = first.Run(first.System.GetTransparencyMapRuntimePath);
        UnreadableEntry.Make(holes, kind);

        using QuarrixTestScene next = FileScene.Restart(first);

        Assert.True(next.System.IsInitialized);
        Assert.True(ErrorNames(next, holes));
        Assert.True(next.System.GetChunk(Dug, out Chunk dug));
        // The chunk files are intact, so the unreadable holes file must not keep them from
        // loading.
        Assert.All(dug.VoxelChunk!.voxelArray!, v => Assert.Equal(-3f, v.Value));

        // Drops the errors logged at load, so that the next ErrorNames can only be met by the
        // persist itself.
        next.Sink.Clear();
        Assert.False(next.Persist());
        Assert.True(ErrorNames(next, holes));
        Assert.True(UnreadableEntry.IsStillThere(holes, kind));

        UnreadableEntry.MoveAway(holes, kind);
        Assert.True(next.Persist());
        // A terrain of 257 samples has 256 hole cells per axis, stored as one byte each: 65,536
        // bytes.
        Assert.Equal(256 * 256, new FileInfo(holes).Length);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_unreadable_chunk_file_is_reported_at_load_and_never_persisted_over(string kind)
    {
        using QuarrixTestScene first = PersistedRun();
        string voxels = first.VoxelFile(Dug);
        UnreadableEntry.Make(voxels, kind);

        using QuarrixTestScene next = FileScene.Restart(first);

        Assert.True(ErrorNames(next, voxels));
        Assert.True(next.System.GetChunk(Dug, out Chunk dug));
        Assert.True(dug.IsLoaded);
        // Edits the chunk, so there is a real change that the persist has to hold back and keep.
        next.Stroke(dug, ActionType.Dig, new Vector3(40f, 10.5f, 40f), 3f);

        next.Sink.Clear();
        Assert.False(next.Persist());
        Assert.True(ErrorNames(next, voxels));
        Assert.True(UnreadableEntry.IsStillThere(voxels, kind));
        // The refused grid stays listed, which is what lets the persist after MoveAway write it
        // without another stroke.
        Assert.Contains(dug.VoxelChunk!, next.System.chunksToPersist!);

        UnreadableEntry.MoveAway(voxels, kind);
        Assert.True(next.Persist());
        // A grid has 34 voxels per axis at 8 bytes each: 39,304 x 8 = 314,432.
        Assert.Equal(314_432, new FileInfo(voxels).Length);
        Assert.Equal(0, next.ListedForPersist());
    }

    [Fact]
    public void A_chunk_file_that_reads_again_at_a_later_load_is_persisted_again()
    {
        using QuarrixTestScene first = PersistedRun();
        string voxels = first.VoxelFile(Dug);
        byte[] image = File.ReadAllBytes(voxels);
        UnreadableEntry.Make(voxels, UnreadableEntry.Directory);
        using QuarrixTestScene next = FileScene.Restart(first);
        VoxelChunk grid = next.Grid(Dug);
        // No stroke has touched this grid, yet the persist still has to fail while the directory
        // is in the way.
        Assert.False(next.Persist());

        Directory.Delete(voxels);
        File.WriteAllBytes(voxels, image);
        // The restored file is read back into the same grid before persisting; the -3 values below
        // show that its content replaced what the grid held after the failed load.
        next.Run(grid.Load);

        Assert.All(grid.voxelArray!, v => Assert.Equal(-3f, v.Value));
        Assert.True(next.Persist());
        // Byte equality covers the properties as well as the values, so the round trip lost
        // nothing.
        Assert.Equal(image, File.ReadAllBytes(voxels));
    }

    [Fact]
    public void Removing_a_chunk_keeps_the_voxel_file_it_could_not_load()
    {
        using QuarrixTestScene first = PersistedRun();
        string voxels = first.VoxelFile(Dug);
        UnreadableEntry.Make(voxels, UnreadableEntry.DanglingLink);
        using QuarrixTestScene next = FileScene.Restart(first);

        next.Run(() => next.System.RemoveChunk(next.Chunk(Dug)));

        // Checks the link itself, because File.Exists would be false for a link whose target is
        // missing.
        Assert.True(UnreadableEntry.IsStillThere(voxels, UnreadableEntry.DanglingLink));
        // The metadata must stay too, or the voxel file would be left without its other half.
        Assert.True(File.Exists(next.MetadataFile(Dug)));
    }

    [Theory]
    [InlineData("vox3")]
    [InlineData("vom")]
    [InlineData("holes")]
    public void A_directory_in_place_of_a_file_is_reported_at_load(string file)
    {
        using QuarrixTestScene first = PersistedRun();
        string path = file switch
        {
            "vox3" => first.VoxelFile(Dug),
            "vom" => first.MetadataFile(Dug),
            _ => first.Run(first.System.GetTransparencyMapRuntimePath),
        };
        // Make deletes the persisted file first, so the directory takes exactly the path that the
        // restart will try to read.
        UnreadableEntry.Make(path, UnreadableEntry.Directory);

        using QuarrixTestScene next = FileScene.Restart(first);

        Assert.True(next.System.IsInitialized);
        Assert.True(ErrorNames(next, path));
    }
}
