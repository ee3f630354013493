/*
 * Drives the two usage components with scripted pointer and key input and checks what they ask of
 * the front, what they log and when they disable themselves. UsageScene builds the terrain, the
 * input backend and, if wanted, the front; AddEditor puts the editing component on a camera above
 * the terrain. Frame queues one input frame and then steps the pipeline, so an assertion after it
 * sees the result of that frame. With the front disabled, tests read requests from its buffer;
 * with it enabled, they check meshes, files and log lines.
 */
using System.Collections;
using System.Numerics;
using Prospector.Platform;
using Quarrix.Tests.Pipeline;

namespace Quarrix.Tests.Runtime;

/// <summary>The pointer-driven editing component and the navigation refresh component, driven by scripted input.</summary>
public sealed class UsageExampleTests
{
    private const float Surface = 20.5f;

    /// <summary>A chunk corner on the surface: a dig here reshapes the four chunks (2..3, 0, 2..3).</summary>
    private static readonly Vector3 Point = new(96f, Surface, 96f);

    /// <summary>Where the crosshair starts, away from <see cref="Point"/>.</summary>
    private static readonly Vector3 Start = new(10f, 5f, 10f);

    public enum Aim
    {
        /// <summary>Looking down at the terrain, which the aim mask takes.</summary>
        Terrain,

        /// <summary>Looking down at the terrain, which the aim mask leaves out.</summary>
        MaskedOff,

        /// <summary>Looking up into the sky.</summary>
        Sky,
    }

    /// <summary>
    /// The mask decides only whether the crosshair moves. In the MaskedOff row the crosshair stays
    /// at Start and the held button still sends a request there, while in the Sky row the button is
    /// held and nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(Aim.Terrain, true, true)]
    [InlineData(Aim.Terrain, false, false)]
    [InlineData(Aim.MaskedOff, true, true)]
    [InlineData(Aim.Sky, true, false)]
    public void The_crosshair_follows_a_hit_aim_and_a_held_button_sends_a_request_at_the_crosshair(Aim aim, bool held, bool sent)
    {
        using var scene = new UsageScene(frontRuns: false);
        QuarrixRuntimeUsageExample example = scene.AddEditor(e => e.layer = aim == Aim.MaskedOff ? LayerMask.Nothing : LayerMask.Everything);
        if (aim == Aim.Sky)
        {
            // Turns the camera from straight down to straight up: a quarter turn of -90 degrees
            // about X takes the forward axis +Z to +Y, where +90 degrees takes it to -Y.
            scene.Run(() => example.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f));
        }

        scene.Frame(f =>
        {
            if (held)
            {
                f.HoldPointer(0);
            }
        });

        Assert.Equal(CursorLockMode.Confined, scene.Backend.CursorLockState);
        Vector3 crossHair = example.crossHair!.Transform.Position;
        Vector3 expected = aim == Aim.Terrain ? Point : Start;
        // Compared with a tolerance because the hit point comes out of floating-point ray and
        // rotation arithmetic.
        Assert.True(Vector3.Distance(expected, crossHair) < 1e-3f, "crosshair at " + crossHair + ", expected " + expected);
        ModificationParameters[] requests = scene.Front.buffer.ToArray();
        if (sent)
        {
            Assert.Equal(expected, Assert.Single(requests).Position);
        }
        else
        {
            Assert.Empty(requests);
        }
    }

    /// <summary>
    /// In each row the plain and the editor flags differ in at least one place, so reading the
    /// wrong pair fails. The last row, for example, expects tree removal from the editor flag
    /// (true), while the plain flag is false.
    /// </summary>
    [Theory]
    [InlineData(BrushType.Sphere, false, false, false, true, true)]
    [InlineData(BrushType.Stalagmite, false, true, false, false, true)]
    [InlineData(BrushType.RoundedCube, true, true, true, false, false)]
    [InlineData(BrushType.HalfSphere, true, false, false, true, false)]
    public void Requests_carry_the_fields_the_removal_flags_of_where_the_program_runs_and_a_fixed_stalagmite(
        BrushType brush, bool inEditor, bool plainTrees, bool plainDetails, bool editorTrees, bool editorDetails)
    {
        using var scene = new UsageScene(frontRuns: false);
        QuarrixRuntimeUsageExample example = scene.AddEditor(e =>
        {
            e.brush = brush;
            e.action = ActionType.Paint;
            e.textureIndex = 2;
            e.opacity = 0.25f;
            e.size = 6f;
            e.autoRemoveTrees = plainTrees;
            e.autoRemoveDetails = plainDetails;
            e.autoRemoveTreesInEditor = editorTrees;
            e.autoRemoveDetailsInEditor = editorDetails;
            e.IsRunningInEditor = inEditor;
        });

        scene.Frame(f => f.HoldPointer(0));

        ModificationParameters request = Assert.Single(scene.Front.buffer);
        Assert.Equal(brush, request.Brush);
        Assert.Equal(ActionType.Paint, request.Action);
        Assert.Equal(2, request.TextureIndex);
        Assert.Equal(0.25f, request.Opacity);
        Assert.Equal(6f, request.Size);
        Assert.Equal(inEditor ? editorTrees : plainTrees, request.RemoveTreesInSphere);
        Assert.Equal(inEditor ? editorDetails : plainDetails, request.RemoveDetails);
        // Expected for all four brushes, not just Stalagmite: the height and direction are
        // constants of the component's request and do not depend on the fields set above.
        Assert.Equal(8f, request.StalagmiteHeight);
        Assert.False(request.StalagmiteUpsideDown);
        Assert.False(request.OpacityIsTarget);
    }

    [Fact]
    public void The_defaults_are_a_buffered_half_strength_sphere_dig_of_radius_four_with_keys_P_and_K_and_N()
    {
        // Built with plain constructors and no engine, so only values set during construction are
        // seen.
        var editor = new QuarrixRuntimeUsageExample();
        var navigation = new QuarrixNavMeshUsageExample();

        Assert.True(editor.editAsynchronously);
        Assert.Equal((BrushType.Sphere, ActionType.Dig, 0, 4f, 0.5f), (editor.brush, editor.action, editor.textureIndex, editor.size, editor.opacity));
        Assert.True(editor.autoRemoveTrees && editor.autoRemoveDetails);
        Assert.False(editor.autoRemoveTreesInEditor || editor.autoRemoveDetailsInEditor);
        // The numbers are the character codes of lower-case p, k and n, which pins the enum's
        // numeric values as well as the choice of keys.
        Assert.Equal((112, 107, 110), ((int)editor.keyToPersistData, (int)editor.keyToDeleteData, (int)navigation.keyToUpdateNavMesh));
    }

    [Fact]
    public void Holding_the_button_with_asynchronous_editing_off_runs_a_synchronous_edit_every_frame()
    {
        using var scene = new UsageScene(frontRuns: true);
        QuarrixRuntimeUsageExample example = scene.AddEditor(e => e.editAsynchronously = false);
        // Collects the mesh seen after each held frame, so every new one can be compared with all
        // earlier ones.
        var meshes = new List<Prospector.Platform.Mesh>();

        for (int frame = 0; frame < 3; frame++)
        {
            scene.Frame(f => f.HoldPointer(0));

            // Applied within the frame: nothing queued or running, and the chunk under the crosshair shows a new mesh.
            Assert.Equal(0, scene.Front.BufferedCount);
            Assert.False(scene.Front.IsRunningAsync);
            Assert.Equal(4, PipelineScene.ShownChunks(scene.System));
            // Chunk (2, 0, 2) is one of the four that meet at Point, so each dig under the
            // crosshair must rebuild it.
            Prospector.Platform.Mesh mesh = scene.System.chunks![new Vector3i(2, 0, 2)].ChunkLODGroup.GetMeshForNavigation()!;
            Assert.DoesNotContain(mesh, meshes);
            meshes.Add(mesh);
        }

        // A frame without the button must leave the last mesh in place, which shows that the
        // rebuilds came from the held button and not from stepping alone.
        scene.Frame(_ => { });
        Assert.Same(meshes[^1], scene.System.chunks![new Vector3i(2, 0, 2)].ChunkLODGroup.GetMeshForNavigation());
        Assert.True(example.Enabled);
    }

    [Fact]
    public void Persist_and_delete_keys_in_the_same_frame_persist_only()
    {
        using var scene = new UsageScene(frontRuns: true, persistence: true);
        scene.AddEditor();
        scene.Run(() => scene.Front.Modify(Point, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 8f, false, false));
        string folder = scene.System.PersistentRuntimePathData;

        // Both keys go down in one frame. The four files left afterwards, one per chunk around
        // Point, show that the delete did not run after the persist.
        scene.Frame(f => f.Tap(KeyCode.P).Tap(KeyCode.K));

        Assert.Equal(4, Directory.GetFiles(folder, "*." + QuarrixSystem.VoxelFileExtension).Length);
        Assert.True(scene.Logged(LogLevel.Info, "Persisted all modified chunks"));
        Assert.False(scene.Logged(LogLevel.Info, "Deleted all persisted data"));

        // The delete key alone, one frame later, does remove the files, so its silence before was
        // due to the persist key and not to a dead key.
        scene.Frame(f => f.Tap(KeyCode.K));

        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
        Assert.True(scene.Logged(LogLevel.Info, "Deleted all persisted data"));
    }

    [Fact]
    public void A_persist_key_refused_by_the_front_during_an_asynchronous_edit_does_not_report_a_persist()
    {
        using var scene = new UsageScene(frontRuns: true, persistence: true);
        scene.AddEditor();
        // Keeps the asynchronous dig from finishing before the key is tapped; the assertion after
        // the routine starts checks this precondition.
        scene.Clock.MillisecondsPerRead = 2.65;
        Routine routine = scene.Run(() => scene.Front.StartRoutine(DigAsync(scene.Front, Point)));
        Assert.True(scene.Front.IsRunningAsync);

        scene.Frame(f => f.Tap(KeyCode.P));

        Assert.True(scene.Logged(LogLevel.Error, "Cannot Persist as asynchronous modification is already in progress"));
        // The error comes from the front, but the success line belongs to the component, which
        // therefore has to notice that nothing was persisted.
        Assert.False(scene.Logged(LogLevel.Info, "Persisted all modified chunks"));

        // Once the routine has ended the same key must work, so the refusal is temporary and
        // leaves the component usable.
        while (!routine.IsDone)
        {
            scene.Step();
        }

        scene.Frame(f => f.Tap(KeyCode.P));
        Assert.True(scene.Logged(LogLevel.Info, "Persisted all modified chunks"));
        Assert.NotEmpty(Directory.GetFiles(scene.System.PersistentRuntimePathData, "*." + QuarrixSystem.VoxelFileExtension));
    }

    [Fact]
    public void The_navigation_key_logs_updating_at_once_and_updated_once_after_the_last_surface()
    {
        using var scene = new UsageScene(frontRuns: true);
        scene.Run(() => scene.Front.Modify(Point, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 8f, false, false));
        NavMeshSurface first = scene.Pipeline.AddSurface("First");
        NavMeshSurface second = scene.Pipeline.AddSurface("Second");
        QuarrixNavMeshRuntime runtime = scene.Pipeline.AddNavMeshRuntime();
        QuarrixNavMeshUsageExample example = scene.Run(() =>
            new SceneObject(scene.Engine, "Navigation").AddComponent<QuarrixNavMeshUsageExample>());

        // A frame without keys lets the component find its runtime and the sources be collected.
        // Both are checked before the key is tapped, because the update relies on them.
        scene.Frame(_ => { });
        Assert.Same(runtime, example.quarrixNavMeshRuntime);
        Assert.True(runtime.HasCollectedSources);

        scene.Frame(f => f.Tap(KeyCode.N));
        // The finishing line must not be there yet: one frame after the key only the start has
        // been reported.
        Assert.Equal(["NavMesh is updating..."], NavigationLines(scene));

        // Waits for the second line and then steps ten more frames. With two surfaces, a line
        // logged per surface would show up as a third entry in that time.
        scene.Pipeline.StepUntil(() => NavigationLines(scene).Count > 1);
        for (int i = 0; i < 10; i++)
        {
            scene.Step();
        }

        Assert.Equal(["NavMesh is updating...", "NavMesh has been updated."], NavigationLines(scene));
        Assert.True(first.HasDataInUse && second.HasDataInUse);
        Assert.True(example.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_its_partner_a_component_warns_and_stays_disabled(bool navigation)
    {
        // Null leaves the front out altogether, and no navigation runtime is added either, so both
        // rows lack their partner.
        using var scene = new UsageScene(frontRuns: null);
        // The explicit type argument gives the conditional a common type, since its two branches
        // return different components.
        Component example = scene.Run<Component>(() =>
        {
            var owner = new SceneObject(scene.Engine, "Example");
            return navigation ? owner.AddComponent<QuarrixNavMeshUsageExample>() : owner.AddComponent<QuarrixRuntimeUsageExample>();
        });

        // Two frames with input, so that a warning repeated per frame would be counted twice, and
        // a component still reacting to the pointer or keys without its partner would have a
        // chance to log an error.
        scene.Frame(f => f.HoldPointer(0).Tap(KeyCode.N).Tap(KeyCode.P));
        scene.Frame(f => f.HoldPointer(0).Tap(KeyCode.N).Tap(KeyCode.P));

        Assert.False(example.Enabled);
        string warning = navigation
            ? "QuarrixNavMeshUsageExample requires QuarrixNavMeshRuntime component to be setup in the scene. QuarrixNavMeshUsageExample will be disabled."
            : "QuarrixRuntimeUsageExample component requires QuarrixMasterRuntime component to be setup in the scene. QuarrixRuntimeUsageExample will be disabled.";
        Assert.Single(scene.Pipeline.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message == warning);
        Assert.DoesNotContain(scene.Pipeline.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Filters the log afresh on every call and keeps its order, so StepUntil can poll it and the
    /// tests can compare whole sequences. The trailing space in the prefix and the Info level keep
    /// out other messages.
    /// </summary>
    private static List<string> NavigationLines(UsageScene scene) =>
        scene.Pipeline.Sink.Entries.Where(e => e.Level == LogLevel.Info && e.Message.StartsWith("NavMesh ", StringComparison.Ordinal))
            .Select(e => e.Message).ToList();

    private static IEnumerator DigAsync(QuarrixMasterRuntime front, Vector3 position) =>
        front.ModifyAsync(position, BrushType.Sphere, ActionType.Dig, 0, 1f, 3f, false, false, 8f, false, false);

    /// <summary>
    /// A flat terrain with a collider and a system, the runtime front (left out, or present but not stepped so
    /// requests stay in its queue), and scripted input.
    /// </summary>
    private sealed class UsageScene : IDisposable
    {
        /// <summary>
        /// Stays null when the scene is built without a front; the Front property hides this from
        /// the compiler, so tests that pass null must not use it.
        /// </summary>
        private readonly QuarrixMasterRuntime? front;

        /// <summary>
        /// Null for frontRuns means no front, false a front that is present but disabled, and true
        /// one that is stepped. The persistence argument has an effect only when there is a front.
        /// </summary>
        public UsageScene(bool? frontRuns, bool persistence = false)
        {
            Pipeline = new PipelineScene();
            Backend = new ScriptedInputBackend();
            Engine.Input.Backend = Backend;
            System = Pipeline.AddTerrainWithSystem("T", Surface);
            // Gives the camera's aim something to hit; the terrain rows expect the crosshair to
            // land exactly on this surface.
            Run(() => System.Terrain.SceneObject.AddComponent<TerrainCollider>());
            if (frontRuns is { } runs)
            {
                // Comes after the terrain system, because the front looks for systems as it is
                // created.
                front = Pipeline.AddFront(f => f.EnablePersistence = persistence);
                // Set only after AddFront has activated the object, so that even a disabled front
                // has been created and has found its system.
                front.Enabled = runs;
            }
        }

        public PipelineScene Pipeline { get; }

        public ScriptedInputBackend Backend { get; }

        public QuarrixSystem System { get; }

        public Engine Engine => Pipeline.Engine;

        public SteppingClock Clock => Pipeline.Clock;

        public QuarrixMasterRuntime Front => front!;

        /// <summary>The editing component on a camera above <see cref="Point"/> looking straight down, crosshair at <see cref="Start"/>.</summary>
        public QuarrixRuntimeUsageExample AddEditor(Action<QuarrixRuntimeUsageExample>? configure = null) => Run(() =>
        {
            var crossHair = new SceneObject(Engine, "CrossHair");
            crossHair.Transform.Position = Start;
            var camera = new SceneObject(Engine, "Camera");
            camera.Transform.Position = Point + new Vector3(0f, 40f, 0f);
            // From 40 units above the surface, at y = 60.5, the view ray runs straight down
            // through Point.
            camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            QuarrixRuntimeUsageExample example = camera.AddComponent<QuarrixRuntimeUsageExample>();
            example.crossHair = crossHair;
            example.layer = LayerMask.Everything;
            // Runs last, so a test can override the crosshair and the layer mask set just above.
            configure?.Invoke(example);
            return example;
        });

        /// <summary>Steps one frame with the input that <paramref name="fill"/> scripts.</summary>
        public void Frame(Action<ScriptedInputFrame> fill)
        {
            // The input must be queued before the step that consumes it. Step on its own queues
            // nothing, so it serves for frames where no input matters.
            fill(Backend.Enqueue());
            Step();
        }

        public void Step() => Pipeline.Step();

        public T Run<T>(Func<T> action) => Pipeline.Run(action);

        public void Run(Action action) => Pipeline.Run(action);

        public bool Logged(LogLevel level, string text) => Pipeline.Logged(level, text);

        public void Dispose() => Pipeline.Dispose();
    }
}
