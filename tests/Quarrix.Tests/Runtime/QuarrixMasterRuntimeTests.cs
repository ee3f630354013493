/*
 * Exercises the scene's front through its immediate, coroutine and buffered requests, checking
 * which chunks are built, which are shown and what is logged. Terrains and their systems are
 * normally added before the front, because it takes its list of systems when it is created.
 * Setting the clock's milliseconds per read makes an edit run out of frame time, so a test can
 * look at the front while the edit is still under way. Buffer queues a standard dig, Async creates
 * the routine for one, and Drain runs a routine to its end inside one call. FailingHeightFeeder
 * replaces a system's height source to break one visit.
 */
using System.Collections;
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>The runtime front: creation, the three request forms, their guards and run-time terrains.</summary>
public sealed class QuarrixMasterRuntimeTests
{
    /// <summary>
    /// The tests look these texts up in the captured log, so a reworded message in the front has to
    /// be changed here as well.
    /// </summary>
    private const string BusyError = "Cannot Modify as asynchronous modification is already in progress";
    private const string SmoothError = "Smooth action only supports Sphere brush";

    /// <summary>Over a surface at 20.5, a dig of radius 3 at this chunk corner reaches and reshapes the four chunks (2..3, 0, 2..3).</summary>
    private static readonly Vector3 Point = new(96f, 20.5f, 96f);

    /// <summary>
    /// The systems are added with init: false, so the initialised state seen at the end can only
    /// come from creating the front.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Creation_finds_and_initialises_every_system_of_the_scene(bool enablePersistence)
    {
        using var scene = new PipelineScene();
        Terrain a = scene.AddTerrain("A", 20.5f);
        Terrain b = scene.AddTerrain("B", 20.5f, new Vector3(128f, 0f, 0f));
        QuarrixSystem sa = scene.AddSystem(a, init: false);
        QuarrixSystem sb = scene.AddSystem(b, init: false);

        QuarrixMasterRuntime front = scene.AddFront(f => f.EnablePersistence = enablePersistence);

        // The comparison is ordered: the front must list the systems in the order they were added,
        // without duplicates.
        Assert.Equal([sa, sb], front.QuarrixSystems);
        foreach (QuarrixSystem system in new[] { sa, sb })
        {
            Assert.True(system.IsInitialized);
            Assert.False(system.Terrain.TerrainData.EnableHolesTextureCompression);
            // The front's setting and the system's flag have opposite senses: EnablePersistence =
            // true must give disablePersistence = false on both systems.
            Assert.Equal(!enablePersistence, system.disablePersistence);
        }
    }

    /// <summary>
    /// Values below one are raised to one, so 0 and -3 are both stored as 1, while 1 and 4 are
    /// kept. A buffer of size zero would have no room for any request.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void Buffer_size_is_at_least_one(int value, int stored)
    {
        using var scene = new PipelineScene();
        QuarrixMasterRuntime front = scene.AddFront();

        front.BufferSize = value;

        Assert.Equal(stored, front.BufferSize);
    }

    /// <summary>
    /// Follows the single buffer slot through a whole cycle: filled, refused while full, freed when
    /// its request starts, filled again, and held until the running edit has ended.
    /// </summary>
    [Fact]
    public void A_full_buffer_refuses_until_the_drain_frame_starts_the_queued_request()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront();
        scene.Clock.MillisecondsPerRead = 2.65; // two chunks per frame: the edit of four chunks spans frames

        Assert.Equal(1, front.BufferSize);
        Assert.True(Buffer(front, Point));
        Assert.False(Buffer(front, Point + new Vector3(10f, 0f, 0f)));
        // Queueing does no editing by itself; the chunks appear only once a frame takes the
        // request out of the buffer.
        Assert.Empty(system.chunks!);

        scene.Step();
        Assert.True(front.IsRunningAsync);
        // The slot is freed when the request starts, not when it finishes, which is why the next
        // call is accepted while the edit is still running.
        Assert.Equal(0, front.BufferedCount);
        Assert.True(Buffer(front, Point + new Vector3(-40f, 0f, 0f)));

        // Queued behind the running one: not started while it runs.
        int frames = 0;
        // The cap of 20 frames keeps an edit that never ends from hanging the test; the assertion
        // after the loop then reports it.
        while (front.IsRunningAsync && frames++ < 20)
        {
            Assert.Equal(1, front.BufferedCount);
            scene.Step();
        }

        Assert.False(front.IsRunningAsync);
        // The frame that finishes the first edit does not also start the next one. The queued
        // request leaves the buffer in the following step.
        Assert.Equal(1, front.BufferedCount);
        scene.Step();
        Assert.Equal(0, front.BufferedCount);
        Assert.DoesNotContain(scene.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Three requests are waiting, yet each step may take only one, so the count goes 2, 1, 0. The
    /// clock is left alone here, so each edit is over in time for the next frame to start another.
    /// </summary>
    [Fact]
    public void At_most_one_buffered_request_starts_per_frame()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront(f => f.BufferSize = 3);

        for (int i = 0; i < 3; i++)
        {
            // The centres are x = 96, 64 and 32. Neighbouring strokes share a column of chunks, so
            // together they cover x 0..3 by z 2..3, which is 8 chunks and not 3 × 4 = 12.
            Assert.True(Buffer(front, Point + new Vector3(-32f * i, 0f, 0f)));
        }

        Assert.False(Buffer(front, Point));
        for (int left = 2; left >= 0; left--)
        {
            scene.Step();
            Assert.Equal(left, front.BufferedCount);
        }

        // Three strokes on chunk corners 32 units apart: columns x 2..3, 1..2 and 0..1 of z 2..3.
        Assert.Equal(8, system.chunks!.Count);
        Assert.Equal(8, PipelineScene.ShownChunks(system));
    }

    /// <summary>
    /// The guard looks at the action and the brush together: BETA_Sharpen passes with a
    /// RoundedCube, while Smooth passes only with the sphere.
    /// </summary>
    [Theory]
    [InlineData(BrushType.HalfSphere, ActionType.Smooth, false)]
    [InlineData(BrushType.Stalagmite, ActionType.Smooth, false)]
    [InlineData(BrushType.Sphere, ActionType.Smooth, true)]
    [InlineData(BrushType.RoundedCube, ActionType.BETA_Sharpen, true)]
    public void Smooth_is_refused_with_any_brush_but_the_sphere(BrushType brush, ActionType action, bool accepted)
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront();

        scene.Run(() => front.Modify(Point, brush, action, 0, 1f, 3f, false, false, 0f, false, false));
        // The second stroke is centred at x = 32 and touches chunks x 0..1, none of which the
        // first stroke at x = 96 reached. Two accepted forms therefore give 4 + 4 = 8 chunks, and
        // a refusal of only one form would show as 4.
        scene.Run(() => Drain(front.ModifyAsync(Point + new Vector3(-64f, 0f, 0f), brush, action, 0, 1f, 3f, false, false, 0f, false, false)));

        Assert.Equal(accepted ? 8 : 0, system.chunks!.Count);
        Assert.Equal(!accepted, scene.Logged(LogLevel.Error, SmoothError));
        Assert.False(front.IsRunningAsync);
    }

    /// <summary>
    /// One edit is held open between frames while each other kind of call is tried against it. The
    /// refused calls must leave an error and no trace in the chunks, and the open edit must still
    /// complete.
    /// </summary>
    [Fact]
    public void While_an_asynchronous_edit_runs_other_edits_and_persisting_are_refused()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront();
        scene.Clock.MillisecondsPerRead = 2.65;

        // Starting the routine already runs it up to its first pause. With this clock two of the
        // four chunks are built by then, and the front counts as running.
        Routine running = scene.Run(() => front.StartRoutine(Async(front, Point)));
        Assert.True(front.IsRunningAsync);
        Assert.Equal(2, system.builtChunks.Count);

        // This stroke lies over chunks x 0..1, away from the running edit, so any chunk it made
        // would raise the counts checked below.
        Vector3 elsewhere = Point + new Vector3(-64f, 0f, 0f);
        scene.Run(() => front.Modify(elsewhere, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false));
        Routine second = scene.Run(() => front.StartRoutine(Async(front, elsewhere)));
        scene.Run(front.PersistAll);

        // The refused routine ends at once instead of waiting for its turn; only buffered requests
        // wait.
        Assert.True(second.IsDone);
        Assert.True(scene.Logged(LogLevel.Error, BusyError));
        Assert.True(scene.Logged(LogLevel.Error, "Cannot Persist as asynchronous modification is already in progress"));
        Assert.Equal(2, system.builtChunks.Count);
        Assert.Equal(2, system.chunks!.Count);

        while (!running.IsDone)
        {
            scene.Step();
        }

        Assert.False(front.IsRunningAsync);
        // All four chunks are shown once the routine is done, so the refused calls did not cut the
        // running edit short.
        Assert.Equal(4, PipelineScene.ShownChunks(system));
    }

    /// <summary>
    /// Terrain A spans x 0..128 and B starts at 128, so a stroke centred at x = 128 must be passed
    /// to both systems.
    /// </summary>
    [Fact]
    public void One_request_on_a_border_edits_both_terrains_and_shows_them_in_the_same_frame()
    {
        using var scene = new PipelineScene();
        Terrain a = scene.AddTerrain("A", 20.5f);
        Terrain b = scene.AddTerrain("B", 20.5f, new Vector3(128f, 0f, 0f));
        a.SetNeighbors(null, null, b, null);
        b.SetNeighbors(a, null, null, null);
        QuarrixSystem sa = scene.AddSystem(a);
        QuarrixSystem sb = scene.AddSystem(b);
        QuarrixMasterRuntime front = scene.AddFront();
        scene.Clock.MillisecondsPerRead = 2.65;

        Routine routine = scene.Run(() => front.StartRoutine(Async(front, new Vector3(128f, 20.5f, 50f))));
        int frames = 0;
        while (!routine.IsDone && frames++ < 20)
        {
            // Checked before each step: as long as the routine is unfinished, neither side may
            // show a chunk. If one terrain appeared first, the border would be open on one side
            // for a frame.
            Assert.Equal(0, PipelineScene.ShownChunks(sa));
            Assert.Equal(0, PipelineScene.ShownChunks(sb));
            scene.Step();
        }

        Assert.True(frames > 1, "the edit was spread over several frames");
        Assert.True(PipelineScene.ShownChunks(sa) > 0);
        Assert.True(PipelineScene.ShownChunks(sb) > 0);
        // Chunks are 32 units wide and keyed within their own terrain. The stroke at z = 50 falls
        // in row 1, in A's last column (3) and B's first (0).
        Assert.Contains(new Vector3i(3, 0, 1), sa.chunks!.Keys);
        Assert.Contains(new Vector3i(0, 0, 1), sb.chunks!.Keys);
        // builtChunks holds chunks that are built but not yet shown, so it must be empty again
        // after the edit has shown them.
        Assert.Empty(sa.builtChunks);
        Assert.Empty(sb.builtChunks);
    }

    /// <summary>
    /// Runs the same three cases through the immediate and the coroutine form: applied with tree
    /// removal, applied without it, and refused for a negative dig opacity although removal was
    /// asked for.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, true, true)]
    [InlineData(false, 1f, false, false)]
    [InlineData(false, -0.5f, true, false)] // refused by the system, so not applied
    [InlineData(true, 1f, true, true)]
    [InlineData(true, 1f, false, false)]
    [InlineData(true, -0.5f, true, false)]
    public void Trees_are_hidden_only_where_the_request_was_applied(bool async, float opacity, bool removeTrees, bool hidden)
    {
        using var scene = new PipelineScene();
        // The terrain is moved along z so that world and terrain positions differ. A tree lookup
        // that skipped the conversion would search 1000 units away and hide nothing.
        var origin = new Vector3(0f, 0f, 1000f);
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f, origin);
        TerrainData data = system.Terrain.TerrainData;
        // Tree positions are fractions of the terrain's size, hence the division. The tree stands
        // one unit from the stroke's centre, well inside its radius of 3.
        data.TreeInstances = [new TreeInstance { Position = (Point + new Vector3(1f, 0f, 0f)) / data.Size, WidthScale = 1f, HeightScale = 1f }];
        QuarrixMasterRuntime front = scene.AddFront();
        Vector3 at = origin + Point;

        if (async)
        {
            scene.Run(() => Drain(front.ModifyAsync(at, BrushType.Sphere, ActionType.Dig, 0, opacity, 3f, false, removeTrees, 0f, false, false)));
        }
        else
        {
            scene.Run(() => front.Modify(at, BrushType.Sphere, ActionType.Dig, 0, opacity, 3f, false, removeTrees, 0f, false, false));
        }

        // A hidden tree keeps its entry in the array and has both scales set to zero, so the other
        // indices do not shift.
        Assert.Equal(hidden ? 0f : 1f, data.TreeInstances[0].WidthScale);
        Assert.Equal(hidden ? 0f : 1f, data.TreeInstances[0].HeightScale);
    }

    /// <summary>
    /// An exception in the middle of an edit must end up in the log and must not leave the front
    /// marked as running, because that would refuse each later edit.
    /// </summary>
    [Fact]
    [AllowLoggedExceptions]
    public void A_failing_visit_is_logged_and_leaves_the_front_free()
    {
        using var scene = new PipelineScene();
        QuarrixSystem broken = scene.AddTerrainWithSystem("A", 20.5f);
        QuarrixSystem sound = scene.AddTerrainWithSystem("B", 20.5f, new Vector3(0f, 0f, 500f));
        QuarrixMasterRuntime front = scene.AddFront();

        // The area takes 13 × 13 height reads; the first chunk's grid then fails on its first read.
        broken.heightFeeder = new FailingHeightFeeder(broken.heightFeeder!, 13 * 13);
        scene.Run(() => Drain(front.ModifyAsync(Point, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false)));
        // Aimed at the second terrain, 500 units along z, whose height source is intact. Its four
        // shown chunks prove that the front accepts work again.
        scene.Run(() => Drain(front.ModifyAsync(Point + new Vector3(0f, 0f, 500f), BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false)));

        Assert.False(front.IsRunningAsync);
        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Asynchronous modification of", StringComparison.Ordinal));
        Assert.Equal(4, PipelineScene.ShownChunks(sound));
    }

    /// <summary>
    /// Separates two ways of reaching systems: the path prefix goes to systems present in the scene
    /// at the time of the call, while edits go to the list the front holds until it is refreshed.
    /// </summary>
    [Fact]
    public void Systems_added_later_receive_requests_after_a_refresh_but_take_the_sub_folder_at_once()
    {
        using var scene = new PipelineScene();
        scene.AddTerrainWithSystem("A", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront();
        var bPosition = new Vector3(500f, 0f, 0f);
        QuarrixSystem late = scene.AddTerrainWithSystem("B", 20.5f, bPosition);

        scene.Run(() => front.SetPersistenceDataPathPrefix("save2"));
        scene.Run(() => front.Modify(bPosition + Point, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false));
        Assert.Equal("save2", late.PersistenceSubPath);
        // The dig was sent to B's position but B is not in the front's list yet, so it stays
        // without chunks. The same call after the refresh makes four.
        Assert.Empty(late.chunks!);

        front.RefreshTerrainList();
        scene.Run(() => front.Modify(bPosition + Point, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false));
        Assert.Equal(4, late.chunks!.Count);
    }

    /// <summary>
    /// The new system must take its materials and textures from the one already in the scene, as
    /// the same instances and not as copies.
    /// </summary>
    [Fact]
    public void A_runtime_terrain_gets_a_system_like_the_first_one_and_receives_requests()
    {
        using var scene = new PipelineScene();
        QuarrixSystem first = scene.AddTerrainWithSystem("A", 20.5f);
        var material = new Material("Terrain");
        first.Materials = [material];
        first.terrainTextures = [new Texture2D(2, 2)];
        first.Terrain.MaterialTemplate = material;
        QuarrixMasterRuntime front = scene.AddFront(f => f.EnablePersistence = false);
        var position = new Vector3(300f, 0f, 0f);
        Terrain runtimeTerrain = scene.AddTerrain("B", 20.5f, position);

        scene.Run(() => front.SetupRuntimeTerrain(runtimeTerrain));

        Transform child = Assert.Single(runtimeTerrain.Transform.Children);
        Assert.Equal("Quarrix", child.SceneObject.Name);
        QuarrixSystem system = child.SceneObject.GetComponent<QuarrixSystem>()!;
        Assert.True(system.IsInitialized);
        // The front was created with persistence off, but that setting reaches the systems it
        // finds at creation; the system set up afterwards has persistence on.
        Assert.False(system.disablePersistence);
        Assert.Same(first.Materials, system.Materials);
        Assert.Same(first.terrainTextures, system.terrainTextures);
        Assert.Same(material, runtimeTerrain.MaterialTemplate);
        Assert.False(runtimeTerrain.TerrainData.EnableHolesTextureCompression);
        // Set-up adds the system to the front's list itself, so the dig below works without a call
        // to RefreshTerrainList.
        Assert.Contains(system, front.QuarrixSystems);

        scene.Run(() => front.Modify(position + Point, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false));
        Assert.Equal(4, PipelineScene.ShownChunks(system));
    }

    /// <summary>
    /// With no existing system there is nothing to take the set-up from, so the call logs an error
    /// and leaves both the terrain and the front's list untouched.
    /// </summary>
    [Fact]
    public void A_runtime_terrain_needs_a_system_already_in_the_scene()
    {
        using var scene = new PipelineScene();
        QuarrixMasterRuntime front = scene.AddFront();
        Terrain terrain = scene.AddTerrain("B", 20.5f);

        scene.Run(() => front.SetupRuntimeTerrain(terrain));

        Assert.True(scene.Logged(LogLevel.Error,
            "SetupRuntimeTerrain needs at least one terrain to be already setup with Quarrix. You must have at least one terrain with Quarrix on it to be able to setup other terrains at runtime"));
        Assert.Empty(terrain.Transform.Children);
        Assert.Empty(front.QuarrixSystems);
    }

    /// <summary>
    /// Returns whether the request was queued; the edit itself starts in a later frame.
    /// </summary>
    private static bool Buffer(QuarrixMasterRuntime front, Vector3 position) =>
        front.ModifyAsyncBuffured(position, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false);

    private static IEnumerator Async(QuarrixMasterRuntime front, Vector3 position) =>
        front.ModifyAsync(position, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false);

    /// <summary>
    /// Ignores what the routine yields and steps no frames, so an edit is complete when this
    /// returns, however many pauses it contains.
    /// </summary>
    private static void Drain(IEnumerator routine)
    {
        while (routine.MoveNext())
        {
        }
    }

    /// <summary>A height source that throws once, on its read number <c>failAt</c> + 1.</summary>
    private sealed class FailingHeightFeeder(IHeightFeeder inner, int failAt) : IHeightFeeder
    {
        private int reads;

        public float GetHeight(int x, int z)
        {
            // The counter starts at 0 and is compared before it is raised: with failAt = 169,
            // reads 0..168 pass, the next one throws, and later ones pass again.
            if (reads++ == failAt)
            {
                throw new InvalidOperationException("height source failed");
            }

            return inner.GetHeight(x, z);
        }

        /// <summary>
        /// Passed straight through and not counted, so only height reads move the failure point.
        /// </summary>
        public float GetVerticalNormal(int x, int z) => inner.GetVerticalNormal(x, z);
    }
}
