/*
 * Runs wide digs through the front and checks what happens between their start and their end. The
 * stepping clock makes each chunk cost 1 ms, so an edit needs several frames and can be caught
 * half done. Visited chunks wait in the system's builtChunks without showing a mesh until an apply
 * empties it. The tests end an edit normally, by stopping it, by removing its owner or the front,
 * and by an exception, and then expect the running flag to be cleared and the front to accept
 * another edit.
 */
using System.Collections;
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>
/// The front's asynchronous edits across frames: one slice per frame from the first frame on, and the running
/// flag cleared however the edit's routine ends.
/// </summary>
public sealed class FrontRoutineEndTests
{
    /// <summary>Over a surface at 20.5, a dig of radius 40 here reaches 4 × 4 columns of 3 chunks each.</summary>
    private static readonly Vector3 Point = new(64f, 20.5f, 64f);

    /// <summary>
    /// Serves as both the dig's size and the front's MaxSize, so the two have to change together.
    /// </summary>
    private const float WideSize = 40f;

    /// <summary>
    /// With chunks of 32 units, x and z run from 24 to 104 and touch chunks 0 to 3, while y runs
    /// from -19.5 to 60.5 and touches layers -1 to 1: 4 × 4 × 3 = 48.
    /// </summary>
    private const int WideChunks = 48;

    [Fact]
    public void A_buffered_edit_does_one_slice_in_the_frame_that_starts_it()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront(f => f.MaxSize = WideSize);
        // Set only after the scene is built, so reading the clock during setup costs no time.
        scene.Clock.MillisecondsPerRead = 1.0; // each chunk's work reads as 1 ms: a 5 ms slice is 5 chunks

        Assert.True(front.ModifyAsyncBuffured(Point, BrushType.Sphere, ActionType.Dig, 0, 1f, WideSize, false, false, 0f, false, false));
        scene.Step();
        // The first step both starts the edit and does a full slice. The count then grows by five
        // a frame, because visited chunks stay in builtChunks until the apply.
        Assert.Equal(5, system.builtChunks.Count);
        scene.Step();
        Assert.Equal(10, system.builtChunks.Count);

        StepUntilIdle(scene, front);
        Assert.Equal(WideChunks, system.chunks!.Count);
        // Fewer chunks may show a mesh than were visited, as a chunk without any surface in it has
        // none; the expected number therefore comes from a separate run and not from WideChunks.
        Assert.Equal(ShownAfterOneWideDig(), PipelineScene.ShownChunks(system));
    }

    /// <summary>
    /// The owner is the component that started the routine. The first three endings act on a
    /// caller's routine, the last two on the front's own buffered one.
    /// </summary>
    public enum Ending
    {
        StopRoutine,
        DeactivateOwner,
        DestroyOwner,
        DeactivateFront,
        DestroyFront,
    }

    [Theory]
    [InlineData(Ending.StopRoutine)]
    [InlineData(Ending.DeactivateOwner)]
    [InlineData(Ending.DestroyOwner)]
    [InlineData(Ending.DeactivateFront)]
    [InlineData(Ending.DestroyFront)]
    public void An_edit_ended_mid_way_frees_the_front_and_shows_the_chunks_it_changed(Ending ending)
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront(f => f.MaxSize = WideSize);
        var caller = scene.Run(() => new SceneObject(scene.Engine, "Caller").AddComponent<Caller>());
        scene.Clock.MillisecondsPerRead = 1.0;

        Routine? routine = null;
        if (ending is Ending.DeactivateFront or Ending.DestroyFront)
        {
            // Buffered: the front's own routine.
            Assert.True(front.ModifyAsyncBuffured(Point, BrushType.Sphere, ActionType.Dig, 0, 1f, WideSize, false, false, 0f, false, false));
        }
        else
        {
            // Starting it on the caller makes the caller the owner, so disabling or destroying
            // that object ends the edit while the front lives on.
            routine = scene.Run(() => caller.StartRoutine(WideDig(front)));
        }

        // Two frames at about five chunks each leave the edit well short of 48, which the range
        // check below confirms.
        scene.Step();
        scene.Step();
        Assert.True(front.IsRunningAsync);
        // A copy of the keys, because ending the edit empties builtChunks and the visited
        // positions are needed afterwards.
        var visited = new HashSet<Vector3i>(system.builtChunks.Keys);
        Assert.InRange(visited.Count, 1, WideChunks - 1);
        Assert.Equal(0, PipelineScene.ShownChunks(system));

        scene.Run(() =>
        {
            switch (ending)
            {
                case Ending.StopRoutine: caller.StopRoutine(routine); break;
                case Ending.DeactivateOwner: caller.SceneObject.SetActive(false); break;
                case Ending.DestroyOwner: SceneObject.DestroyImmediate(caller.SceneObject); break;
                case Ending.DeactivateFront: front.SceneObject.SetActive(false); break;
                case Ending.DestroyFront: SceneObject.DestroyImmediate(front.SceneObject); break;
            }
        });

        // No frame is stepped before these checks: the flag must be cleared and the visited chunks
        // applied within the call that ends the edit.
        Assert.False(front.IsRunningAsync);
        Assert.Empty(system.builtChunks);
        Assert.True(PipelineScene.ShownChunks(system) > 0, "the chunks changed before the end show their meshes");
        // Works in one direction only: a chunk with a mesh must have been visited, but a visited
        // chunk may have no surface to show.
        Assert.All(system.chunks!.Values, c => Assert.True(!c.HasVisualMesh || visited.Contains(c.ChunkPosition)));

        // A destroyed front cannot take another edit, so this part is left out for that ending.
        if (ending is not Ending.DestroyFront)
        {
            // The front takes edits again; one over the same chunks changes them all, the visited ones included.
            scene.Run(() => front.SceneObject.SetActive(true));
            // Chunks visited earlier are dug a second time here. The count must still match a
            // single dig on fresh terrain, so a half-done edit leaves no chunk stuck.
            scene.Run(() => front.Modify(Point, BrushType.Sphere, ActionType.Dig, 0, 1f, WideSize, false, false, 0f, false, false));
            Assert.Equal(WideChunks, system.chunks!.Count);
            Assert.Equal(ShownAfterOneWideDig(), PipelineScene.ShownChunks(system));
        }

        Assert.DoesNotContain(scene.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    [AllowLoggedExceptions]
    public void An_edit_that_throws_outside_its_visits_frees_the_front()
    {
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        QuarrixMasterRuntime front = scene.AddFront(f => f.MaxSize = WideSize);

        // The first height read, while the edit computes its area, throws.
        system.heightFeeder = new ThrowingHeightFeeder(system.heightFeeder!);
        // The exception does not reach the test through Run; it ends the routine and shows up as a
        // logged error.
        Routine routine = scene.Run(() => front.StartRoutine(WideDig(front)));

        Assert.True(routine.IsDone);
        Assert.False(front.IsRunningAsync);
        Assert.Contains(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("height source failed", StringComparison.Ordinal));

        // Puts the working height source back, since the next edit reads heights again. A
        // following dig that shows meshes proves the front was freed.
        system.heightFeeder = ((ThrowingHeightFeeder)system.heightFeeder).Inner;
        scene.Run(() => front.Modify(Point, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 0f, false, false));
        Assert.True(PipelineScene.ShownChunks(system) > 0);
    }

    /// <summary>
    /// Leaves the choice of owner to the test: whichever component passes this enumerator to
    /// StartRoutine owns the edit.
    /// </summary>
    private static IEnumerator WideDig(QuarrixMasterRuntime front) =>
        front.ModifyAsync(Point, BrushType.Sphere, ActionType.Dig, 0, 1f, WideSize, false, false, 0f, false, false);

    /// <summary>Chunks that show a mesh after the wide dig alone, done at once on a fresh terrain.</summary>
    private static int ShownAfterOneWideDig()
    {
        // Uses a scene of its own, whose clock stands still by default, and the system's
        // synchronous Modify, so slicing and the front have no part in the reference count.
        using var scene = new PipelineScene();
        QuarrixSystem system = scene.AddTerrainWithSystem("T", 20.5f);
        Assert.True(scene.Run(() => system.Modify(BrushType.Sphere, ActionType.Dig, 1f, Point, WideSize, 0f, false, 0, false, false)));
        return PipelineScene.ShownChunks(system);
    }

    private static void StepUntilIdle(PipelineScene scene, QuarrixMasterRuntime front)
    {
        // Checks the buffer as well as the flag, because a request can be waiting while no routine
        // runs. At five chunks a frame 48 chunks take about ten frames; the limit of 100 turns a
        // hang into a failed assertion.
        for (int frames = 0; (front.IsRunningAsync || front.BufferedCount > 0) && frames < 100; frames++)
        {
            scene.Step();
        }

        Assert.False(front.IsRunningAsync);
    }

    /// <summary>A component that starts edits as routines of its own.</summary>
    private sealed class Caller : Component
    {
    }

    /// <summary>A height source whose every read throws.</summary>
    private sealed class ThrowingHeightFeeder(IHeightFeeder inner) : IHeightFeeder
    {
        /// <summary>
        /// Lets the test restore the wrapped source after the failure.
        /// </summary>
        public IHeightFeeder Inner => inner;

        public float GetHeight(int x, int z) => throw new InvalidOperationException("height source failed");

        public float GetVerticalNormal(int x, int z) => inner.GetVerticalNormal(x, z);
    }
}
