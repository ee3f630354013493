using System.Reflection;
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
    // Calls open for helpers, each with the generation of its pooled state. Guarded by Gate, which idle
    // workers also wait on.
    private static readonly object Gate = new();
    private static readonly List<OpenCall> Open = new(64);
    private static int nextPick;
    private static int openCount;

    // An idle worker polls this many rounds for a new call before it sleeps: back-to-back jobs (the voxel and
    // meshing passes) then find their helpers awake instead of paying a wake-up each.
    private const int IdleSpinRounds = 2000;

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
        int batches = (int)(((long)count + batchSize - 1) / batchSize);
        if (batches == 1)
        {
            RangeBody<T>? body = JobWork<T>.Range;
            if (body != null)
                body(ref job, 0, count);
            else
                RunSerial(ref job, count);
            return;
        }

        var work = JobWork<T>.Rent();
        int generation = work.Begin(job, count, batchSize, batches);
        int helpers = Math.Min(WorkerCount, batches - 1);
        lock (Gate)
        {
            Open.Add(new OpenCall(work, generation));
            Volatile.Write(ref openCount, Open.Count);
            for (int i = 0; i < helpers; i++)
                Monitor.Pulse(Gate);
        }

        work.Help(generation);
        work.WaitUntilComplete();

        lock (Gate)
            Close(work, generation);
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

    /// <summary>Calls a batch-aware job's run body without boxing it.</summary>
    private delegate void RangeBody<T>(ref T job, int start, int count);

    private static void InvokeRange<T>(ref T job, int start, int count) where T : struct, IJobParallelForBatch =>
        job.ExecuteRange(start, count);

    /// <summary>The run body of <typeparamref name="T"/>, or null when it only offers single indices.</summary>
    private static RangeBody<T>? CreateRangeBody<T>() where T : struct, IJobParallelFor
    {
        if (!typeof(IJobParallelForBatch).IsAssignableFrom(typeof(T)))
            return null;
        MethodInfo method = typeof(JobRunner).GetMethod(nameof(InvokeRange), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(typeof(T));
        return method.CreateDelegate<RangeBody<T>>();
    }

    private static void WorkerLoop()
    {
        while (true)
        {
            for (int spin = 0; spin < IdleSpinRounds && Volatile.Read(ref openCount) == 0; spin++)
                Thread.SpinWait(30);
            OpenCall call;
            lock (Gate)
            {
                while (Open.Count == 0)
                    Monitor.Wait(Gate);
                nextPick = (nextPick + 1) % Open.Count;
                call = Open[nextPick];
            }

            // Help returns once no batch of that generation is left to claim: stop handing the call out.
            call.Work.Help(call.Generation);
            lock (Gate)
                Close(call.Work, call.Generation);
        }
    }

    private static void Close(JobWork work, int generation)
    {
        for (int i = 0; i < Open.Count; i++)
        {
            if (Open[i].Work == work && Open[i].Generation == generation)
            {
                Open.RemoveAt(i);
                Volatile.Write(ref openCount, Open.Count);
                return;
            }
        }
    }

    private readonly record struct OpenCall(JobWork Work, int Generation);

    private abstract class JobWork
    {
        public abstract void Help(int generation);
    }

    /// <summary>
    /// The state of one call, pooled per job type. A worker may still hold a pooled state after its call ended;
    /// the generation makes such a stale helper leave without touching the next call: it copies the job under a
    /// sequence check and claims batches with a compare-exchange on (generation, next batch).
    /// </summary>
    private sealed class JobWork<T> : JobWork where T : struct, IJobParallelFor
    {
        private static readonly Stack<JobWork<T>> Pool = new();
        private static readonly int ClaimDivisor = 2 * (WorkerCount + 1);

        /// <summary>Run body for batch-aware jobs: one call per claimed share instead of one per index.</summary>
        public static readonly RangeBody<T>? Range = CreateRangeBody<T>();

        private int finished;          // 1 once every batch of the current generation has completed
        private int sequence;          // even: stable; odd: Begin is writing the fields
        private long claim;            // high 32 bits: generation, low 32 bits: next batch to claim
        private int completed;
        private T job;
        private int count;
        private int batchSize;
        private int batches;
        private Exception? failure;

        public Exception? Failure => failure;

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

        /// <summary>Prepares a call; returns its generation.</summary>
        public int Begin(T value, int indexCount, int size, int batchCount)
        {
            Volatile.Write(ref sequence, sequence + 1);
            job = value;
            count = indexCount;
            batchSize = size;
            batches = batchCount;
            completed = 0;
            failure = null;
            finished = 0;
            int generation = sequence + 1;
            Volatile.Write(ref claim, (long)generation << 32);
            Volatile.Write(ref sequence, generation);
            return generation;
        }

        /// <summary>Spins briefly, then sleeps until the last batch completes (no allocation on either path).</summary>
        public void WaitUntilComplete()
        {
            for (int spin = 0; spin < 200 && Volatile.Read(ref finished) == 0; spin++)
                Thread.SpinWait(20);
            if (Volatile.Read(ref finished) != 0)
                return;
            lock (this)
            {
                while (finished == 0)
                    Monitor.Wait(this);
            }
        }

        public override void Help(int generation)
        {
            if (Volatile.Read(ref sequence) != generation)
                return;
            var local = job;
            int indexCount = count, size = batchSize, batchCount = batches;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref sequence) != generation)
                return;

            while (true)
            {
                long current = Volatile.Read(ref claim);
                if ((int)(current >> 32) != generation)
                    return;
                int batch = (int)(current & 0xFFFFFFFF);
                if (batch >= batchCount)
                    return;
                // Guided claiming: large shares while much is left, single batches near the end, so the
                // shared counter is touched a few dozen times per call rather than once per batch.
                int take = Math.Max(1, (batchCount - batch) / ClaimDivisor);
                if (Interlocked.CompareExchange(ref claim, current + take, current) != current)
                    continue;

                int start = (int)Math.Min(indexCount, (long)batch * size);
                int end = (int)Math.Min(indexCount, ((long)batch + take) * size);
                try
                {
                    RangeBody<T>? body = Range;
                    if (body != null)
                    {
                        body(ref local, start, end - start);
                    }
                    else
                    {
                        for (int i = start; i < end; i++)
                            local.Execute(i);
                    }
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                    CancelRemaining(generation, batchCount);
                    Completed(take, batchCount);
                    return;
                }
                Completed(take, batchCount);
            }
        }

        private void CancelRemaining(int generation, int batchCount)
        {
            while (true)
            {
                long current = Volatile.Read(ref claim);
                int next = (int)(current & 0xFFFFFFFF);
                if ((int)(current >> 32) != generation || next >= batchCount)
                    return;
                long exhausted = ((long)generation << 32) | (uint)batchCount;
                if (Interlocked.CompareExchange(ref claim, exhausted, current) == current)
                {
                    Completed(batchCount - next, batchCount);
                    return;
                }
            }
        }

        private void Completed(int batchesDone, int batchCount)
        {
            if (Interlocked.Add(ref completed, batchesDone) != batchCount)
                return;
            lock (this)
            {
                finished = 1;
                Monitor.PulseAll(this);
            }
        }
    }
}
