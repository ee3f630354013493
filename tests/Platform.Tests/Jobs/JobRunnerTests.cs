/*
 * Checks that a job spread over threads by `JobRunner.Run` gives what `RunSerial` gives index by
 * index, also with work alongside, nested calls, many callers and exceptions. The constructor
 * turns sharing on for the job types, then a test builds a job, runs it and reads the result from
 * its arrays. Those arrays are references, so struct copies of a job still write to the same
 * storage. `HashJob` carries two kinds of evidence: `Output` shows the right value per index,
 * `Histogram` the number of executions.
 */
using Prospector.TestSupport;

namespace Prospector.Platform.Tests.Jobs;

public sealed class JobRunnerTests
{
    // These tests race the workers with small calls, which would otherwise run alone once their cost is known.
    public JobRunnerTests()
    {
        JobRunner.ShareEveryCall<HashJob>();
        JobRunner.ShareEveryCall<ThrowingJob>();
        JobRunner.ShareEveryCall<NestingJob>();
    }

    private struct HashJob : IJobParallelFor
    {
        public int[] Output;
        public int[] Histogram;

        public void Execute(int index)
        {
            // The value depends on the index alone, so the order of execution cannot change it.
            // Index 0 hashes to 0, which is also the array's initial value, so only the histogram
            // shows whether that index ran.
            uint h = (uint)index * 2654435761u;
            h ^= h >> 15;
            Output[index] = (int)h;
            // Many indices share a bucket across threads, so the increment must be atomic. An
            // index done twice writes the same output again but raises the bucket total above the
            // index count.
            Interlocked.Increment(ref Histogram[h % (uint)Histogram.Length]);
        }
    }

    private struct ThrowingJob : IJobParallelFor
    {
        public int FailAt;

        public readonly void Execute(int index)
        {
            if (index == FailAt)
                throw new InvalidOperationException("index " + index);
        }
    }

    /// <summary>Each index runs a small job of its own on the runner and sums it.</summary>
    private struct NestingJob : IJobParallelFor
    {
        public long[] Sums;

        public void Execute(int index)
        {
            // The length varies with the index, 300 to 323 for 24 outer indices, so inner calls
            // that mixed up their jobs would give a wrong sum.
            var inner = NewJob(300 + index);
            JobRunner.Run(ref inner, inner.Output.Length, 8);
            long sum = 0;
            foreach (int value in inner.Output)
                sum += value;
            Sums[index] = sum;
        }
    }

    /// <summary>
    /// The bucket count stays 17 even for zero indices, so the modulo in `Execute` never divides by
    /// zero.
    /// </summary>
    private static HashJob NewJob(int count) => new() { Output = new int[count], Histogram = new int[17] };

    /// <summary>Work alongside a job: records the thread and, optionally, throws.</summary>
    private struct Alongside : IJob
    {
        public int Runs;
        public int Thread;
        public bool Throws;

        public void Execute()
        {
            // Counted before the possible throw. The fields are plain, and reach the test because
            // the struct is passed by reference.
            Runs++;
            Thread = Environment.CurrentManagedThreadId;
            if (Throws)
                throw new InvalidOperationException("alongside");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5000)]
    public void Work_alongside_a_job_runs_once_on_the_caller_and_the_job_still_covers_every_index(int count)
    {
        var job = NewJob(count);
        var alongside = new Alongside();
        JobRunner.Run(ref job, count, 16, ref alongside);

        Assert.Equal(1, alongside.Runs);
        Assert.Equal(Environment.CurrentManagedThreadId, alongside.Thread);
        Assert.Equal(count, job.Histogram.Sum());
        var serial = NewJob(count);
        JobRunner.RunSerial(ref serial, count);
        Assert.Equal(serial.Output, job.Output);
    }

    [Fact]
    public void A_failure_alongside_is_rethrown_after_the_job_finished_and_the_jobs_own_comes_first()
    {
        var job = NewJob(20000);
        var alongside = new Alongside { Throws = true };
        var error = Assert.Throws<InvalidOperationException>(() => JobRunner.Run(ref job, 20000, 16, ref alongside));
        Assert.Equal("alongside", error.Message);
        // A full histogram after the exception shows that the failing work alongside cut no index
        // short.
        Assert.Equal(20000, job.Histogram.Sum());

        var failing = new ThrowingJob { FailAt = 777 };
        var both = new Alongside { Throws = true };
        error = Assert.Throws<InvalidOperationException>(() => JobRunner.Run(ref failing, 2000, 16, ref both));
        Assert.Equal("index 777", error.Message);
    }

    [Theory]
    [InlineData(1, 64)]
    [InlineData(1000, 1)]
    [InlineData(10_007, 64)]
    [InlineData(5000, 4)]
    public void Parallel_run_matches_serial_run(int count, int batchSize)
    {
        var parallel = NewJob(count);
        var serial = NewJob(count);
        JobRunner.Run(ref parallel, count, batchSize);
        JobRunner.RunSerial(ref serial, count);
        Assert.Equal(serial.Output, parallel.Output);
        Assert.Equal(serial.Histogram, parallel.Histogram);
        Assert.Equal(count, parallel.Histogram.Sum());
    }

    [Fact]
    public void Steady_state_runs_allocate_nothing_on_the_caller()
    {
        var job = NewJob(4096);
        // Warm-up calls, so that one-time allocations fall outside the measured runs.
        for (int i = 0; i < 20; i++)
            JobRunner.Run(ref job, 4096, 64);

        long allocated = ThreadAllocation.Quietest(() =>
        {
            for (int i = 0; i < 100; i++)
                JobRunner.Run(ref job, 4096, 64);
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Concurrent_callers_each_get_their_own_complete_result()
    {
        var jobs = new HashJob[4];
        var expected = NewJob(20_000);
        JobRunner.RunSerial(ref expected, 20_000);

        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = jobs.Length }, i =>
        {
            for (int round = 0; round < 10; round++)
            {
                // Each caller replaces only its own array element; `expected` is shared but only
                // read.
                jobs[i] = NewJob(20_000);
                JobRunner.Run(ref jobs[i], 20_000, 32);
                Assert.Equal(expected.Output, jobs[i].Output);
            }
        });
    }

    [Fact]
    public void More_callers_than_open_slots_and_nested_calls_all_complete()
    {
        // Ninety callers at once, each of whose indices calls the runner again: more open calls than the runner
        // publishes to its workers, so some callers and inner calls work alone.
        const int callers = 90;
        const int outer = 24;
        var reference = new long[outer];
        var serial = new NestingJob { Sums = reference };
        JobRunner.RunSerial(ref serial, outer);

        var results = new long[callers][];
        var threads = new Thread[callers];
        // Holds the threads back until all have been started, so that their calls overlap.
        using var start = new ManualResetEventSlim();
        for (int c = 0; c < callers; c++)
        {
            // The lambda needs a copy per iteration, since the `for` variable is shared by all of
            // them.
            int caller = c;
            threads[c] = new Thread(() =>
            {
                start.Wait();
                var job = new NestingJob { Sums = new long[outer] };
                JobRunner.Run(ref job, outer, 2);
                results[caller] = job.Sums;
            });
            threads[c].Start();
        }

        start.Set();
        foreach (Thread thread in threads)
            Assert.True(thread.Join(TimeSpan.FromMinutes(2)));
        Assert.All(results, sums => Assert.Equal(reference, sums));
    }

    [Fact]
    public void An_exception_in_A_job_is_rethrown_on_the_caller()
    {
        var job = new ThrowingJob { FailAt = 777 };
        var error = Assert.Throws<InvalidOperationException>(() => JobRunner.Run(ref job, 2000, 16));
        Assert.Equal("index 777", error.Message);

        // A call after the failed one must still cover all 2000 indices, so the exception may
        // leave nothing behind in the runner.
        var fine = NewJob(2000);
        JobRunner.Run(ref fine, 2000, 16);
        Assert.Equal(2000, fine.Histogram.Sum());
    }
}
