namespace Prospector.Platform;

/// <summary>
/// One headless engine: owns the scenes, time, log, data folders, routines and the component schedule.
/// <see cref="Step"/> runs one frame. Engines share no state with each other; the engine a thread works with is
/// <see cref="Current"/>, set for the duration of <see cref="Step"/> or by <see cref="Enter"/>.
/// An engine is used from one thread, its main thread (create, step and dispose it there, and touch its scene only
/// from it); its <see cref="Log"/> may be written from any thread. <see cref="Dispose"/> frees its physics world at
/// once; everything else it holds is managed memory.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic]
    private static Engine? current;

    private bool stepping;

    /// <summary>
    /// An engine with an empty active scene, no input backend, silent audio and the default data folders.
    /// <paramref name="clock"/> gives real time (default: the machine's monotonic clock; tests pass a
    /// <see cref="ManualClock"/>); <paramref name="sink"/> is the log's first sink (default: the console). Create,
    /// step and dispose an engine on one thread, its main thread.
    /// </summary>
    public Engine(IClock? clock = null, ILogSink? sink = null)
    {
        Time = new Time(clock ?? new SystemClock());
        Log = new Log(sink ?? new ConsoleLogSink(), new FrameTimeClock(Time));
        Layers = new LayerTable();
        Folders = new DataFolders();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        InitializeInput();
        InitializePhysics();
        InitializeRendering();
        InitializeNavigation();
    }

    /// <summary>The engine active on this thread.</summary>
    /// <exception cref="InvalidOperationException">No engine is active on this thread.</exception>
    public static Engine Current => current ?? throw new InvalidOperationException("No engine is active on this thread");

    /// <summary>The engine active on this thread, or null.</summary>
    public static Engine? CurrentOrNull => current;

    /// <summary>
    /// The engine's log; its repeats are folded against the unscaled frame time. Thread-safe: jobs may log.
    /// </summary>
    public Log Log { get; }

    /// <summary>Frame time and real time of this engine, advanced by <see cref="Step"/>.</summary>
    public Time Time { get; }

    /// <summary>
    /// The scenes: registered by build index, the active one, the objects that survive loads, and the load requests.
    /// </summary>
    public SceneManager Scenes { get; }

    /// <summary>The active scene.</summary>
    public Scene Scene => Scenes.Active;

    /// <summary>The names of the 32 object layers.</summary>
    public LayerTable Layers { get; }

    /// <summary>Where data files are read and written; set them before anything reads or persists.</summary>
    public DataFolders Folders { get; }

    /// <summary>
    /// The iterator routines of this engine, resumed once per frame after the late steps. Main thread only.
    /// </summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The engine's random source; <see cref="Seed"/> makes it reproducible.</summary>
    public Random Random { get; private set; } = new();

    /// <summary>Number of frames begun so far: 1 during the first <see cref="Step"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Replaces <see cref="Random"/> with a generator seeded by <paramref name="seed"/>.</summary>
    public void Seed(int seed) => Random = new Random(seed);

    /// <summary>Makes this engine <see cref="Current"/> on this thread until the returned scope is disposed.</summary>
    public EngineScope Enter()
    {
        var scope = new EngineScope(current);
        current = this;
        return scope;
    }

    internal static void SetCurrent(Engine? engine) => current = engine;

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds (unscaled): input, physics and trigger contacts, first-frame
    /// steps, per-frame steps, late steps, routines, delayed and repeating calls, then end-of-frame work
    /// (extras such as deferred mesh destruction, deferred destruction, scene swap), and last the log's count
    /// lines of folded repeats. Every part is guarded: an exception is logged and the frame goes on.
    /// </summary>
    public void Step(float dt)
    {
        if (stepping)
            throw new InvalidOperationException("Engine.Step was called from inside a frame of the same engine");
        stepping = true;
        using var scope = Enter();
        try
        {
            FrameCount++;
            Time.Advance(dt);
            for (FrameStep step = FrameStep.Input; step <= FrameStep.RepeatCounts; step++)
                RunGuarded(step);
        }
        finally
        {
            stepping = false;
        }
    }

    /// <summary>The parts of a frame, in the order <see cref="Step"/> runs them.</summary>
    private enum FrameStep
    {
        Input,
        Physics,
        FirstFrameSteps,
        PerFrameSteps,
        LateSteps,
        Routines,
        DelayedCalls,
        EndOfFrameExtras,
        DeferredDestruction,
        SceneSwap,
        Compact,
        RepeatCounts,
    }

    /// <summary>
    /// Runs one part of the frame. Each part guards its own callers (components, routines, calls, handlers); an
    /// exception that still gets out is logged here and the frame goes on with its next part.
    /// </summary>
    private void RunGuarded(FrameStep step)
    {
        try
        {
            switch (step)
            {
                case FrameStep.Input: StepInput(); break;
                case FrameStep.Physics: StepPhysics(Time.DeltaTime); break;
                case FrameStep.FirstFrameSteps: RunFirstFrameSteps(); break;
                case FrameStep.PerFrameSteps: RunPerFrameSteps(); break;
                case FrameStep.LateSteps: RunLateSteps(); break;
                case FrameStep.Routines: Routines.Step(); break;
                case FrameStep.DelayedCalls: RunDelayedCalls(); break;
                case FrameStep.EndOfFrameExtras: StepEndOfFrameExtras(); break;
                case FrameStep.DeferredDestruction: RunDeferredDestruction(); break;
                case FrameStep.SceneSwap: Scenes.SwapIfRequested(); break;
                case FrameStep.Compact: CompactSchedule(); break;
                case FrameStep.RepeatCounts: Log.FlushRepeats(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The frame's " + StepName(step) + " failed");
        }
    }

    private static string StepName(FrameStep step) => step switch
    {
        FrameStep.Input => "input step",
        FrameStep.Physics => "physics step",
        FrameStep.FirstFrameSteps => "first-frame steps",
        FrameStep.PerFrameSteps => "per-frame steps",
        FrameStep.LateSteps => "late steps",
        FrameStep.Routines => "routines",
        FrameStep.DelayedCalls => "delayed calls",
        FrameStep.EndOfFrameExtras => "end-of-frame work",
        FrameStep.DeferredDestruction => "deferred destruction",
        FrameStep.SceneSwap => "scene swap",
        FrameStep.Compact => "schedule upkeep",
        _ => "log upkeep",
    };

    // Extension points implemented by other areas in their own Engine.<Area>.cs files.
    partial void InitializeInput();

    partial void InitializePhysics();

    partial void InitializeRendering();

    partial void InitializeNavigation();

    partial void StepInput();

    partial void StepPhysics(float dt);

    partial void StepEndOfFrameExtras();
}
