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
    // Calls open for helpers. A caller publishes its pooled state in a free slot and clears the slot once its
    // call has completed; idle workers scan the slots without taking any lock. A worker that meets a state whose
    // call has ended (or one already reused for the next call of its type) is turned away by the generation
    // check in Help, so a slot needs no generation of its own.
    private const int SlotCount = 64;
    private static readonly JobWork?[] Slots = new JobWork?[SlotCount];
    private static int openCount;

    // Workers that gave up spinning wait on Gate; a caller pulses it only when one is asleep.
    private static readonly object Gate = new();
    private static int sleepers;

    // An idle worker polls this many rounds for a new call before it sleeps: back-to-back jobs (the voxel and
    // meshing passes) then find their helpers awake instead of paying a wake-up each.
    private const int IdleSpinRounds = 2000;

    /// <summary>Number of worker threads (the caller helps too).</summary>
    public static int WorkerCount { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 31);

    static JobRunner()
    {
        for (int i = 0; i < WorkerCount; i++)
        {
            int first = i * 7 % SlotCount;
            var thread = new Thread(() => WorkerLoop(first))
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
        int slot = Publish(work);

        work.Help(generation);
        work.WaitUntilComplete();

        if (slot >= 0)
        {
            Volatile.Write(ref Slots[slot], null);
            Interlocked.Decrement(ref openCount);
        }
        var failure = work.Failure;
        JobWork<T>.Return(work);
        if (failure != null)
            ExceptionDispatchInfo.Capture(failure).Throw();
    }

    /// <summary>Makes a call visible to the workers; −1 when every slot is taken (the caller then works alone).</summary>
    private static int Publish(JobWork work)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (Volatile.Read(ref Slots[i]) == null && Interlocked.CompareExchange(ref Slots[i], work, null) == null)
            {
                Interlocked.Increment(ref openCount);
                // Both sides go through a full fence (this increment, the sleeper's), so either the worker about to
                // sleep sees the open call or this sees the sleeper.
                if (Volatile.Read(ref sleepers) > 0)
                {
                    lock (Gate)
                        Monitor.PulseAll(Gate);
                }
                return i;
            }
        }
        return -1;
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

    private static void WorkerLoop(int first)
    {
        int idle = 0;
        int next = first;
        while (true)
        {
            if (Volatile.Read(ref openCount) > 0)
            {
                for (int k = 0; k < SlotCount; k++)
                {
                    int i = (next + k) % SlotCount;
                    JobWork? work = Volatile.Read(ref Slots[i]);
                    if (work != null && work.TryHelp())
                    {
                        next = (i + 1) % SlotCount;
                        idle = 0;
                        break;
                    }
                }
            }

            if (++idle < IdleSpinRounds)
            {
                Thread.SpinWait(30);
                continue;
            }

            lock (Gate)
            {
                Interlocked.Increment(ref sleepers);
                while (Volatile.Read(ref openCount) == 0)
                    Monitor.Wait(Gate);
                Interlocked.Decrement(ref sleepers);
            }
            idle = 0;
        }
    }

    private abstract class JobWork
    {
        /// <summary>Helps the current call if it still has batches to claim; true when it did work.</summary>
        public abstract bool TryHelp();
    }

    /// <summary>
    /// The state of one call, pooled per job type. A worker may still hold a pooled state after its call ended;
    /// the generation makes such a stale helper leave without touching the next call: it copies the job under a
    /// sequence check and claims batches with a compare-exchange on (generation, next batch).
    /// </summary>
    private sealed class JobWork<T> : JobWork where T : struct, IJobParallelFor
    {
        // One pool per calling thread: an engine's thread finds its own call state again, whatever other engines
        // run at the same time on other threads.
        [ThreadStatic]
        private static Stack<JobWork<T>>? pool;
        private static readonly int ClaimDivisor = 2 * (WorkerCount + 1);

        /// <summary>Run body for batch-aware jobs: one call per claimed share instead of one per index.</summary>
        public static readonly RangeBody<T>? Range = CreateRangeBody<T>();

        private int finished;          // 1 once every batch of the current generation has completed
        private int waiting;           // 1 once the caller sleeps until the end instead of polling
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
            Stack<JobWork<T>> own = pool ??= new Stack<JobWork<T>>();
            return own.Count > 0 ? own.Pop() : new JobWork<T>();
        }

        public static void Return(JobWork<T> work)
        {
            work.job = default;
            work.failure = null;
            (pool ??= new Stack<JobWork<T>>()).Push(work);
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
            waiting = 0;
            int generation = sequence + 1;
            Volatile.Write(ref claim, (long)generation << 32);
            Volatile.Write(ref sequence, generation);
            return generation;
        }

        /// <summary>Spins briefly, then sleeps until the last batch completes (no allocation on either path).</summary>
        public void WaitUntilComplete()
        {
            // Short polls: the last batch of a small call usually ends within a few microseconds.
            for (int spin = 0; spin < 2000 && Volatile.Read(ref finished) == 0; spin++)
                Thread.SpinWait(2);
            if (Volatile.Read(ref finished) != 0)
                return;
            lock (this)
            {
                // Both sides go through a full fence: either the completer sees the waiter or this sees the end.
                Interlocked.Exchange(ref waiting, 1);
                while (Volatile.Read(ref finished) == 0)
                    Monitor.Wait(this);
            }
        }

        public override bool TryHelp()
        {
            int generation = Volatile.Read(ref sequence);
            if ((generation & 1) != 0)
                return false;
            long current = Volatile.Read(ref claim);
            if ((int)(current >> 32) != generation || (int)(current & 0xFFFFFFFF) >= batches)
                return false;
            return Help(generation);
        }

        /// <summary>Claims and executes batches of call <paramref name="generation"/> until none is left; true when it executed any.</summary>
        public bool Help(int generation)
        {
            if (Volatile.Read(ref sequence) != generation)
                return false;
            var local = job;
            int indexCount = count, size = batchSize, batchCount = batches;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref sequence) != generation)
                return false;

            bool worked = false;

            while (true)
            {
                long current = Volatile.Read(ref claim);
                if ((int)(current >> 32) != generation)
                    return worked;
                int batch = (int)(current & 0xFFFFFFFF);
                if (batch >= batchCount)
                    return worked;
                // Guided claiming: large shares while much is left, single batches near the end, so the
                // shared counter is touched a few dozen times per call rather than once per batch.
                int take = Math.Max(1, (batchCount - batch) / ClaimDivisor);
                if (Interlocked.CompareExchange(ref claim, current + take, current) != current)
                    continue;

                worked = true;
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
                    return true;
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
            Interlocked.Exchange(ref finished, 1);
            if (Volatile.Read(ref waiting) == 0)
                return;
            lock (this)
                Monitor.PulseAll(this);
        }
    }
}
