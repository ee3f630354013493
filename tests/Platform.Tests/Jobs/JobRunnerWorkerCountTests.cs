namespace Prospector.Platform.Tests.Jobs;

/// <summary>The worker count setting, and what a call does with few workers, a stalled helper and a changing count.</summary>
[Collection(JobRunnerWorkerCountCollection.Name)]
public sealed class JobRunnerWorkerCountTests
{
    // Small calls of these types would otherwise run alone once their cost is known; these tests are of the shared runs.
    public JobRunnerWorkerCountTests()
    {
        JobRunner.ShareEveryCall<ThreadJob>();
        JobRunner.ShareEveryCall<StallingJob>();
        JobRunner.ShareEveryCall<SquareJob>();
    }

    /// <summary>Records the thread that ran each index.</summary>
    private struct ThreadJob : IJobParallelForBatch
    {
        public int[] Threads;

        public readonly void Execute(int index) => Threads[index] = Environment.CurrentManagedThreadId;

        public readonly void ExecuteRange(int start, int count)
        {
            // The range is start up to but not including start + count: start 32 with count 16
            // fills slots 32 to 47.
            for (int i = start; i < start + count; i++)
            {
                Threads[i] = Environment.CurrentManagedThreadId;
                // Gives each index a little cost, so the call lasts long enough for helpers to
                // wake and take pieces.
                Thread.SpinWait(50);
            }
        }
    }

    /// <summary>
    /// Index 0 stalls until all but a sixteenth of the indices are done (a thread preempted inside its piece);
    /// records whether the others got that far without it.
    /// </summary>
    private struct StallingJob : IJobParallelFor
    {
        public int Count;
        /// <summary>
        /// A one-element array used as a shared counter; the struct's methods are readonly, but the
        /// element can still be changed.
        /// </summary>
        public int[] Done;
        public bool[] OthersFinished;

        public readonly void Execute(int index)
        {
            if (index == 0)
            {
                // With Count 4096 this is 4096 - 1 - 256 = 3839 of the 4095 other indices. The
                // slack of 256 allows for indices that share a piece with index 0 and cannot run
                // until it returns.
                int needed = Count - 1 - (Count / 16);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // The time limit turns a runner that leaves the work waiting on index 0 into a
                // failed assertion instead of a hang.
                while (Volatile.Read(ref Done[0]) < needed && clock.Elapsed < TimeSpan.FromSeconds(20))
                    Thread.Sleep(1);
                // The loop ends on the count or on the clock, so the count is read again to tell
                // which it was.
                OthersFinished[0] = Volatile.Read(ref Done[0]) >= needed;
                // Index 0 leaves without counting itself, which is why the final total is Count -
                // 1.
                return;
            }
            Thread.SpinWait(200);
            Interlocked.Increment(ref Done[0]);
        }
    }

    /// <summary>
    /// Runs the action under the given count and restores the previous one even when an assertion
    /// inside throws, so a failure does not carry over into later tests.
    /// </summary>
    private static void WithWorkers(int count, Action action)
    {
        int before = JobRunner.WorkerCount;
        JobRunner.WorkerCount = count;
        try
        {
            action();
        }
        finally
        {
            JobRunner.WorkerCount = before;
        }
    }

    /// <summary>
    /// Both ends of the range, 0 and near it 63, are covered, and spaces around the number are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("7", 7)]
    [InlineData(" 12 ", 12)]
    [InlineData("63", 63)]
    public void A_whole_number_in_range_is_A_worker_count(string text, int expected)
    {
        Assert.True(JobRunner.TryParseWorkerCount(text, out int count));
        Assert.Equal(expected, count);
    }

    /// <summary>
    /// Refusal means a false result and no exception: null, a fraction and a number too big for an
    /// int all have to come back as false.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("64")]
    [InlineData("4.5")]
    [InlineData("eight")]
    [InlineData("99999999999")]
    public void Anything_else_is_refused(string? text)
    {
        Assert.False(JobRunner.TryParseWorkerCount(text, out _));
    }

    [Fact]
    public void The_refusal_names_the_variable_the_text_and_the_fallback()
    {
        Assert.Equal(
            "PROSPECTOR_JOB_WORKERS must be a whole number from 0 to 63, not \"eight\"; using 11 job workers.",
            JobRunner.WorkerCountError("eight", 11));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(8, 4)]
    [InlineData(15, 7)]
    [InlineData(16, 8)]
    [InlineData(32, 16)]
    [InlineData(128, 63)]
    public void The_default_leaves_half_the_cores_for_the_renderer_and_other_programs(int processors, int workers)
    {
        Assert.Equal(workers, JobRunner.DefaultWorkerCount(processors));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(64)]
    public void A_worker_count_out_of_range_is_rejected(int count)
    {
        int before = JobRunner.WorkerCount;
        Assert.Throws<ArgumentOutOfRangeException>(() => JobRunner.WorkerCount = count);
        // The setter has to check before it stores, so a rejected value leaves the old count in
        // force.
        Assert.Equal(before, JobRunner.WorkerCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void No_more_threads_than_the_workers_and_the_caller_take_part(int workers)
    {
        WithWorkers(workers, () =>
        {
            var job = new ThreadJob { Threads = new int[20_000] };
            JobRunner.Run(ref job, job.Threads.Length, 16);
            int distinct = job.Threads.Distinct().Count();
            // The caller works too, hence workers + 1. The lower bound is only 1 because helpers
            // may arrive after the caller has done the work.
            Assert.InRange(distinct, 1, workers + 1);
            if (workers == 0)
                Assert.All(job.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        });
    }

    /// <summary>
    /// Zero workers is left out on purpose of the job: index 0 would then wait for indices that
    /// only its own thread could run, until the time limit.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_stalled_thread_holds_back_only_its_own_piece(int workers)
    {
        WithWorkers(workers, () =>
        {
            const int count = 4096;
            var job = new StallingJob { Count = count, Done = new int[1], OthersFinished = new bool[1] };
            JobRunner.Run(ref job, count, 1);
            Assert.True(job.OthersFinished[0], "the other threads stopped while one thread was held up in its piece");
            // Counts 4095 increments, so the stall neither dropped an index nor ran one twice.
            Assert.Equal(count - 1, job.Done[0]);
        });
    }

    /// <summary>Held-up calls reported one after another until the helper limit changes; 0 when it does not within 100.</summary>
    private static int HeldUpCallsUntilLowered(long ownTicks, long waitTicks)
    {
        int before = JobRunner.HelperLimit;
        for (int call = 1; call <= 100; call++)
        {
            JobRunner.AdaptHelperLimit(ownTicks, 10, waitTicks);
            if (JobRunner.HelperLimit != before)
                return call;
        }
        return 0;
    }

    [Fact]
    public void Frequent_hold_ups_lower_the_helper_limit_and_clean_calls_raise_it_again()
    {
        long heldUp = 10 * (long)(JobRunner.HeldUpWait.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        WithWorkers(8, () =>
        {
            Assert.Equal(8, JobRunner.HelperLimit);

            // One held-up call in ten (another program taking a core for a moment) lowers nothing.
            for (int i = 0; i < 200; i++)
                JobRunner.AdaptHelperLimit(1000, 10, i % 10 == 0 ? heldUp : 0);
            Assert.Equal(8, JobRunner.HelperLimit);

            // Hold-ups call after call: a few of them take a quarter of the helpers away, and the next step down
            // again needs a few hold-ups with the fewer helpers.
            int first = HeldUpCallsUntilLowered(1000, heldUp);
            Assert.InRange(first, 2, 8);
            Assert.Equal(6, JobRunner.HelperLimit);
            int second = HeldUpCallsUntilLowered(1000, heldUp);
            Assert.InRange(second, 2, 8);
            Assert.Equal(5, JobRunner.HelperLimit);

            // A wait of a few pieces is no hold-up when the pieces themselves are long.
            for (int i = 0; i < 10; i++)
                JobRunner.AdaptHelperLimit(100 * heldUp, 10, heldUp);
            Assert.Equal(5, JobRunner.HelperLimit);

            // A lone hold-up lowers nothing, but the clean calls that raise the limit count again from it.
            JobRunner.AdaptHelperLimit(1000, 10, heldUp);
            Assert.Equal(5, JobRunner.HelperLimit);

            for (int i = 1; i < JobRunner.CleanCallsPerRaise; i++)
                JobRunner.AdaptHelperLimit(1000, 10, 0);
            Assert.Equal(5, JobRunner.HelperLimit);
            JobRunner.AdaptHelperLimit(1000, 10, 0);
            Assert.Equal(6, JobRunner.HelperLimit);

            for (int i = 0; i < 200; i++)
                JobRunner.AdaptHelperLimit(1000, 10, heldUp);
            Assert.Equal(1, JobRunner.HelperLimit);

            for (int i = 0; i < 20 * JobRunner.CleanCallsPerRaise; i++)
                JobRunner.AdaptHelperLimit(1000, 10, 0);
            Assert.Equal(8, JobRunner.HelperLimit);
        });
    }

    /// <summary>Records the thread that ran each index and does almost nothing else: a call far below a wake-up's worth.</summary>
    private struct TinyJob : IJobParallelFor
    {
        public int[] Threads;

        public readonly void Execute(int index) => Threads[index] = Environment.CurrentManagedThreadId;
    }

    /// <summary>Records the thread that ran each index after a spin: a call of several milliseconds.</summary>
    private struct LongJob : IJobParallelFor
    {
        public int[] Threads;

        public readonly void Execute(int index)
        {
            Thread.SpinWait(100);
            Threads[index] = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void A_small_call_runs_wholly_on_the_caller_once_its_cost_is_known()
    {
        WithWorkers(4, () =>
        {
            // The first call learns the cost; a call preempted on a busy machine may learn too much, and the shared
            // calls that follow count the woken workers' cold start in their pieces, so many more calls may pass
            // before the mean comes down (over 50 in a full run of the suite). Every call's result is whole either way.
            bool alone = false;
            for (int call = 0; call < 500 && !alone; call++)
            {
                var job = new TinyJob { Threads = new int[2000] };
                JobRunner.Run(ref job, job.Threads.Length, 4);
                Assert.DoesNotContain(0, job.Threads);
                alone = call > 0 && job.Threads.All(id => id == Environment.CurrentManagedThreadId);
            }
            Assert.True(alone, "a call of a few microseconds still went to the workers");
        });
    }

    /// <summary>Records the thread that ran each index after 0.1 µs of polling the clock: 200 indices take 20 µs.</summary>
    private struct ShortJob : IJobParallelFor
    {
        private static readonly long Spin = System.Diagnostics.Stopwatch.Frequency / 10_000_000;

        public int[] Threads;

        public readonly void Execute(int index)
        {
            long end = System.Diagnostics.Stopwatch.GetTimestamp() + Spin;
            while (System.Diagnostics.Stopwatch.GetTimestamp() < end)
            {
            }
            Threads[index] = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void A_call_too_small_to_wake_for_leaves_the_sleeping_workers_asleep()
    {
        WithWorkers(4, () =>
        {
            var first = new ShortJob { Threads = new int[200] };
            JobRunner.Run(ref first, first.Threads.Length, 4);
            Assert.True(Within(10, () => JobRunner.SleepingWorkers == 4), "the workers did not go to sleep");

            // Worth neither a wake-up nor, measured on a busy machine, perhaps sharing at all: with every worker
            // asleep it runs on the caller (a measurement preempted on a busy machine may take many calls to settle).
            bool alone = false;
            for (int call = 0; call < 500 && !alone; call++)
            {
                Assert.True(Within(10, () => JobRunner.SleepingWorkers == 4), "the workers did not go back to sleep");
                var job = new ShortJob { Threads = new int[200] };
                JobRunner.Run(ref job, job.Threads.Length, 4);
                Assert.DoesNotContain(0, job.Threads);
                alone = job.Threads.All(id => id == Environment.CurrentManagedThreadId);
            }
            Assert.True(alone, "a short call woke sleeping workers");
        });
    }

    [Fact]
    public void A_call_worth_waking_workers_for_is_still_shared()
    {
        WithWorkers(3, () =>
        {
            bool shared = false;
            for (int call = 0; call < 20 && !shared; call++)
            {
                var job = new LongJob { Threads = new int[20_000] };
                JobRunner.Run(ref job, job.Threads.Length, 16);
                Assert.DoesNotContain(0, job.Threads);
                shared = call > 0 && job.Threads.Distinct().Count() > 1;
            }
            Assert.True(shared, "calls of milliseconds ran on the caller alone once their cost was known");
        });
    }

    /// <summary>Polls <paramref name="condition"/> for up to <paramref name="seconds"/>; true once it holds.</summary>
    private static bool Within(double seconds, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
                return true;
            Thread.Sleep(1);
        }
        return condition();
    }

    [Fact]
    public void Workers_woken_ahead_of_a_call_poll_for_it_and_sleep_again_when_none_comes()
    {
        WithWorkers(4, () =>
        {
            Assert.True(Within(10, () => JobRunner.SleepingWorkers == 4), "the workers did not go to sleep while no call came");
            long before = JobRunner.EarlyWakesDone;
            JobRunner.WakeWorkers(4);
            // The caller wakes one, that one the others; with no call to help they are all back asleep soon after.
            Assert.True(Within(10, () => JobRunner.EarlyWakesDone - before == 4), "not every sleeping worker was woken");
            Assert.True(Within(10, () => JobRunner.SleepingWorkers == 4), "woken workers kept polling with no call to help");
            Thread.Sleep(20);
            Assert.Equal(4, JobRunner.EarlyWakesDone - before);

            // Woken ahead of it or not, a call runs whole.
            JobRunner.WakeWorkers(4);
            var job = new SquareJob { Output = new long[3000] };
            JobRunner.Run(ref job, job.Output.Length, 7);
            for (int i = 0; i < job.Output.Length; i++)
                Assert.Equal((long)i * i, job.Output[i]);
        });
    }

    [Fact]
    public void Calls_stay_complete_while_the_worker_count_changes()
    {
        var expected = new long[3000];
        for (int i = 0; i < expected.Length; i++)
            expected[i] = (long)i * i;

        int before = JobRunner.WorkerCount;
        using var stop = new CancellationTokenSource();
        var changer = new Thread(() =>
        {
            // The seed fixes the sequence of counts, 0 to 6, though not its timing against the
            // calls.
            var random = new Random(7);
            while (!stop.IsCancellationRequested)
            {
                JobRunner.WorkerCount = random.Next(0, 7);
                Thread.Sleep(random.Next(0, 2));
            }
        });
        changer.Start();
        try
        {
            // Up to eight callers share the runner, 200 calls each. 3000 indices in batches of 7
            // leave a remainder of 4, so an uneven end is covered too.
            Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, _ =>
            {
                for (int round = 0; round < 200; round++)
                {
                    // A new array for each call: a skipped index stays 0 and differs from its
                    // square, which a reused array would hide.
                    var job = new SquareJob { Output = new long[expected.Length] };
                    JobRunner.Run(ref job, expected.Length, 7);
                    Assert.Equal(expected, job.Output);
                }
            });
        }
        finally
        {
            // The changer has to be stopped and joined before the count is restored, or it could
            // overwrite the restored value.
            stop.Cancel();
            changer.Join();
            JobRunner.WorkerCount = before;
        }
    }

    private struct SquareJob : IJobParallelFor
    {
        public long[] Output;

        public readonly void Execute(int index) => Output[index] = (long)index * index;
    }
}
