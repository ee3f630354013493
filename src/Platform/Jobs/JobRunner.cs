using System.Runtime.ExceptionServices;

namespace Prospector.Platform;

/// <summary>
/// Runs struct jobs over N indices in batches on a fixed pool of worker threads plus the calling thread, and
/// waits for them. Every helping thread executes its own copy of the job struct, so results must go through
/// arrays or pointers the job holds; nothing is written back. In steady state a call allocates nothing: the
/// per-call state comes from a pool per job type. Several threads may call at once (their jobs share the
/// workers); a job may itself call <see cref="Run{T}"/>. The first exception thrown by an index stops the
/// remaining batches and is re-thrown on the caller.
/// </summary>
public static class JobRunner
{
    private static readonly object Gate = new();
    private static readonly List<JobWork> Active = new();
    private static int nextPick;

    /// <summary>Number of worker threads (the caller helps too).</summary>
    public static int WorkerCount { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 31);

    static JobRunner()
    {
        for (int i = 0; i < WorkerCount; i++)
        {
            var thread = new Thread(WorkerLoop)
            {
                IsBackground = true,
                Name = "Job worker " + i,
            };
            thread.Start();
        }
    }

    /// <summary>Executes <c>job.Execute(i)</c> for every i in [0, count), in batches of <paramref name="batchSize"/> indices.</summary>
    public static void Run<T>(ref T job, int count, int batchSize) where T : struct, IJobParallelFor
    {
        if (count <= 0)
            return;
        if (batchSize < 1)
            batchSize = 1;
        int batches = (count + batchSize - 1) / batchSize;
        if (batches == 1)
        {
            RunSerial(ref job, count);
            return;
        }

        var work = JobWork<T>.Rent();
        work.Begin(job, count, batchSize, batches);
        lock (Gate)
        {
            Active.Add(work);
            Monitor.PulseAll(Gate);
        }

        work.Help();

        lock (Gate)
        {
            Active.Remove(work);
            while (work.Helpers > 0)
                Monitor.Wait(Gate);
        }

        var failure = work.Failure;
        JobWork<T>.Return(work);
        if (failure != null)
            ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>Executes every index in order on the calling thread (reference results for tests).</summary>
    public static void RunSerial<T>(ref T job, int count) where T : struct, IJobParallelFor
    {
        for (int i = 0; i < count; i++)
            job.Execute(i);
    }

    private static void WorkerLoop()
    {
        while (true)
        {
            JobWork work;
            lock (Gate)
            {
                while (Active.Count == 0)
                    Monitor.Wait(Gate);
                nextPick = (nextPick + 1) % Active.Count;
                work = Active[nextPick];
                work.Helpers++;
            }

            work.Help();

            lock (Gate)
            {
                work.Helpers--;
                // Nothing left to claim: stop handing this job out; wake its caller if it waits for helpers.
                if (work.Exhausted)
                    Active.Remove(work);
                if (work.Helpers == 0)
                    Monitor.PulseAll(Gate);
            }
        }
    }

    /// <summary>Shared state of one call; helper counts are guarded by <see cref="Gate"/>.</summary>
    private abstract class JobWork
    {
        public int Helpers;

        public abstract bool Exhausted { get; }

        public abstract void Help();
    }

    private sealed class JobWork<T> : JobWork where T : struct, IJobParallelFor
    {
        private static readonly Stack<JobWork<T>> Pool = new();

        private T job;
        private int count;
        private int batchSize;
        private int batches;
        private int nextBatch;
        private Exception? failure;

        public Exception? Failure => failure;

        public override bool Exhausted => Volatile.Read(ref nextBatch) >= batches;

        public static JobWork<T> Rent()
        {
            lock (Pool)
            {
                if (Pool.Count > 0)
                    return Pool.Pop();
            }
            return new JobWork<T>();
        }

        public static void Return(JobWork<T> work)
        {
            work.job = default;
            work.failure = null;
            lock (Pool)
                Pool.Push(work);
        }

        public void Begin(T value, int indexCount, int size, int batchCount)
        {
            job = value;
            count = indexCount;
            batchSize = size;
            batches = batchCount;
            nextBatch = 0;
            failure = null;
        }

        public override void Help()
        {
            var local = job;
            while (true)
            {
                int batch = Interlocked.Increment(ref nextBatch) - 1;
                if (batch >= batches)
                    return;
                int start = batch * batchSize;
                int end = Math.Min(count, start + batchSize);
                try
                {
                    for (int i = start; i < end; i++)
                        local.Execute(i);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                    Volatile.Write(ref nextBatch, batches);
                    return;
                }
            }
        }
    }
}
