/*
 * Runs NavMeshBuilder's asynchronous update against a live scene and checks what the caller may
 * rely on. The updates are started inside an engine scope, and StepUntil then steps the scene
 * until the operation reports done. The assertions on version, walkable points and log come after
 * that, since the new grid is swapped in only while the scene is stepped. Most tests begin with
 * data built from no sources, so walkable ground can only come from the update.
 */
using System.Collections;
using System.Numerics;

namespace Prospector.Platform.Tests.Navigation;

/// <summary>Background updates: worker thread, routine waits, snapshot of the sources, order of overlapping updates.</summary>
public sealed class NavMeshAsyncUpdateTests
{
    /// <summary>
    /// Has no behaviour of its own; the test needs a component on a scene object to start a
    /// routine.
    /// </summary>
    private sealed class Host : Component
    {
    }

    [Fact]
    public void Update_builds_off_the_main_thread_and_A_waiting_routine_resumes_after_the_swap()
    {
        using var scene = new NavigationScene();
        NavMeshData data = scene.BuildAndAdd([]);
        List<NavMeshBuildSource> sources = [NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f))];
        var trace = new List<string>();
        AsyncOperation? operation = null;
        int resumedVersion = -1;
        // The captured locals carry the results out: the operation is set when the routine first
        // runs, the version when it resumes.
        IEnumerator Update()
        {
            operation = NavMeshBuilder.UpdateNavMeshDataAsync(data, NavigationScene.Settings, sources, default);
            trace.Add("started");
            yield return operation;
            resumedVersion = data.Version;
            trace.Add("resumed");
        }

        using (scene.Engine.Enter())
        {
            Host host = new SceneObject(scene.Engine, "host").AddComponent<Host>();
            host.StartRoutine(Update());
        }

        // StartRoutine has already run the routine up to its yield, and nothing past it, before
        // the first step of the scene.
        Assert.Equal(["started"], trace);
        scene.StepUntil(() => trace.Count == 2);

        Assert.Equal(["started", "resumed"], trace);
        Assert.True(operation!.IsDone);
        Assert.Equal(1f, operation.Progress);
        // Equal versions show the swap came before the resume; a routine woken too early would
        // have recorded an older version.
        Assert.Equal(data.Version, resumedVersion);
        Assert.False(data.IsEmpty);
        // The test thread steps the scene, so a different id means the build ran elsewhere.
        Assert.NotEqual(Environment.CurrentManagedThreadId, data.BuiltOnThread);
        Assert.True(scene.Walkable(new Vector3(5f, 0f, 5f)));
    }

    [Fact]
    public void Update_builds_from_the_sources_as_they_were_when_it_started()
    {
        using var scene = new NavigationScene();
        NavMeshData data = scene.BuildAndAdd([]);
        Mesh mesh = NavigationScene.Quad(0f, 0f, 10f, 10f);
        List<NavMeshBuildSource> sources = [NavigationScene.MeshSource(mesh)];
        AsyncOperation operation;
        using (scene.Engine.Enter())
            operation = NavMeshBuilder.UpdateNavMeshDataAsync(data, NavigationScene.Settings, sources, default);

        // Changing the mesh and the list right after the call does not reach the running build.
        mesh.SetVertices(new Vector3[] { new(50f, 0f, 50f), new(60f, 0f, 50f), new(60f, 0f, 60f), new(50f, 0f, 60f) });
        // Emptying the list tests the snapshot of the list itself; moving the vertices above tests
        // the snapshot of the mesh data.
        sources.Clear();
        scene.StepUntil(() => operation.IsDone);

        Assert.True(scene.Walkable(new Vector3(5f, 0f, 5f)));
        // The moved quad spans 50 to 60, so a build that read the mesh late would make this point
        // walkable.
        Assert.False(scene.Walkable(new Vector3(55f, 0f, 55f), 1f));
    }

    [Fact]
    public void Of_two_overlapping_updates_the_later_request_wins()
    {
        using var scene = new NavigationScene();
        NavMeshData data = scene.BuildAndAdd([]);
        // The first update has much more to do than the second, so it tends to finish last.
        List<NavMeshBuildSource> big = [NavigationScene.MeshSource(NavigationScene.Grid(100, 1f, (_, _) => 0f))];
        List<NavMeshBuildSource> small = [NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 4f, 4f))];
        AsyncOperation first, second;
        using (scene.Engine.Enter())
        {
            first = NavMeshBuilder.UpdateNavMeshDataAsync(data, NavigationScene.Settings, big, default);
            second = NavMeshBuilder.UpdateNavMeshDataAsync(data, NavigationScene.Settings, small, default);
        }

        // Waits for both, so that a first update finishing late has had its chance to overwrite
        // the second before the checks.
        scene.StepUntil(() => first.IsDone && second.IsDone);

        // Both sources cover (2, 2), so this only shows that a grid is there. (50, 50) lies on the
        // large grid alone and tells which request won.
        Assert.True(scene.Walkable(new Vector3(2f, 0f, 2f)));
        Assert.False(scene.Walkable(new Vector3(50f, 0f, 50f), 1f));
    }

    [Fact]
    [AllowLoggedExceptions]
    public void Failed_background_build_is_logged_and_keeps_the_old_grid()
    {
        using var scene = new NavigationScene();
        NavMeshData data = scene.BuildAndAdd([NavigationScene.MeshSource(NavigationScene.Quad(0f, 0f, 10f, 10f))]);
        int version = data.Version;
        NavMeshBuildSettings settings = NavigationScene.Settings;
        // A side of 1000 at 0.01 a cell is 100,000 cells, or ten billion over the ground, which
        // makes the build fail.
        settings.CellSize = 0.01f;
        AsyncOperation operation;
        using (scene.Engine.Enter())
            operation = NavMeshBuilder.UpdateNavMeshDataAsync(data, settings, [], new Bounds(Vector3.Zero, new Vector3(1000f, 1f, 1000f)));

        // A failed build must still complete its operation, or a routine waiting on it would never
        // go on.
        scene.StepUntil(() => operation.IsDone);

        // An unchanged version means no swap took place, not even to an empty grid.
        Assert.Equal(version, data.Version);
        Assert.True(scene.Walkable(new Vector3(5f, 0f, 5f)));
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(NavMeshBuilder.BuildFailedContext));
    }
}
