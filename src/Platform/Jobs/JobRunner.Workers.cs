using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Prospector.Platform;

public static partial class JobRunner
{
    // Calls open for helpers. A caller publishes its pooled state in a free slot and clears the slot once its
    // call has completed; idle workers scan the slots without taking any lock. A worker that meets a state whose
    // call has ended (or one already reused for the next call of its type) is turned away by the generation
    // check in JobWork.Help, so a slot needs no generation of its own.
    private const int SlotCount = 64;
    private static readonly JobWork?[] Slots = new JobWork?[SlotCount];

    /// <summary>Workers a woken worker wakes in its turn when it joins a call that has pieces left.</summary>
    private const int WakesPerJoin = 3;

    /// <summary>Sleeping workers the caller wakes itself; the woken ones wake the rest.</summary>
    private const int WakesByCaller = 3;

    private static readonly Worker?[] Workers = new Worker?[MaxWorkers];
    private static readonly object ConfigurationGate = new();
    private static readonly long SpinTicks;
    private static HotCounters hot;
    private static int workerCount;

    static JobRunner()
    {
        SpinTicks = Math.Max(1, (long)(IdleSpin.TotalSeconds * Stopwatch.Frequency));
        int count = DefaultWorkerCount(Environment.ProcessorCount);
        string? setting = Environment.GetEnvironmentVariable(WorkerCountVariable);
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (TryParseWorkerCount(setting, out int parsed))
                count = parsed;
            else
                Console.Error.WriteLine(WorkerCountError(setting, count));
        }
        StartWorkers(count);
        workerCount = count;
        hot.HelperLimit = count;
    }

    /// <summary>
    /// Counters every thread touches, each on a cache line of its own so that a write to one does not take the
    /// line of another (or of the slots) away from the cores reading it.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 320)]
    private struct HotCounters
    {
        /// <summary>Calls currently published in <see cref="Slots"/>.</summary>
        [FieldOffset(64)]
        public int OpenCalls;

        /// <summary>One bit per worker that is asleep (or about to be) and may be woken.</summary>
        [FieldOffset(128)]
        public long IdleWorkers;

        /// <summary>Workers polling for a call right now; a new call counts on them instead of waking others.</summary>
        [FieldOffset(192)]
        public int Spinning;

        /// <summary>Most workers a call may have now: lowered while helpers are held up, raised again after clean calls.</summary>
        [FieldOffset(256)]
        public int HelperLimit;

        /// <summary>Calls in a row that no held-up helper delayed.</summary>
        [FieldOffset(260)]
        public int CleanCalls;

        /// <summary>Running share of recent calls that a held-up helper delayed, in 1/1024.</summary>
        [FieldOffset(264)]
        public int HeldUpShare;

        /// <summary>Sleeping workers still to wake ahead of a call announced by <see cref="WakeWorkers"/>.</summary>
        [FieldOffset(268)]
        public int EarlyWakes;

        /// <summary>When the last <see cref="WakeWorkers"/> asked (stopwatch ticks); its wake-ups lapse after a while.</summary>
        [FieldOffset(272)]
        public long EarlyWakeTime;
    }

    /// <summary>One worker thread and its own wake-up signal.</summary>
    private sealed class Worker(int index)
    {
        public readonly int Index = index;
        public readonly long Bit = 1L << index;
        public readonly WakeSignal Signal = new();
    }

    /// <summary>Creates the worker threads up to <paramref name="count"/> that do not exist yet.</summary>
    private static void StartWorkers(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (Workers[i] != null)
                continue;
            var worker = new Worker(i);
            Workers[i] = worker;
            var thread = new Thread(() => WorkerLoop(worker))
            {
                IsBackground = true,
                Name = "Job worker " + i,
            };
            thread.Start();
        }
    }

    /// <summary>Makes a call visible to the workers and wakes some; −1 when every slot is taken (the caller then works alone).</summary>
    private static int Publish(JobWork work, int wanted)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (Volatile.Read(ref Slots[i]) != null)
                continue;
            // Workers already polling will find the call by themselves; wake only the rest of what it can use.
            work.SetWakeBudget(wanted - Volatile.Read(ref hot.Spinning));
            if (Interlocked.CompareExchange(ref Slots[i], work, null) != null)
                continue;
            // Full fences on both sides (this increment, the sleeper's Interlocked.Or): either a worker about to
            // sleep sees the open call, or this sees the worker's idle bit and wakes it.
            Interlocked.Increment(ref hot.OpenCalls);
            work.WakeHelpers(WakesByCaller);
            return i;
        }
        return -1;
    }

    private static void Unpublish(int slot)
    {
        Interlocked.Exchange(ref Slots[slot], null);
        Interlocked.Decrement(ref hot.OpenCalls);
    }

    /// <summary>
    /// Wakes up to <paramref name="count"/> sleeping workers (no more than a call may have now) ahead of a call the
    /// caller is about to make, so that the call finds them polling instead of waiting for their wake-up. For a
    /// caller that has some tens of microseconds of its own work to do first (a brush stroke's edit before the
    /// meshing of its levels). A worker woken so polls for about <see cref="IdleSpin"/> and then sleeps again if no
    /// call came. The caller wakes one; the woken ones wake the rest.
    /// </summary>
    public static void WakeWorkers(int count)
    {
        int wanted = Math.Min(count, HelperLimit);
        if (wanted <= 0)
            return;
        Interlocked.Exchange(ref hot.EarlyWakeTime, Stopwatch.GetTimestamp());
        Interlocked.Exchange(ref hot.EarlyWakes, wanted);
        // One wake-up on the caller (a futex call costs it microseconds); the woken worker passes on the rest.
        WakeEarly(1);
    }

    /// <summary>How long the wake-ups asked by <see cref="WakeWorkers"/> are passed on: long past any wake-up's latency.</summary>
    private static readonly long EarlyWakeLapseTicks = Stopwatch.Frequency / 50;

    /// <summary>A worker that <see cref="WakeWorkers"/> woke, and that found no call yet, wakes its share of the rest.</summary>
    private static void PassOnEarlyWakes()
    {
        if (Volatile.Read(ref hot.EarlyWakes) <= 0)
            return;
        // A worker woken much later (for a call long over) does not wake others for a call that has come and gone.
        if (Stopwatch.GetTimestamp() - Interlocked.Read(ref hot.EarlyWakeTime) > EarlyWakeLapseTicks)
        {
            Interlocked.Exchange(ref hot.EarlyWakes, 0);
            return;
        }
        WakeEarly(WakesPerJoin);
    }

    private static void WakeEarly(int wakes)
    {
        for (int i = 0; i < wakes; i++)
        {
            if (Interlocked.Decrement(ref hot.EarlyWakes) < 0 || !WakeOne())
            {
                Interlocked.Exchange(ref hot.EarlyWakes, 0);
                return;
            }
            Interlocked.Increment(ref earlyWakesDone);
        }
    }

    private static long earlyWakesDone;

    /// <summary>Workers woken so far ahead of a call (by <see cref="WakeWorkers"/> and the workers it woke).</summary>
    internal static long EarlyWakesDone => Interlocked.Read(ref earlyWakesDone);

    /// <summary>Workers polling for a call right now.</summary>
    internal static int SpinningWorkers => Volatile.Read(ref hot.Spinning);

    /// <summary>Workers in service that are asleep (or about to be).</summary>
    internal static int SleepingWorkers
    {
        get
        {
            int count = Volatile.Read(ref workerCount);
            long inService = count >= 64 ? -1L : (1L << count) - 1;
            return System.Numerics.BitOperations.PopCount((ulong)(Volatile.Read(ref hot.IdleWorkers) & inService));
        }
    }

    /// <summary>Wakes one sleeping worker that is in service; false when none sleeps.</summary>
    private static bool WakeOne()
    {
        int count = Volatile.Read(ref workerCount);
        long inService = count >= 64 ? -1L : (1L << count) - 1;
        while (true)
        {
            long idle = Volatile.Read(ref hot.IdleWorkers) & inService;
            if (idle == 0)
                return false;
            long bit = idle & -idle;
            // Whoever clears a worker's bit owns its wake-up: the worker itself (it found work after all) or one waker.
            if ((Interlocked.And(ref hot.IdleWorkers, ~bit) & bit) == 0)
                continue;
            Workers[System.Numerics.BitOperations.TrailingZeroCount(bit)]!.Signal.Set();
            return true;
        }
    }

    private static void WorkerLoop(Worker worker)
    {
        int next = worker.Index * 7 % SlotCount;
        bool woken = false;
        while (true)
        {
            if (TryHelpAny(worker, ref next, woken))
            {
                woken = false;
                continue;
            }
            if (woken)
                PassOnEarlyWakes();
            woken = false;
            if (SpinForWork(worker, ref next))
                continue;
            Sleep(worker);
            woken = true;
        }
    }

    /// <summary>
    /// Helps the first open call with pieces left, scanning from slot <paramref name="next"/>; true when it did
    /// work. A worker out of service (its index at or beyond <see cref="WorkerCount"/>) helps nobody.
    /// </summary>
    private static bool TryHelpAny(Worker worker, ref int next, bool wakeOthers)
    {
        if (Volatile.Read(ref hot.OpenCalls) == 0 || worker.Index >= Volatile.Read(ref workerCount))
            return false;
        for (int k = 0; k < SlotCount; k++)
        {
            int i = (next + k) % SlotCount;
            JobWork? work = Volatile.Read(ref Slots[i]);
            if (work != null && work.TryHelp(wakeOthers))
            {
                next = (i + 1) % SlotCount;
                return true;
            }
        }
        return false;
    }

    /// <summary>True when some open call still has pieces nobody has claimed and room for another helper.</summary>
    private static bool AnyCallWantsHelpers()
    {
        if (Volatile.Read(ref hot.OpenCalls) == 0)
            return false;
        for (int i = 0; i < SlotCount; i++)
        {
            JobWork? work = Volatile.Read(ref Slots[i]);
            if (work != null && work.WantsHelpers())
                return true;
        }
        return false;
    }

    /// <summary>Polls for a new call for about <see cref="IdleSpin"/>; true when it found one and helped.</summary>
    private static bool SpinForWork(Worker worker, ref int next)
    {
        if (worker.Index >= Volatile.Read(ref workerCount))
            return false;
        Interlocked.Increment(ref hot.Spinning);
        long start = Stopwatch.GetTimestamp();
        do
        {
            if (Volatile.Read(ref hot.OpenCalls) > 0)
            {
                Interlocked.Decrement(ref hot.Spinning);
                if (TryHelpAny(worker, ref next, wakeOthers: false))
                    return true;
                Interlocked.Increment(ref hot.Spinning);
            }
            Thread.SpinWait(20);
        }
        while (Stopwatch.GetTimestamp() - start < SpinTicks);
        Interlocked.Decrement(ref hot.Spinning);
        return false;
    }

    /// <summary>Blocks until a caller (or a worker it woke) signals this worker.</summary>
    private static void Sleep(Worker worker)
    {
        Interlocked.Or(ref hot.IdleWorkers, worker.Bit);
        if (worker.Index < Volatile.Read(ref workerCount) && AnyCallWantsHelpers()
            && (Interlocked.And(ref hot.IdleWorkers, ~worker.Bit) & worker.Bit) != 0)
        {
            // A call arrived while this worker was giving up, and no waker had claimed it yet.
            return;
        }

        worker.Signal.Wait();
    }
}
