using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Prospector.Platform;

public static partial class JobRunner
{
    private abstract class JobWork
    {
        /// <summary>Helps the current call if it still has pieces to claim; true when it did work.</summary>
        public abstract bool TryHelp(bool wakeOthers);

        /// <summary>True while the current call has pieces nobody has claimed and room for one more helper.</summary>
        public abstract bool WantsHelpers();

        /// <summary>Sets how many sleeping workers the current call may still wake.</summary>
        public abstract void SetWakeBudget(int budget);

        /// <summary>Wakes up to <paramref name="count"/> sleeping workers, as far as the call's wake budget allows.</summary>
        public abstract void WakeHelpers(int count);
    }

    /// <summary>
    /// The counters of one call that every helper writes, each on a cache line of its own, away from the call's
    /// read-mostly fields.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct CallCounters
    {
        /// <summary>High 32 bits: generation; low 32 bits: first batch of the next piece to claim.</summary>
        [FieldOffset(64)]
        public long Claim;

        /// <summary>Batches done (or cancelled) in the current generation.</summary>
        [FieldOffset(128)]
        public int Completed;

        /// <summary>Stopwatch ticks every thread spent inside the pieces of the current generation.</summary>
        [FieldOffset(144)]
        public long Busy;

        /// <summary>1 once every batch of the current generation has completed.</summary>
        [FieldOffset(132)]
        public int Finished;

        /// <summary>1 once the caller sleeps until the end instead of polling.</summary>
        [FieldOffset(136)]
        public int Waiting;

        /// <summary>Sleeping workers the call may still wake.</summary>
        [FieldOffset(192)]
        public int WakeBudget;

        /// <summary>Workers that asked to join the call (those beyond its helper limit are turned away).</summary>
        [FieldOffset(196)]
        public int Joined;
    }

    /// <summary>
    /// The state of one call, pooled per job type and calling thread. A worker may still hold a pooled state after
    /// its call ended; the generation makes such a stale helper leave without touching the next call: it copies
    /// the job under a sequence check and claims pieces with a compare-exchange on (generation, next batch).
    /// Every store that publishes a call's state to other threads is an interlocked (fully fenced) one, so the
    /// protocol holds on weakly ordered processors too.
    /// </summary>
    private sealed class JobWork<T> : JobWork where T : struct, IJobParallelFor
    {
        // One pool per calling thread: an engine's thread finds its own call state again, whatever other engines
        // run at the same time on other threads.
        [ThreadStatic]
        private static Stack<JobWork<T>>? pool;

        /// <summary>Run body for batch-aware jobs: one call per claimed piece instead of one per index.</summary>
        public static readonly RangeBody<T>? Range = CreateRangeBody<T>();

        // The time one index of this job type takes on one thread, in 1/1024 stopwatch ticks (0 until a call has
        // run): a running mean over calls, shared by all callers, from the time every thread spent inside a call's
        // pieces (a caller's own pieces alone would misjudge a job whose work gathers in part of its indices, such
        // as a brush in the middle of a grid). Racy updates only blur the mean.
        private static long indexCost;

        /// <summary>Set by tests of the shared path: calls of this type never run alone for being small.</summary>
        public static bool AlwaysShared;

        private CallCounters counters;

        // Wakes the caller sleeping in WaitUntilComplete; setting it never blocks the thread that completes.
        private readonly WakeSignal completion = new();

        private int sequence;          // even: stable; odd: Begin is writing the fields
        private T job;
        private int count;
        private int batchSize;
        private int batches;
        private int pieceBatches;
        private int tailBatches;
        private int spread;
        private int maxHelpers;
        private Exception? failure;

        public Exception? Failure => failure;

        /// <summary>Ticks all threads spent inside the pieces of the finished call: its work on one thread.</summary>
        public long BusyTicks => Interlocked.Read(ref counters.Busy);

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

        /// <summary>
        /// Prepares a call of <paramref name="batchCount"/> batches of <paramref name="size"/> indices that at most
        /// <paramref name="helpers"/> workers may join, cut into pieces of at most <paramref name="mostBatches"/>
        /// batches (see <see cref="PieceLength"/>) for <paramref name="threads"/> threads; returns its generation.
        /// </summary>
        public int Begin(T value, int indexCount, int size, int batchCount, int mostBatches, int threads, int helpers)
        {
            int generation = (sequence | 1) + 1;
            Interlocked.Exchange(ref sequence, generation - 1);
            job = value;
            count = indexCount;
            batchSize = size;
            batches = batchCount;
            pieceBatches = mostBatches;
            tailBatches = Math.Max(1, mostBatches / TailPieceDivisor);
            spread = Math.Max(1, TailSpread * threads);
            maxHelpers = helpers;
            failure = null;
            counters.Completed = 0;
            counters.Busy = 0;
            counters.Finished = 0;
            counters.Waiting = 0;
            counters.WakeBudget = 0;
            counters.Joined = 0;
            Interlocked.Exchange(ref counters.Claim, (long)generation << 32);
            Interlocked.Exchange(ref sequence, generation);
            return generation;
        }

        /// <summary>
        /// Sleeping workers worth waking for a call of <paramref name="indexCount"/> indices: one per
        /// <see cref="WorthWakingFor"/> of the work beyond the caller's own share (as many as wanted until the
        /// cost of an index is known).
        /// </summary>
        public static int WorthWaking(int indexCount)
        {
            long cost = Volatile.Read(ref indexCost);
            if (cost == 0)
                return int.MaxValue;
            long work = cost * indexCount / 1024;
            return (int)Math.Min(int.MaxValue, Math.Max(0, work / WorthWakingTicks - 1));
        }

        /// <summary>
        /// True when a call of <paramref name="indexCount"/> indices should run wholly on the caller: its work is
        /// known to be below <see cref="AloneAlways"/>, too little for any sharing to pay; or below two
        /// <see cref="WorthWakingFor"/>, too little for any sleeping worker to be worth waking (see
        /// <see cref="WorthWaking"/>), while no worker is polling that could join it for nothing. False until a
        /// call of this type has run.
        /// </summary>
        /// <remarks>
        /// The cost is learnt per job type, from whole calls run alone as well as from shared ones, so a
        /// type whose calls grow (a larger brush over the same grid) runs alone at most once more before its calls
        /// are shared again.
        /// </remarks>
        public static bool RunsAlone(int indexCount)
        {
            long cost = Volatile.Read(ref indexCost);
            if (cost == 0 || Volatile.Read(ref AlwaysShared))
                return false;
            long work = cost * indexCount / 1024;
            return work < AloneAlwaysTicks || (work < 2 * WorthWakingTicks && Volatile.Read(ref hot.Spinning) == 0);
        }

        /// <summary>The learnt time of one index on one thread, in 1/1024 stopwatch ticks (0 until a call has run).</summary>
        public static long IndexCost => Volatile.Read(ref indexCost);

        /// <summary>Records that one thread would run <paramref name="indices"/> indices of this job type in <paramref name="ticks"/>.</summary>
        public static void Learn(long ticks, int indices)
        {
            if (indices <= 0)
                return;
            long sample = Math.Max(1, ticks * 1024 / indices);
            long cost = Volatile.Read(ref indexCost);
            Volatile.Write(ref indexCost, cost == 0 ? sample : (3 * cost + sample) / 4);
        }

        public override void SetWakeBudget(int budget) => Interlocked.Exchange(ref counters.WakeBudget, budget);

        public override void WakeHelpers(int wakes)
        {
            for (int i = 0; i < wakes; i++)
            {
                if (Interlocked.Decrement(ref counters.WakeBudget) < 0 || !WakeOne())
                    return;
            }
        }

        /// <summary>Polls for about <see cref="IdleSpin"/>, then sleeps until the last piece completes (no allocation on either path).</summary>
        public void WaitUntilComplete()
        {
            if (Volatile.Read(ref counters.Finished) != 0)
                return;
            long start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetTimestamp() - start < SpinTicks)
            {
                Thread.SpinWait(4);
                if (Volatile.Read(ref counters.Finished) != 0)
                    return;
            }
            // Both sides go through a full fence: either the completer sees the waiter or this sees the end. A set
            // meant for an earlier call of this state only makes one wait return early.
            Interlocked.Exchange(ref counters.Waiting, 1);
            while (Volatile.Read(ref counters.Finished) == 0)
                completion.Wait();
        }

        public override bool TryHelp(bool wakeOthers)
        {
            int generation = Volatile.Read(ref sequence);
            if ((generation & 1) != 0 || !Open(generation))
                return false;
            return Help(generation, wakeOthers, joining: true) > 0;
        }

        public override bool WantsHelpers()
        {
            int generation = Volatile.Read(ref sequence);
            return (generation & 1) == 0 && Open(generation);
        }

        /// <summary>
        /// True while call <paramref name="generation"/> has unclaimed pieces and fewer helpers than it may have. A
        /// worker turned away from a full call must not keep polling it: it would take a core from the helpers and
        /// the caller for the whole call, which is exactly the hold-up the helper limit is there to avoid.
        /// </summary>
        private bool Open(int generation)
        {
            long current = Volatile.Read(ref counters.Claim);
            return (int)(current >> 32) == generation && (int)(current & 0xFFFFFFFF) < Volatile.Read(ref batches)
                && Volatile.Read(ref counters.Joined) < Volatile.Read(ref maxHelpers);
        }

        /// <summary>
        /// Claims and executes pieces of call <paramref name="generation"/> one at a time until none is left;
        /// returns how many it executed.
        /// <paramref name="joining"/>: a worker, which is turned away once the call has as many helpers as it may
        /// have. <paramref name="wakeOthers"/>: on its first piece, wake more sleeping workers while the call has
        /// pieces left (a woken worker passes the wake-ups on).
        /// </summary>
        /// <remarks>
        /// A worker whose call ends between its generation check and its join only counts against the next call
        /// of this state, which then has one helper fewer; it never touches that call's pieces.
        /// </remarks>
        public int Help(int generation, bool wakeOthers, bool joining)
        {
            if (Volatile.Read(ref sequence) != generation)
                return 0;
            var local = job;
            int indexCount = count, size = batchSize, batchCount = batches, helpers = maxHelpers;
            int most = pieceBatches, fewest = tailBatches, share = spread;
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref sequence) != generation)
                return 0;
            if (joining && (Volatile.Read(ref counters.Joined) >= helpers || Interlocked.Increment(ref counters.Joined) > helpers))
                return 0;

            int done = 0;
            while (true)
            {
                long current = Volatile.Read(ref counters.Claim);
                if ((int)(current >> 32) != generation)
                    return done;
                int next = (int)(current & 0xFFFFFFFF);
                if (next >= batchCount)
                    return done;
                int take = PieceLength(next, batchCount, most, fewest, share);
                if (Interlocked.CompareExchange(ref counters.Claim, current + take, current) != current)
                    continue;

                if (done++ == 0)
                {
                    // The claimed piece keeps the call open, so the wake budget read here is this call's.
                    if (wakeOthers && next + take < batchCount)
                        WakeHelpers(WakesPerJoin);
                }
                int start = (int)Math.Min(indexCount, (long)next * size);
                int end = (int)Math.Min(indexCount, ((long)next + take) * size);
                long began = Stopwatch.GetTimestamp();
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
                    return done;
                }
                // Added before the piece counts as completed, so the sum is whole once the call has finished.
                Interlocked.Add(ref counters.Busy, Stopwatch.GetTimestamp() - began);
                Completed(take, batchCount);
            }
        }

        private void CancelRemaining(int generation, int batchCount)
        {
            while (true)
            {
                long current = Volatile.Read(ref counters.Claim);
                int next = (int)(current & 0xFFFFFFFF);
                if ((int)(current >> 32) != generation || next >= batchCount)
                    return;
                long exhausted = ((long)generation << 32) | (uint)batchCount;
                if (Interlocked.CompareExchange(ref counters.Claim, exhausted, current) == current)
                {
                    Completed(batchCount - next, batchCount);
                    return;
                }
            }
        }

        private void Completed(int batchesDone, int batchCount)
        {
            if (Interlocked.Add(ref counters.Completed, batchesDone) != batchCount)
                return;
            Interlocked.Exchange(ref counters.Finished, 1);
            if (Volatile.Read(ref counters.Waiting) != 0)
                completion.Set();
        }
    }
}
