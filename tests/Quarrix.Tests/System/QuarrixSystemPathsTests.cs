/*
 * Checks where a QuarrixSystem looks for its saved files. The runtime folder is built from the
 * persistent data path, PersistenceSubPath and guid, and the voxel, metadata and transparency map
 * paths are built on it. The systems are left uninitialised, as the paths can be asked for without
 * Init.
 */
using Prospector.Platform;

namespace Quarrix.Tests.TerrainSystem;

public class QuarrixSystemPathsTests
{
    /// <summary>
    /// In the last two rows a guid that climbs out of the root, or a rooted sub path, is dropped
    /// and logged as an error, while a valid part is kept (/etc goes, a1b2 stays). A null guid is
    /// left out without an error.
    /// </summary>
    [Theory]
    [InlineData("a1b2", null, "QuarrixData/a1b2", false)]
    [InlineData("a1b2", "save2", "QuarrixData/save2/a1b2", false)]
    [InlineData(null, null, "QuarrixData", false)]
    [InlineData("../../escape", null, "QuarrixData", true)]
    [InlineData("a1b2", "/etc", "QuarrixData/a1b2", true)]
    public void The_runtime_data_folder_stays_inside_the_persistent_data_folder(string? guid, string? subPath, string expected, bool reported)
    {
        using var scene = new QuarrixTestScene(65, init: false);
        scene.System.guid = guid;
        scene.System.PersistenceSubPath = subPath;

        string folder = scene.Run(() => scene.System.PersistentRuntimePathData);
        string voxelFile = scene.Run(() => scene.System.GetPathVoxelFile(new Vector3i(3, 0, 4), true));

        string root = scene.Engine.Folders.PersistentDataPath;
        Assert.Equal(Path.Combine(root, expected), folder);
        Assert.Equal(Path.Combine(folder, "Chunk_3_0_4.vox3"), voxelFile);
        Assert.Equal(Path.Combine(folder, "Chunk_3_0_4.vom"), scene.Run(() => scene.System.GetPathVoxelMetadataFile(new Vector3i(3, 0, 4), true)));
        Assert.Equal(Path.Combine(folder, "TransparencyMap.asset"), scene.Run(scene.System.GetTransparencyMapRuntimePath));
        Assert.Equal(reported, scene.Sink.Entries.Any(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void A_voxel_file_is_read_from_the_runtime_folder_when_it_is_there_else_from_the_read_only_folder()
    {
        using var scene = new QuarrixTestScene(65, init: false);
        scene.System.guid = "g";
        var position = new Vector3i(1, 0, 1);
        string runtime = scene.Run(() => scene.System.GetPathVoxelFile(position, true));

        // Passing false picks by file existence, so this must be asked before the file is written;
        // passing true returned the runtime path with no file there.
        string before = scene.Run(() => scene.System.GetPathVoxelFile(position, false));
        Directory.CreateDirectory(Path.GetDirectoryName(runtime)!);
        File.WriteAllBytes(runtime, [1]);
        string after = scene.Run(() => scene.System.GetPathVoxelFile(position, false));

        Assert.Equal(Path.Combine(scene.Engine.Folders.StreamingAssetsPath, "QuarrixData", "g", "Chunk_1_0_1.vox3"), before);
        Assert.Equal(runtime, after);
    }
}
