using Prospector.TestSupport;

namespace Prospector.Platform.Tests.Jobs;

/// <summary>Jobs that take whole runs of indices: every index done exactly once, failures and allocation as for single indices.</summary>
public sealed class JobRunnerBatchTests
{
    // Small calls of this type would otherwise run alone once their cost is known; these tests are of the shared runs.
    public JobRunnerBatchTests() => JobRunner.ShareEveryCall<CountingJob>();

    /// <summary>Counts how often each index was done, and through which entry point.</summary>
    private struct CountingJob : IJobParallelForBatch
    {
        /// <summary>
        /// The counters live in arrays because copies of the struct share them, so the caller sees
        /// the counts whichever copy did the work.
        /// </summary>
        public int[] Hits;
        public int[] SingleCalls;
        public int FailAt;

        public readonly void Execute(int index)
        {
            Interlocked.Increment(ref SingleCalls[0]);
            Hit(index);
        }

        /// <summary>
        /// The run covers start up to, but not including, start + count.
        /// </summary>
        public readonly void ExecuteRange(int start, int count)
        {
            for (int i = start; i < start + count; i++)
                Hit(i);
        }

        private readonly void Hit(int index)
        {
            // The check comes before the count, so a failing index is never recorded as done. The
            // default FailAt of -1 matches no index.
            if (index == FailAt)
                throw new InvalidOperationException("index " + index);
            Interlocked.Increment(ref Hits[index]);
        }
    }

    private static CountingJob NewJob(int count, int failAt = -1) =>
        new() { Hits = new int[count], SingleCalls = new int[1], FailAt = failAt };

    /// <summary>
    /// The sizes cover a single index, one index less than a batch, 156 full batches of 64 with 23
    /// indices left over, and an exact multiple of 4.
    /// </summary>
    [Theory]
    [InlineData(1, 64)]
    [InlineData(63, 64)]
    [InlineData(10_007, 64)]
    [InlineData(39_304, 4)]
    public void Every_index_runs_once_through_runs(int count, int batchSize)
    {
        var job = NewJob(count);
        JobRunner.Run(ref job, count, batchSize);
        Assert.All(job.Hits, h => Assert.Equal(1, h));
        Assert.Equal(0, job.SingleCalls[0]);
    }

    [Fact]
    public void Serial_runs_still_go_index_by_index()
    {
        var job = NewJob(100);
        JobRunner.RunSerial(ref job, 100);
        Assert.All(job.Hits, h => Assert.Equal(1, h));
        Assert.Equal(100, job.SingleCalls[0]);
    }

    [Fact]
    public void A_failure_in_A_run_is_rethrown_on_the_caller()
    {
        var job = NewJob(20_000, failAt: 12_345);
        var error = Assert.Throws<InvalidOperationException>(() => JobRunner.Run(ref job, 20_000, 64));
        Assert.Equal("index 12345", error.Message);
    }

    [Fact]
    public void Steady_state_runs_allocate_nothing_on_the_caller()
    {
        var job = NewJob(4096);
        for (int i = 0; i < 20; i++)
            JobRunner.Run(ref job, 4096, 64);

        Assert.Equal(0, ThreadAllocation.Quietest(() =>
        {
            for (int i = 0; i < 100; i++)
                JobRunner.Run(ref job, 4096, 64);
        }));
    }
    [Theory]
    [InlineData(29_478, 8)]
    [InlineData(9_826, 12)]
    [InlineData(615, 8)]
    [InlineData(100, 2)]
    [InlineData(7, 8)]
    public void Pieces_cover_every_batch_once_and_shrink_towards_the_end(int batches, int threads)
    {
        int most = Math.Max(1, batches / (JobRunner.PiecesPerThread * threads));
        int fewest = Math.Max(1, most / JobRunner.TailPieceDivisor);
        int spread = JobRunner.TailSpread * threads;
        var lengths = new List<int>();
        for (int next = 0; next < batches; next += lengths[^1])
        {
            lengths.Add(JobRunner.PieceLength(next, batches, most, fewest, spread));
            Assert.InRange(lengths[^1], 1, most);
        }

        Assert.Equal(batches, lengths.Sum());
        for (int i = 1; i < lengths.Count; i++)
            Assert.True(lengths[i] <= lengths[i - 1], $"piece {i} of {lengths[i]} batches follows one of {lengths[i - 1]}");
        // The last piece of each thread is at most a few of the smallest pieces, not a full one.
        Assert.All(lengths.Skip(Math.Max(0, lengths.Count - threads)), length => Assert.True(length <= Math.Max(fewest, most / 2)));
        // Three quarters of the call go in full pieces, so the claims stay few.
        Assert.InRange(lengths.Count, batches / most, batches / most + (batches / 4 / fewest) + 1);
    }

    [Theory]
    // batches, threads, indices per batch, nanoseconds per index (0: not learnt yet)
    [InlineData(614, 8, 64, 0.0)]      // unknown cost: about eight pieces per thread
    [InlineData(614, 8, 64, 1.0)]      // a brush's pass over a grid: 64 ns batches
    [InlineData(614, 8, 64, 0.05)]     // so little work that the whole call is under one least piece
    [InlineData(9_826, 12, 8, 40.0)]   // a heavy call: its eight pieces per thread are long already
    [InlineData(100, 2, 1, 300.0)]
    public void Pieces_carry_at_least_the_least_piece_work_and_are_never_shorter_than_an_eight_per_thread_split(
        int batches, int threads, int batchSize, double nanosecondsPerIndex)
    {
        long ticksPerIndex1024 = (long)(nanosecondsPerIndex * System.Diagnostics.Stopwatch.Frequency / 1e9 * 1024);
        int pieceBatches = JobRunner.PieceBatches(batches, threads, batchSize, ticksPerIndex1024);

        int even = Math.Max(1, batches / (JobRunner.PiecesPerThread * threads));
        Assert.InRange(pieceBatches, even, Math.Max(even, batches));
        if (ticksPerIndex1024 == 0)
        {
            Assert.Equal(even, pieceBatches);
            return;
        }

        // A full piece holds the least work, or the whole call when it holds less; no more than one batch over it.
        double batchMicroseconds = nanosecondsPerIndex * batchSize / 1000;
        double least = JobRunner.LeastPieceWork.TotalMicroseconds;
        double piece = pieceBatches * batchMicroseconds;
        Assert.True(piece >= Math.Min(least, batches * batchMicroseconds) - batchMicroseconds,
            $"{pieceBatches} batches of {batchMicroseconds} us");
        if (pieceBatches > even) Assert.True(piece <= least + batchMicroseconds, $"{pieceBatches} batches of {batchMicroseconds} us");
    }
}
