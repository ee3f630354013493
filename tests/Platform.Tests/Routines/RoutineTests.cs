/*
 * Drives routines, delayed calls and repeating invokes through manual engine steps and checks in
 * which frame they run and how they end. Setup builds an engine with a Host component that owns
 * the routines; test bodies append to a trace list, whose order shows the path of control.
 * StartRoutine runs a body up to its first yield before it returns, and later parts run inside
 * engine.Step. Tests therefore start first, then step, then compare the trace. Clean-up is
 * observed through finally blocks in the bodies.
 */
using System.Collections;

namespace Prospector.Platform.Tests.Routines;

public sealed class RoutineTests
{
    private sealed class Host : Component
    {
        public int Ticks;

        /// <summary>
        /// Invoked by name in the repeating test, which needs a void method without parameters.
        /// </summary>
        public void Tick() => Ticks++;
    }

    private static (Engine engine, Host host, CapturingLogSink log) Setup()
    {
        var log = new CapturingLogSink();
        var engine = new Engine(new ManualClock(), log);
        var host = new SceneObject(engine, "host").AddComponent<Host>();
        return (engine, host, log);
    }

    /// <summary>
    /// Leaves one entry before the wait and one after it, so the trace shows when the wait ended. A
    /// null wait lasts until the next frame.
    /// </summary>
    private static IEnumerator Record(List<string> trace, string name, object? wait)
    {
        trace.Add(name + " start");
        yield return wait;
        trace.Add(name + " end");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wait_of_na_N_seconds_is_reported_and_ends_at_the_next_frame(bool realtime)
    {
        var (engine, host, log) = Setup();
        var trace = new List<string>();
        // Comparisons with NaN are false, so a plain elapsed-time test could leave such a wait
        // hanging or end it by accident. The second step shows that the report is not repeated.
        object wait = realtime ? new WaitForSecondsRealtime(float.NaN) : new WaitForSeconds(float.NaN);
        using (engine.Enter()) host.StartRoutine(Record(trace, "nan", wait));

        engine.Step(0.1f);
        engine.Step(0.1f);

        Assert.Equal(["nan start", "nan end"], trace);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("waited NaN seconds", StringComparison.Ordinal));
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_then_once_per_frame()
    {
        var (engine, host, _) = Setup();
        var trace = new List<string>();
        IEnumerator Body()
        {
            for (int i = 0; i < 3; i++)
            {
                trace.Add("frame " + host.Engine.FrameCount);
                yield return null;
            }
        }

        var routine = host.StartRoutine(Body());
        // No step has run yet, so the first entry carries frame 0.
        Assert.Equal(["frame 0"], trace);
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(["frame 0", "frame 1", "frame 2"], trace);
        Assert.True(routine.IsRunning);
        // The third yield was reached in frame 2, so a third step is needed to leave the loop and
        // finish the body.
        engine.Step(0.1f);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void Nested_routines_run_in_place_and_the_outer_goes_on_when_they_end()
    {
        var (engine, host, _) = Setup();
        var trace = new List<string>();
        IEnumerator Outer()
        {
            trace.Add("outer start");
            yield return Record(trace, "inner", null);
            trace.Add("outer after inner");
            yield return host.StartRoutine(Record(trace, "started", null));
            trace.Add("outer end");
        }

        host.StartRoutine(Outer());
        Assert.Equal(["outer start", "inner start"], trace);
        engine.Step(0.1f);
        // One step carries the outer routine across two waits: the inner body ends, the outer goes
        // on at once and starts the next routine, which runs to its first yield.
        Assert.Equal(["outer start", "inner start", "inner end", "outer after inner", "started start"], trace);
        engine.Step(0.1f);
        engine.Step(0.1f);
        // Only the order of the last two entries is checked, so the outer may resume in the same
        // frame as the started routine's end or in the one after.
        Assert.Equal("outer end", trace[^1]);
        Assert.Equal("started end", trace[^2]);
    }

    /// <summary>
    /// notYet is the number of frames after which the wait must still be open, and doneBy the exact
    /// frame in which it ends, or -1 if it stays open. At time scale 0.5 a frame adds 0.05 s, so
    /// one second takes 20 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 9, 10)]   // 1 s scaled at 0.1 s per frame: done on frame 10
    [InlineData(1f, true, 9, 10)]
    [InlineData(0f, true, 9, 10)]    // time scale 0: a real-time wait still ends
    [InlineData(0f, false, 9, -1)]   // time scale 0: a scaled wait never ends
    [InlineData(0.5f, false, 19, 20)]
    public void Waits_for_seconds_scaled_or_real_under_A_fixed_frame_time(float timeScale, bool realTime, int notYet, int doneBy)
    {
        var (engine, host, _) = Setup();
        engine.Time.TimeScale = timeScale;
        var trace = new List<string>();
        object wait = realTime ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f);
        host.StartRoutine(Record(trace, "w", wait));

        for (int i = 0; i < notYet; i++)
            engine.Step(0.1f);
        Assert.DoesNotContain("w end", trace);
        for (int i = notYet; i < 30; i++)
        {
            engine.Step(0.1f);
            if (trace.Contains("w end"))
            {
                Assert.Equal(doneBy, engine.FrameCount);
                return;
            }
        }
        // Reached when 30 frames pass without the wait ending, which is right only for the row
        // that expects -1.
        Assert.Equal(-1, doneBy);
    }

    [Fact]
    public void Waits_for_an_async_operation_and_A_condition()
    {
        var (engine, host, _) = Setup();
        var source = new TaskCompletionSource();
        AsyncOperation operation;
        using (engine.Enter())
            operation = new TaskAsyncOperation(source.Task);
        int completedFrame = -1;
        operation.Completed += _ => completedFrame = engine.FrameCount;
        bool flag = false;
        var trace = new List<string>();
        host.StartRoutine(Record(trace, "op", operation));
        host.StartRoutine(Record(trace, "until", new WaitUntil(() => flag)));

        engine.Step(0.1f);
        Assert.Equal(["op start", "until start"], trace);
        // The task and the flag are both completed between two frames, so neither routine can go
        // on before the next step.
        source.SetResult();
        flag = true;
        engine.Step(0.1f);
        Assert.Equal(["op start", "until start", "op end", "until end"], trace);
        // Completed is raised from the engine's step in frame 2, not from SetResult, which was
        // called while the frame count was still 1.
        Assert.Equal(2, completedFrame);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_deactivated_or_destroyed()
    {
        var (engine, host, _) = Setup();
        var other = new SceneObject(engine, "other").AddComponent<Host>();
        IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
        var a = host.StartRoutine(Forever());
        var b = other.StartRoutine(Forever());

        // One owner is switched off and the other destroyed. After a step neither routine may be
        // left in the running count.
        host.SceneObject.SetActive(false);
        SceneObject.Destroy(other.SceneObject);
        engine.Step(0.1f);

        Assert.True(a.IsDone);
        Assert.True(b.IsDone);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    /// <summary>Starts <see cref="Body"/> from its first per-frame step.</summary>
    private sealed class Starter : Component
    {
        public IEnumerator? Body;
        public bool Detached;

        protected internal override void OnUpdate()
        {
            if (Body == null)
                return;
            if (Detached)
                Engine.Routines.StartDetached(Body, this);
            else
                StartRoutine(Body);
            // Cleared so that the next frame's OnUpdate does not start the same body again.
            Body = null;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_started_inside_A_frame_resumes_only_from_the_next_frame(bool detached)
    {
        var (engine, _, _) = Setup();
        var steps = new List<int>();
        IEnumerator Slices()
        {
            for (int i = 0; i < 3; i++)
            {
                steps.Add(engine.FrameCount);
                yield return null;
            }
        }

        // From a per-frame step, as the drain of queued edit requests starts its routine.
        var starter = new SceneObject(engine, "starter").AddComponent<Starter>();
        starter.Detached = detached;
        starter.Body = Slices();

        for (int i = 0; i < 4; i++)
            engine.Step(0.1f);

        // The start in frame 1 already runs the body to its first yield. If the routine pass of
        // that same frame picked it up as well, 1 would appear twice.
        Assert.Equal([1, 2, 3], steps);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("throw")]
    [AllowLoggedExceptions]
    public void A_routine_that_ends_early_runs_its_clean_up_once(string how)
    {
        var (engine, host, log) = Setup();
        int cleanUps = 0;
        bool fail = false;
        IEnumerator Body()
        {
            // The yield lies inside the try, so the routine is already within it when it is ended
            // from outside. Disposing the iterator there runs the finally block, while a thrown
            // exception runs it on its way out.
            try
            {
                while (true)
                {
                    yield return null;
                    if (fail)
                        throw new InvalidOperationException("slice failed");
                }
            }
            finally
            {
                cleanUps++;
            }
        }

        var routine = host.StartRoutine(Body());
        engine.Step(0.1f);
        switch (how)
        {
            case "stop": host.StopRoutine(routine); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            // Destroys at once, because the assertions follow without another step.
            case "destroy": SceneObject.DestroyImmediate(host.SceneObject); break;
            case "throw": fail = true; engine.Step(0.1f); break;
        }

        Assert.True(routine.IsDone);
        Assert.Equal(1, cleanUps);
        // A further frame and a stop of the finished routine must both leave the count at one.
        engine.Step(0.1f);
        host.StopRoutine(routine);
        Assert.Equal(1, cleanUps);
        Assert.Equal(how == "throw" ? 1 : 0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_routine_that_stops_itself_is_cleaned_up_after_its_step_returns()
    {
        var (engine, host, _) = Setup();
        var trace = new List<string>();
        Routine? self = null;
        IEnumerator Body()
        {
            try
            {
                // The first yield lets StartRoutine return and set self before the body uses it.
                yield return null;
                // The iterator is still executing here, so it cannot be disposed yet. The body
                // goes on to its next yield, and then the finally block runs instead of a resume.
                host.StopRoutine(self);
                trace.Add("after stop");
                yield return null;
                trace.Add("never");
            }
            finally
            {
                trace.Add("finally");
            }
        }

        self = host.StartRoutine(Body());
        engine.Step(0.1f);
        engine.Step(0.1f);

        Assert.Equal(["after stop", "finally"], trace);
    }

    [Fact]
    public void A_routine_stopped_by_one_it_started_is_cleaned_up_only_after_its_own_step_returns()
    {
        var (engine, host, _) = Setup();
        var trace = new List<string>();
        Routine? outer = null;
        IEnumerator Inner()
        {
            // Runs inside the outer routine's own step, because StartRoutine executes the inner
            // body at once. The outer is therefore stopped while its iterator is still on the call
            // stack.
            host.StopRoutine(outer);
            trace.Add("inner stopped outer");
            yield return null;
            trace.Add("inner end");
        }

        IEnumerator Outer()
        {
            try
            {
                // Gives the outer variable its value before Inner reads it, as the rest runs from
                // the first step on.
                yield return null;
                trace.Add("outer starts inner");
                yield return host.StartRoutine(Inner());
                trace.Add("never");
            }
            finally
            {
                trace.Add("outer finally");
            }
        }

        outer = host.StartRoutine(Outer());
        engine.Step(0.1f);
        engine.Step(0.1f);

        // The outer's finally waits until its step has returned at the yield. The inner routine is
        // not stopped along with it and ends in the second frame.
        Assert.Equal(["outer starts inner", "inner stopped outer", "outer finally", "inner end"], trace);
    }

    [Fact]
    [AllowLoggedExceptions]
    public void Throwing_routine_is_logged_and_stopped()
    {
        var (engine, host, log) = Setup();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("routine failure");
        }
        var routine = host.StartRoutine(Bad());
        engine.Step(0.1f);
        Assert.True(routine.IsDone);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine failure"));
        // A failed routine must not disturb the frames after it, so one more step has to pass
        // without throwing.
        engine.Step(0.1f);
    }

    [Theory]
    [InlineData(false, 0f, 0)]   // scaled delay under time scale 0 never fires
    [InlineData(true, 0f, 1)]    // real-time delay fires while paused
    [InlineData(false, 1f, 1)]
    public void Delayed_calls_count_game_or_real_time(bool realTime, float timeScale, int expected)
    {
        var (engine, _, _) = Setup();
        engine.Time.TimeScale = timeScale;
        int calls = 0;
        engine.Delay(2f, () => calls++, realTime);
        // Adds 100 rather than 1, so a cancelled call that ran anyway could not be mistaken for
        // the expected one. It is due at 0.5 s, well inside the first 19 frames.
        var cancelled = engine.Delay(0.5f, () => calls += 100, realTime: true);
        cancelled.Cancel();

        // 19 frames make 1.9 s, just short of the 2 s delay; the next 20 go well past it.
        for (int i = 0; i < 19; i++)
            engine.Step(0.1f);
        Assert.Equal(0, calls);
        for (int i = 0; i < 20; i++)
            engine.Step(0.1f);
        Assert.Equal(expected, calls);
        Assert.False(cancelled.HasRun);
    }

    [Fact]
    public void Invoke_repeating_by_name_and_by_delegate_follows_scaled_time()
    {
        var (engine, host, log) = Setup();
        int delegateCalls = 0;
        host.InvokeRepeating(nameof(Host.Tick), 0.5f, 1f);
        host.InvokeRepeating(() => delegateCalls++, 0f, 0.5f);
        // An unknown name is reported by the call itself, before any step.
        host.InvokeRepeating("Missing", 0f, 1f);
        Assert.True(log.Contains(LogLevel.Error, "Invoke: Host has no parameterless void method \"Missing\""));

        for (int i = 0; i < 30; i++)   // 3.0 s: ticks at 0.5, 1.5, 2.5; delegate at 0.1 (first frame), 0.5, ... 3.0
            engine.Step(0.1f);
        Assert.Equal(3, host.Ticks);
        Assert.Equal(7, delegateCalls);

        host.CancelInvoke();
        // A step of a whole second would pass the next tick, due at 3.5 s, if the cancel had
        // missed it.
        engine.Step(1f);
        Assert.Equal(3, host.Ticks);
        Assert.False(host.IsInvoking());
    }

    [Fact]
    public void Detached_routines_run_like_others_and_their_bookkeeping_is_reused_without_allocating()
    {
        var (engine, host, _) = Setup();
        var trace = new List<string>();
        engine.Routines.StartDetached(Record(trace, "a", null), host);
        Assert.Equal(["a start"], trace);
        engine.Step(0.02f);
        Assert.Equal(["a start", "a end"], trace);
        Assert.Equal(0, engine.Routines.RunningCount);

        // One body object serves all rounds, since an iterator method would allocate a new
        // enumerator per start and hide what the bookkeeping itself allocates.
        var body = new CountDown();
        long allocated = 0;
        for (int i = 0; i < 20; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Routines.StartDetached(body.Reset(2), host);
            // With a count of 2 the start takes the first yield, this step the second, and the
            // next step finds the body finished, so each round ends with nothing running.
            engine.Step(0.02f);
            engine.Step(0.02f);
            // The first ten rounds are left out, so storage may still be set up in them; only
            // rounds 10 to 19 have to be free of allocation.
            if (i >= 10) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        Assert.Equal(0, engine.Routines.RunningCount);
    }

    /// <summary>A reusable routine body that yields <c>n</c> times.</summary>
    private sealed class CountDown : IEnumerator
    {
        private int left;

        /// <summary>
        /// Yields null, so the routine waits one frame after each successful MoveNext.
        /// </summary>
        public object? Current => null;

        public CountDown Reset(int n)
        {
            left = n;
            return this;
        }

        /// <summary>
        /// Compares before it decrements: from 2 it returns true twice and then false, and goes on
        /// returning false until Reset sets a new count.
        /// </summary>
        public bool MoveNext() => left-- > 0;

        void IEnumerator.Reset() => left = 0;
    }
}
