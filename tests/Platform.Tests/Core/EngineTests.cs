/*
 * Covers the engine's core services: the current engine of a thread, time, random numbers, layers,
 * logging, trigger messages and mesh destruction, and the promise that steady frames allocate
 * nothing. Most tests build engines with a manual clock and a capturing log, step them by hand and
 * read counters kept by the small components Counter and Busy. Objects created without an explicit
 * engine belong to whichever engine is current on the thread, which is why some tests call Enter
 * and others pass the engine in.
 */
using Prospector.TestSupport;

namespace Prospector.Platform.Tests.Core;

public sealed class EngineTests
{
    /// <summary>
    /// Spawned counters leave Spawns false, so only the first one creates objects and the scene
    /// grows by one for every three of its updates.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Updates;
        public bool Spawns;
        public Engine? SeenEngine;

        protected internal override void OnUpdate()
        {
            Updates++;
            // Reads the thread's current engine and not the component's own, so a mix-up between
            // engines shows.
            SeenEngine = Engine.Current;
            if (Spawns && Updates % 3 == 0)
                new SceneObject("spawned").AddComponent<Counter>();
        }
    }

    [Fact]
    public void Current_is_scoped_per_thread_and_restored_on_dispose()
    {
        var a = new Engine(new ManualClock(), new CapturingLogSink());
        var b = new Engine(new ManualClock(), new CapturingLogSink());
        Assert.Null(Engine.CurrentOrNull);
        var error = Assert.Throws<InvalidOperationException>(() => Engine.Current);
        Assert.Equal("No engine is active on this thread", error.Message);

        using (a.Enter())
        {
            using (b.Enter())
            {
                Assert.Same(b, Engine.Current);
                // Starts as a non-null value, so the null found later proves that the other thread
                // really ran and saw no engine.
                Engine? onOtherThread = b;
                var thread = new Thread(() => onOtherThread = Engine.CurrentOrNull);
                thread.Start();
                thread.Join();
                Assert.Null(onOtherThread);
            }
            // Leaving the inner scope brings back the outer engine and does not clear it.
            Assert.Same(a, Engine.Current);
            Assert.Same(a, new SceneObject("in a").Engine);
        }
        Assert.Null(Engine.CurrentOrNull);
    }

    [Fact]
    public void Two_engines_stepped_in_parallel_share_no_state()
    {
        const int Frames = 300;
        var engines = new Engine[2];
        var counters = new Counter[2];
        for (int i = 0; i < 2; i++)
        {
            engines[i] = new Engine(new ManualClock(), new CapturingLogSink());
            counters[i] = new SceneObject(engines[i], "counter").AddComponent<Counter>();
            counters[i].Spawns = true;
        }

        // The engines may run at the same time on different threads, where a shared static would
        // show up as wrong counts or objects in the wrong scene.
        Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
        {
            for (int f = 0; f < Frames; f++)
                engines[i].Step(1f / 60f);
        });

        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(Frames, counters[i].Updates);
            Assert.Same(engines[i], counters[i].SeenEngine);
            // 300 updates spawn 100 objects, and the original makes 101.
            Assert.Equal(Frames / 3 + 1, engines[i].Scene.RootCount);
            Assert.Equal(Frames, engines[i].FrameCount);
            Assert.All(engines[i].FindAll<Counter>(), c => Assert.Same(engines[i], c.Engine));
        }
    }

    [Fact]
    public void Time_scales_frame_time_and_real_time_comes_from_the_clock()
    {
        // Starting at 100 shows that real time is measured from the engine's creation: it reads 0
        // below, although three steps have run.
        var clock = new ManualClock(100);
        var engine = new Engine(clock, new CapturingLogSink());
        engine.Step(0.25f);
        engine.Time.TimeScale = 0.5f;
        engine.Step(0.25f);
        // A NaN frame counts as zero length. Scaled time is therefore 0.25 + 0.25 * 0.5 = 0.375
        // and unscaled time 0.25 + 0.25 = 0.5.
        engine.Step(float.NaN);

        Assert.Equal(0f, engine.Time.DeltaTime);
        Assert.Equal(0.375, engine.Time.TimeSinceStart, 6);
        Assert.Equal(0.5, engine.Time.UnscaledTime, 6);
        Assert.Equal(0.0, engine.Time.RealTimeSinceStartup);
        clock.Advance(1.5);
        Assert.Equal(1.5, engine.Time.RealTimeSinceStartup, 9);
        Assert.Equal(1500, engine.Time.Milliseconds);

        // A negative scale becomes 0, so time can stop but not run backwards.
        engine.Time.TimeScale = -2f;
        Assert.Equal(0f, engine.Time.TimeScale);
    }

    [Fact]
    public void Seeded_random_is_reproducible()
    {
        var a = new Engine(new ManualClock(), new CapturingLogSink());
        var b = new Engine(new ManualClock(), new CapturingLogSink());
        a.Seed(42);
        b.Seed(42);
        // Each engine has its own generator. With a shared one, the first draw would move the
        // sequence on and the second would differ.
        Assert.Equal(a.Random.Next(), b.Random.Next());
    }

    [Fact]
    public void Layer_table_has_the_default_names_and_rejects_unknown_ones()
    {
        var layers = new LayerTable();
        Assert.Equal(8, layers.NameToLayer("Player"));
        Assert.Equal("Gold", layers.LayerToName(10));
        // A lookup that finds nothing returns a value and does not throw, so callers must check
        // for -1 themselves.
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        Assert.Equal("", layers.LayerToName(40));
        layers.Define(12, "Chunks");
        Assert.Equal(12, layers.NameToLayer("Chunks"));
    }

    [Fact]
    [AllowLoggedExceptions]
    public void Log_sends_lines_at_or_above_the_minimum_level_to_every_sink()
    {
        var first = new CapturingLogSink();
        var second = new CapturingLogSink();
        var log = new Log(first);
        log.AddSink(second);
        log.MinimumLevel = LogLevel.Warning;
        log.Info("dropped");
        log.Warning("kept");
        // Removed before the exception is logged, so the second sink holds one entry and the first
        // holds two.
        log.RemoveSink(second);
        log.Exception(new InvalidOperationException("bad"), "Context");

        Assert.Equal([new LogEntry(LogLevel.Warning, "kept")], second.Entries);
        Assert.Equal(2, first.Entries.Count);
        // Only the start is compared, because the text of an exception can go on with a stack
        // trace.
        Assert.StartsWith("Context: System.InvalidOperationException: bad", first.Entries[1].Message);
        Assert.Equal(LogLevel.Error, first.Entries[1].Level);
    }

    private sealed class Busy : Component
    {
        public int Calls;
        public readonly List<Collider> Entered = new();
        public readonly List<Collider> Exited = new();

        protected internal override void OnUpdate() => Calls++;
        protected internal override void OnLateUpdate() => Calls++;
        protected internal override void OnTriggerEnter(Collider other) => Entered.Add(other);
        protected internal override void OnTriggerExit(Collider other) => Exited.Add(other);
    }

    /// <summary>
    /// Never finishes, so each routine stays scheduled for the whole test, and yielding null
    /// creates no object.
    /// </summary>
    private static System.Collections.IEnumerator EveryFrame(Busy owner)
    {
        while (true)
        {
            owner.Calls++;
            yield return null;
        }
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var engine = new Engine(new ManualClock(), new CapturingLogSink());
        Busy? first = null;
        for (int i = 0; i < 50; i++)
        {
            var busy = new SceneObject(engine, "busy " + i).AddComponent<Busy>();
            first ??= busy;
            busy.StartRoutine(EveryFrame(busy));
        }
        first!.InvokeRepeating(() => first.Calls++, 0f, 0.05f);
        // Warm-up frames let one-time costs such as starting components and growing lists happen
        // before measuring.
        for (int i = 0; i < 10; i++)
            engine.Step(0.1f);

        Assert.Equal(0, ThreadAllocation.Quietest(() =>
        {
            for (int i = 0; i < 200; i++)
                engine.Step(0.1f);
        }));
        // 210 is the 10 warm-up frames plus 200 measured ones, and 3 stands for update, late
        // update and routine. The bound proves that the measured frames did real work.
        Assert.True(first.Calls > 210 * 3);
    }

    [Fact]
    public void Trigger_contacts_reach_every_component_of_an_active_object()
    {
        var log = new CapturingLogSink();
        var engine = new Engine(new ManualClock(), log);
        var target = new SceneObject(engine, "target");
        var a = target.AddComponent<Busy>();
        var b = target.AddComponent<Busy>();
        // A disabled component still receives trigger messages; it is the inactive object further
        // down that receives none.
        b.Enabled = false;
        var other = new SceneObject(engine, "other").AddComponent<BoxCollider>();

        target.SendTriggerEnter(other);
        target.SendTriggerExit(other);
        target.SetActive(false);
        // Sent to an inactive object, this must be dropped, so Entered keeps a single collider.
        target.SendTriggerEnter(other);

        Assert.Equal([other], a.Entered);
        Assert.Equal([other], b.Entered);
        Assert.Equal([other], a.Exited);
    }

    [Fact]
    [AllowLoggedExceptions]
    public void A_throwing_mesh_destroyed_handler_is_logged_and_the_frame_and_other_handlers_go_on()
    {
        var log = new CapturingLogSink();
        var engine = new Engine(new ManualClock(), log);
        var seen = new List<Mesh>();
        // Subscribed before the recording handler, so the recorded meshes prove that a throw does
        // not cut off later handlers.
        engine.MeshDestroyed += _ => throw new InvalidOperationException("renderer lost its copy");
        engine.MeshDestroyed += seen.Add;
        var frames = new SceneObject(engine, "counter").AddComponent<Counter>();
        Mesh a = new("a"), b = new("b"), now = new("now");

        // The static Mesh methods take no engine argument, so one must be current for its event to
        // be raised.
        using (engine.Enter())
        {
            Mesh.Destroy(a);
            Mesh.Destroy(b);
            Mesh.DestroyImmediate(now);
        }
        engine.Step(0.1f);
        engine.Step(0.1f);

        Assert.True(a.IsDestroyed && b.IsDestroyed && now.IsDestroyed);
        // DestroyImmediate reports at once, while Destroy waits for the frame, so "now" comes
        // first although it was destroyed last.
        Assert.Equal([now, a, b], seen);
        // One error for each of the three meshes, and both frames still updated the counter.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("renderer lost its copy", StringComparison.Ordinal)));
        Assert.Equal(2, frames.Updates);
    }
}
