/*
 * Checks when the runtime front writes, deletes or redirects saved terrain data, by looking at the
 * real files on disk, the log and the systems' sub-paths. Tests build a PipelineScene, add terrain
 * systems first and the front after them so that it finds them, then edit through Dig or DigAsync.
 * Where an edit has to be in progress, a synchronous dig comes first, the clock's cost per read is
 * raised, and only then is the asynchronous routine started.
 */
using System.Collections;
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>Persisting and deleting through the front, with and without an asynchronous edit running.</summary>
public sealed class RuntimePersistenceTests
{
    private static readonly Vector3 Point = new(96f, 20.5f, 96f);

    [Fact]
    public void Persist_is_refused_while_an_asynchronous_edit_runs_and_writes_once_it_has_ended()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront(f => f.EnablePersistence = true);
        scene.Run(() => Dig(front, Point));
        // Set after the synchronous dig and before the routine starts, so that the asynchronous
        // edit is still unfinished when PersistAll is called; the IsRunningAsync assertion
        // confirms that it is.
        scene.Clock.MillisecondsPerRead = 2.65;
        Routine routine = scene.Run(() => front.StartRoutine(DigAsync(front, Point + new Vector3(-64f, 0f, 0f))));
        string folder = system.PersistentRuntimePathData;

        scene.Run(front.PersistAll);

        Assert.True(front.IsRunningAsync);
        Assert.True(scene.Logged(LogLevel.Error, "Cannot Persist as asynchronous modification is already in progress"));
        // The existence check must come first, because enumerating a missing directory throws; a
        // missing folder and an empty one both count as nothing written.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());

        while (!routine.IsDone)
        {
            scene.Step();
        }

        scene.Run(front.PersistAll);
        // Two digs of four chunks each: Point lies on the corner of chunks (2..3, 0, 2..3), and 64
        // units to the left, at x = 32, the corner belongs to chunks (0..1, 0, 2..3). The first
        // dig's chunks were not lost by the refused call.
        Assert.Equal(8, Directory.GetFiles(folder, "*." + QuarrixSystem.VoxelFileExtension).Length);
        Assert.True(File.Exists(system.GetTransparencyMapRuntimePath()));
    }

    [Fact]
    public void Delete_runs_even_while_an_asynchronous_edit_runs()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront(f => f.EnablePersistence = true);
        scene.Run(() => Dig(front, Point));
        scene.Run(front.PersistAll);
        string folder = system.PersistentRuntimePathData;
        // Proves there is something to delete, since otherwise the final check would pass on an
        // empty folder.
        Assert.NotEmpty(Directory.GetFiles(folder));

        scene.Clock.MillisecondsPerRead = 2.65;
        scene.Run(() => front.StartRoutine(DigAsync(front, Point + new Vector3(-64f, 0f, 0f))));
        scene.Run(front.DeleteAllPersistedData);

        Assert.True(front.IsRunningAsync);
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    [Fact]
    public void The_path_prefix_sends_the_runtime_data_into_its_sub_folder()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront(f => f.EnablePersistence = true);

        scene.Run(() => front.SetPersistenceDataPathPrefix("save2"));
        scene.Run(() => Dig(front, Point));
        scene.Run(front.PersistAll);

        string expected = Path.Combine(scene.Engine.Folders.PersistentDataPath, QuarrixMaster.ParentFolder, "save2");
        // Only the one dig at Point was made, so its four chunks give four voxel files.
        Assert.Equal(4, Directory.GetFiles(expected, "*." + QuarrixSystem.VoxelFileExtension).Length);
    }

    [Theory]
    [InlineData("../elsewhere")]
    [InlineData("/tmp/elsewhere")]
    public void A_path_prefix_that_would_leave_the_data_folder_is_refused_once_and_every_system_keeps_its_own(string prefix)
    {
        using var scene = new PipelineScene();
        QuarrixSystem a = scene.AddTerrainWithSystem("A", 20.5f);
        QuarrixSystem b = scene.AddTerrainWithSystem("B", 20.5f, new Vector3(500f, 0f, 0f));
        QuarrixMasterRuntime front = scene.AddFront();
        scene.Run(() => front.SetPersistenceDataPathPrefix("save2"));

        scene.Run(() => front.SetPersistenceDataPathPrefix(prefix));

        // Two systems are present but one error is expected, so a refusal reported per system
        // would fail here.
        Assert.Single(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(prefix, StringComparison.Ordinal));
        Assert.Equal(("save2", "save2"), (a.PersistenceSubPath, b.PersistenceSubPath));
    }

    private static void Dig(QuarrixMasterRuntime front, Vector3 position) =>
        front.Modify(position, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false);

    private static IEnumerator DigAsync(QuarrixMasterRuntime front, Vector3 position) =>
        front.ModifyAsync(position, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false);
}
