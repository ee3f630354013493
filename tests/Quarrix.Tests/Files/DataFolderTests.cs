/*
 * Checks where chunk, holes and version files go and when they are written, deleted or left alone.
 * The runtime folder is built from the persistent data path, QuarrixData, the optional
 * PersistenceSubPath and the optional guid, in that order, and values that would lead out of it
 * are refused. Creating or digging a chunk lists it in chunksToPersist; a persist writes the
 * listed chunks and empties the set, and removing a chunk takes it off the list and deletes its
 * files. Restarted scenes show what the next start would find on disk.
 */
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.TerrainSystem;

namespace Quarrix.Tests.Files;

public class DataFolderTests
{
    private static readonly Vector3i Position = new(3, 0, 4);

    /// <summary>
    /// A null guid or sub path just drops its level, so a system with neither writes straight into
    /// QuarrixData.
    /// </summary>
    [Theory]
    [InlineData("a1b2", null, "QuarrixData/a1b2")]
    [InlineData("a1b2", "save2", "QuarrixData/save2/a1b2")]
    [InlineData(null, null, "QuarrixData")]
    [InlineData(null, "save2", "QuarrixData/save2")]
    public void A_persist_writes_the_chunk_pair_and_the_holes_file_into_the_runtime_folder(string? guid, string? subPath, string expected)
    {
        using var scene = FileScene.Create(guid, s => s.System.PersistenceSubPath = subPath);
        scene.Chunk(Position);

        Assert.True(scene.Persist());

        string folder = Path.Combine(scene.Engine.Folders.PersistentDataPath, expected);
        // GetFiles guarantees no order, hence the ordinal sort. The exact list also proves that no
        // temporary file is left behind.
        Assert.Equal(
            ["Chunk_3_0_4.vom", "Chunk_3_0_4.vox3", "TransparencyMap.asset"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // The holes file has one byte for each terrain cell: 257 samples make 256 cells a side, so
        // 256 × 256 = 65,536 bytes, whose root is 256.
        Assert.Equal(257 - 1, (int)Math.Sqrt(new FileInfo(Path.Combine(folder, "TransparencyMap.asset")).Length));
    }

    [Fact]
    public void A_persist_empties_the_set_and_a_second_one_writes_only_the_holes_file()
    {
        using var scene = FileScene.Create();
        scene.Chunk(Position);
        scene.Chunk(Position + new Vector3i(1, 0, 0));
        Assert.Equal(2, scene.ListedForPersist());

        Assert.True(scene.Persist());
        Assert.Equal(0, scene.ListedForPersist());
        // With the folder emptied, whatever is found later was written by the second persist. The
        // chunks have left the set by then, but the holes file is written even when no chunk is
        // listed.
        foreach (string file in Directory.GetFiles(scene.RuntimeFolder()))
        {
            File.Delete(file);
        }

        Assert.True(scene.Persist());
        Assert.Equal(["TransparencyMap.asset"], Directory.GetFiles(scene.RuntimeFolder()).Select(Path.GetFileName));
    }

    [Fact]
    public void A_chunk_removed_after_it_was_listed_does_not_get_its_files_back()
    {
        using var scene = FileScene.Create();
        Chunk chunk = scene.Chunk(Position);
        Assert.True(scene.Persist());
        // The first persist emptied the set, so this dig puts the chunk back as its only entry.
        // The removal must take it out again, or the next persist would write files for a chunk
        // that is gone and a later start would load it.
        scene.Stroke(chunk, ActionType.Dig, new Vector3(100f, 10.5f, 130f), 3f);
        Assert.Equal(1, scene.ListedForPersist());

        scene.Run(() => scene.System.RemoveChunk(chunk));
        Assert.True(scene.Persist());

        Assert.False(File.Exists(scene.VoxelFile(Position)));
        Assert.False(File.Exists(scene.MetadataFile(Position)));
        Assert.Equal(0, scene.ListedForPersist());
    }

    [Fact]
    public void After_deleting_the_runtime_data_the_next_start_loads_no_chunk_and_no_holes()
    {
        var position = new Vector3i(1, 0, 1);
        using var first = FileScene.Create();
        first.Chunk(position);
        // A new bool array is all false, and false marks a hole, so this opens 2 × 2 cells from
        // (40, 40).
        first.Run(() => first.Data.SetHoles(40, 40, new bool[2, 2]));
        Assert.True(first.Persist());
        // A restart before the deletion proves that the chunk and the holes do come back from
        // disk. Without it, the checks at the end would also pass if they had never been saved.
        using (QuarrixTestScene kept = FileScene.Restart(first))
        {
            Assert.True(kept.System.GetChunk(position, out _));
            Assert.True(kept.Data.IsHole(40, 40));
        }

        first.Run(first.System.DeleteDataPersistedAtRuntime);
        // The second call finds no folder and must neither throw nor log an error.
        first.Run(first.System.DeleteDataPersistedAtRuntime);

        Assert.False(Directory.Exists(first.RuntimeFolder()));
        Assert.True(Directory.Exists(Path.Combine(first.Engine.Folders.PersistentDataPath, "QuarrixData")));
        // The deletion works on the disk alone: the running system keeps its chunk in memory until
        // the next start.
        Assert.True(first.System.GetChunk(position, out _));
        using QuarrixTestScene next = FileScene.Restart(first);
        Assert.False(next.System.GetChunk(position, out _));
        Assert.False(next.Data.IsHole(40, 40));
        Assert.DoesNotContain(first.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Without a guid the runtime folder is QuarrixData itself, which also holds the folders of
    /// other systems and sub paths. A recursive delete would take their data too, so just the files
    /// directly inside may go.
    /// </summary>
    [Fact]
    public void A_system_without_a_folder_of_its_own_deletes_only_its_files_and_keeps_the_folders_beside_them()
    {
        using var scene = FileScene.Create(null);
        scene.Chunk(Position);
        Assert.True(scene.Persist());
        QuarrixSystem other = scene.AddSystem(scene.AddTerrain("Other", 65, 10.5f, new Vector3(0f, 0f, 1000f)));
        // Set before initialisation, so that the second system persists into QuarrixData/g2,
        // beside the files of the first.
        other.guid = "g2";
        scene.InitSystem(other);
        scene.Run(() => other.GetOrCreateChunk(new Vector3i(1, 0, 1), out _));
        Assert.True(scene.Run(other.PersistAtRuntime));
        string quarrixData = scene.RuntimeFolder();
        FileScene.Put(Path.Combine(quarrixData, "save2", "Chunk_1_0_1.vox3"), [1]);

        scene.Run(scene.System.DeleteDataPersistedAtRuntime);

        Assert.Empty(Directory.GetFiles(quarrixData));
        Assert.True(File.Exists(Path.Combine(quarrixData, "g2", "Chunk_1_0_1.vox3")));
        Assert.True(File.Exists(Path.Combine(quarrixData, "save2", "Chunk_1_0_1.vox3")));
    }

    /// <summary>
    /// Each value is absolute or climbs above its start: a/../../b goes down one level and up two.
    /// The backslash form must be refused on all platforms, also where a backslash is an ordinary
    /// character in file names. A refusal logs an error that names the value and keeps the old
    /// setting and folder.
    /// </summary>
    [Theory]
    [InlineData("../up")]
    [InlineData("a/../../b")]
    [InlineData("a\\..\\..\\b")]
    [InlineData("..")]
    [InlineData("/abs")]
    public void A_sub_path_that_would_leave_the_data_folder_is_refused_and_the_setting_stays(string subPath)
    {
        using var scene = FileScene.Create(beforeInit: s => s.System.PersistenceSubPath = "save1");
        string before = scene.RuntimeFolder();

        scene.System.PersistenceSubPath = subPath;

        Assert.Equal("save1", scene.System.PersistenceSubPath);
        Assert.Equal(before, scene.RuntimeFolder());
        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(subPath, StringComparison.Ordinal));
    }

    /// <summary>
    /// The name ..hidden begins with two dots but is an ordinary folder, so the check has to look
    /// at whole path segments and not at a prefix. The sub path changes after initialisation here,
    /// so the folder must follow the current setting and not the one at start.
    /// </summary>
    [Theory]
    [InlineData("save2", "QuarrixData/save2/g")]
    [InlineData("slot/3", "QuarrixData/slot/3/g")]
    [InlineData("", "QuarrixData/g")]
    [InlineData("..hidden", "QuarrixData/..hidden/g")]
    public void A_relative_sub_path_is_taken(string subPath, string expected)
    {
        using var scene = FileScene.Create(beforeInit: s => s.System.PersistenceSubPath = "save1");

        scene.System.PersistenceSubPath = subPath;

        Assert.Equal(Path.Combine(scene.Engine.Folders.PersistentDataPath, expected), scene.RuntimeFolder());
        Assert.DoesNotContain(scene.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A refused guid does not stop persistence: its level is dropped, as with a null guid, for the
    /// runtime folder and the shipped one alike.
    /// </summary>
    [Theory]
    [InlineData("../g")]
    [InlineData("/tmp/g")]
    public void A_guid_that_would_leave_the_data_folder_is_reported_once_and_not_used(string guid)
    {
        using var scene = FileScene.Create(guid);
        scene.Chunk(Position);

        Assert.True(scene.Persist());

        string quarrixData = Path.Combine(scene.Engine.Folders.PersistentDataPath, "QuarrixData");
        Assert.True(File.Exists(Path.Combine(quarrixData, "Chunk_3_0_4.vox3")));
        // One error in total, although the guid takes part in the path of more than one file.
        Assert.Single(scene.Sink.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(Path.Combine(scene.Engine.Folders.StreamingAssetsPath, "QuarrixData"), scene.ReadOnlyFolder());
    }

    [Fact]
    public void Authoring_files_have_versioned_names_inside_the_internal_folder()
    {
        using var scene = FileScene.Create("a1b2", init: false);
        QuarrixSystem system = scene.System;
        // PreInit is enough to settle the paths, so the scene is created without the full
        // initialisation.
        scene.Run(() => system.PreInit(true));
        string internalFolder = Path.Combine(system.Master.SceneDataPath, "a1b2", ".internal");
        var position = new Vector3i(1, 2, 3);

        Assert.Equal(internalFolder, system.InternalPathData);
        Assert.Equal(Path.Combine(internalFolder, "Chunk_1_2_3.vox3"), system.GetEditorOnlyPathVoxelFile(position));
        Assert.Equal(Path.Combine(internalFolder, "Chunk_1_2_3.vom"), system.GetEditorOnlyPathVoxelMetadataFile(position));
        // Versioned chunk files carry the number after the extension, so a chunk's current file
        // and its versions sit side by side in the internal folder.
        Assert.Equal(Path.Combine(internalFolder, "Chunk_1_2_3.vox3_v7"), system.GetPathVersionedVoxelFile(position, 7));
        Assert.Equal(Path.Combine(internalFolder, "Chunk_1_2_3.vom_v7"), system.GetPathVersionedVoxelMetadataFile(position, 7));
        Assert.Equal(Path.Combine(internalFolder, "version_7.ver"), system.GetPathVersionFile(7));
        Assert.Equal(Path.Combine(internalFolder, "TransparencyMap.asset_7"), system.GetVersionedTransparencyMapPath(7));
        string basePath = Path.Combine(system.Master.SceneDataPath, "a1b2");
        Assert.Equal(Path.Combine(basePath, "quarrix_version.asset"), system.GetPathQuarrixVersionFile());
        Assert.Equal(Path.Combine(basePath, "current_version.asset"), system.GetPathCurrentVersionFile());
        Assert.Equal(Path.Combine(basePath, "TransparencyMap.asset"), system.GetTransparencyMapPath());
        Assert.Equal(Path.Combine(basePath, "TransparencyMapBackup.holes"), system.GetTransparencyMapBackupPath("holes"));
        Assert.False(system.CanUndo);
        // No version has been stored in this scene, and both numbers then read 0.
        Assert.Equal(0, system.GetQuarrixVersion());
        Assert.Equal(0, system.GetLastPersistedVersion());
    }

    [Fact]
    public void A_version_sync_reports_missing_chunks_and_removes_those_it_does_not_list()
    {
        using var scene = FileScene.Create();
        var kept = new Vector3i(1, 0, 1);
        var dropped = new Vector3i(2, 0, 1);
        scene.Chunk(kept);
        scene.Chunk(dropped);
        Assert.True(scene.Persist());

        // The list and the scene are compared both ways. (5, 0, 5) is listed but absent, so it is
        // reported and not created; (2, 0, 1) is present but not listed, so it is removed together
        // with its files.
        scene.Run(() => scene.System.SyncChunksWithVersion(new VersionInfo { Version = 1, AliveChunks = [kept, new Vector3i(5, 0, 5)] }));

        Assert.True(scene.Logged(LogLevel.Error, "Chunk is missing Vector3i(5 0 5)"));
        Assert.True(scene.System.GetChunk(kept, out _));
        Assert.False(scene.System.GetChunk(dropped, out _));
        Assert.False(scene.System.GetChunk(new Vector3i(5, 0, 5), out _));
        Assert.False(File.Exists(scene.VoxelFile(dropped)));
        Assert.True(File.Exists(scene.VoxelFile(kept)));
    }
}
