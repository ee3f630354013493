namespace Prospector.Platform.Tests.Jobs;

/// <summary>
/// The runner under many callers at once: results match the index-by-index run byte for byte whatever the
/// scheduling, with small and large calls, nested calls, and more callers than it publishes to its workers.
/// </summary>
public sealed class JobRunnerStressTests
{
    // These tests race the workers with small calls, which would otherwise run alone once their cost is known.
    public JobRunnerStressTests()
    {
        JobRunner.ShareEveryCall<GridJob>();
        JobRunner.ShareEveryCall<NestedJob>();
        JobRunner.ShareEveryCall<FailingGridJob>();
    }

    /// <summary>
    /// A batch-aware job whose run does the index decomposition once per run, as the voxel jobs do: any run the
    /// runner hands out wrongly (a gap, an overlap, a wrong start) shows in the output bytes or the hit counts.
    /// </summary>
    private struct GridJob : IJobParallelForBatch
    {
        /// <summary>
        /// The cube holds 23 × 23 × 23 = 12,167 indices. Larger counts are allowed, since x has no
        /// upper limit; y and z stay within 0 to 22.
        /// </summary>
        public const int Side = 23;

        public float[] Output;
        public int[] Hits;

        public readonly void Execute(int index)
        {
            // Inverts index = x · 529 + y · 23 + z. Index 1000 gives x 1, y 20 and z 11, and 529 +
            // 460 + 11 is 1000 again.
            int x = index / (Side * Side);
            int y = index / Side % Side;
            int z = index % Side;
            Write(index, x, y, z);
        }

        public readonly void ExecuteRange(int start, int count)
        {
            // Only the start is decomposed; the loop then carries the coordinates along, so a
            // wrong start spoils the values of the whole run.
            int x = start / (Side * Side);
            int y = start / Side % Side;
            int z = start % Side;
            for (int i = start; i < start + count; i++)
            {
                Write(i, x, y, z);
                // Carries like an odometer: index 528 is (0, 22, 22), and the step to 529 resets z
                // and y and raises x, giving (1, 0, 0).
                if (++z == Side)
                {
                    z = 0;
                    if (++y == Side)
                    {
                        y = 0;
                        x++;
                    }
                }
            }
        }

        private readonly void Write(int index, int x, int y, int z)
        {
            Output[index] = MathF.Sin(x * 0.37f) * MathF.Cos(y * 0.21f) + z * 0.125f + index;
            // An index done twice writes the same value again, so the output alone would hide an
            // overlap; the hit count reveals it.
            Interlocked.Increment(ref Hits[index]);
        }
    }

    /// <summary>Each index runs a small grid job of its own on the runner and folds its output into one value.</summary>
    private struct NestedJob : IJobParallelFor
    {
        public double[] Sums;
        public int InnerCount;

        public readonly void Execute(int index)
        {
            // The size grows with the index, from 200 to 239 in the nested test, so neighbouring
            // inner calls have different shapes and results.
            var inner = new GridJob { Output = new float[InnerCount + index], Hits = new int[InnerCount + index] };
            JobRunner.Run(ref inner, inner.Output.Length, 5);
            double sum = 0;
            // Halving the sum before each addition makes the result depend on the order of values,
            // so swapped outputs would show where a plain sum could hide them.
            foreach (float value in inner.Output)
                sum = sum * 0.5 + value;
            Sums[index] = sum;
        }
    }

    private static GridJob NewGrid(int count) => new() { Output = new float[count], Hits = new int[count] };

    /// <summary>
    /// Comparing raw bytes demands identical bit patterns, stricter than float equality, which
    /// treats 0 and -0 as equal. BlockCopy takes its length in bytes, not elements.
    /// </summary>
    private static byte[] Bytes(float[] values)
    {
        var bytes = new byte[values.Length * sizeof(float)];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(100, 7)]
    [InlineData(GridJob.Side * GridJob.Side * GridJob.Side, 64)]
    [InlineData(GridJob.Side * GridJob.Side * GridJob.Side, 1)]
    [InlineData(50_000, 3)]
    public void Runs_match_the_index_by_index_path_byte_for_byte(int count, int batchSize)
    {
        var serial = NewGrid(count);
        JobRunner.RunSerial(ref serial, count);
        // Scheduling differs from round to round, so the comparison is repeated; a new grid each
        // time keeps old output from passing as new.
        for (int round = 0; round < 20; round++)
        {
            var parallel = NewGrid(count);
            JobRunner.Run(ref parallel, count, batchSize);
            Assert.Equal(Bytes(serial.Output), Bytes(parallel.Output));
            Assert.All(parallel.Hits, hits => Assert.Equal(1, hits));
        }
    }

    [Fact]
    public void Many_threads_with_many_small_calls_each_get_their_own_result()
    {
        // Calls of seeded random shapes, most of them small (where wake-ups and reuse of pooled call states race
        // the workers), from more threads than the machine has cores.
        int threads = Math.Max(16, 2 * Environment.ProcessorCount);
        var failures = new string?[threads];
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // The loop variable is shared by all the lambdas, so each thread needs its own copy.
            int caller = t;
            workers[t] = new Thread(() =>
            {
                // The seed is fixed per caller, so a reported caller and round lead to the same
                // count and batch size on the next run.
                var random = new Random(1000 + caller);
                for (int round = 0; round < 300 && failures[caller] == null; round++)
                {
                    // About one call in four is large, 2,000 to 19,999 indices; the others have 1
                    // to 299.
                    int count = random.Next(4) == 0 ? random.Next(2000, 20_000) : random.Next(1, 300);
                    int batchSize = random.Next(1, 65);
                    var expected = NewGrid(count);
                    JobRunner.RunSerial(ref expected, count);
                    var job = NewGrid(count);
                    JobRunner.Run(ref job, count, batchSize);
                    // The mismatch is stored as text because an exception leaving a plain thread
                    // would end the process; the main thread asserts after the joins.
                    if (!Bytes(expected.Output).AsSpan().SequenceEqual(Bytes(job.Output)) || job.Hits.Any(h => h != 1))
                        failures[caller] = $"caller {caller}, round {round}: {count} indices in batches of {batchSize}";
                }
            });
            workers[t].Start();
        }

        foreach (Thread worker in workers)
            Assert.True(worker.Join(TimeSpan.FromMinutes(2)), "a call never completed");
        Assert.All(failures, failure => Assert.Null(failure));
    }

    [Fact]
    public void Nested_calls_from_more_callers_than_slots_all_match_the_serial_run()
    {
        const int callers = 80;
        const int outer = 40;
        var reference = new NestedJob { Sums = new double[outer], InnerCount = 200 };
        // Only the outer loop is serial here; each index still starts its inner grid through
        // JobRunner.Run.
        JobRunner.RunSerial(ref reference, outer);

        var results = new double[callers][];
        var threads = new Thread[callers];
        using var start = new ManualResetEventSlim();
        for (int c = 0; c < callers; c++)
        {
            int caller = c;
            threads[c] = new Thread(() =>
            {
                // Callers wait at the gate until all threads have been started, so that their
                // calls overlap as much as possible.
                start.Wait();
                var job = new NestedJob { Sums = new double[outer], InnerCount = 200 };
                JobRunner.Run(ref job, outer, 1);
                results[caller] = job.Sums;
            });
            threads[c].Start();
        }

        start.Set();
        foreach (Thread thread in threads)
            Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "a nested call never completed");
        Assert.All(results, sums => Assert.Equal(reference.Sums, sums));
    }

    [Fact]
    public void A_failure_under_many_callers_reaches_only_its_own_caller()
    {
        var outcomes = new string?[12];
        Parallel.For(0, outcomes.Length, new ParallelOptions { MaxDegreeOfParallelism = outcomes.Length }, caller =>
        {
            for (int round = 0; round < 50; round++)
            {
                // Even callers throw at index 4321; odd ones get -1, never throw, and must not see
                // another caller's exception.
                var job = new FailingGridJob { Inner = NewGrid(5000), FailAt = caller % 2 == 0 ? 4321 : -1 };
                try
                {
                    JobRunner.Run(ref job, 5000, 8);
                    // A null leaves the slot open for later rounds, while ??= keeps the first
                    // problem found.
                    outcomes[caller] ??= caller % 2 == 0 ? "no failure reached its caller" : null;
                }
                catch (InvalidOperationException e)
                {
                    outcomes[caller] ??= caller % 2 == 0 && e.Message == "index 4321" ? null : "a foreign failure: " + e.Message;
                }
            }
        });
        Assert.All(outcomes, outcome => Assert.Null(outcome));
    }

    private struct FailingGridJob : IJobParallelFor
    {
        public GridJob Inner;
        public int FailAt;

        public readonly void Execute(int index)
        {
            // Throws before the inner write, so the failing index leaves no output or hit.
            if (index == FailAt)
                throw new InvalidOperationException("index " + index);
            Inner.Execute(index);
        }
    }
}
